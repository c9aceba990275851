namespace Orvenkit.ArtGen;

/// <summary>
/// The command line every art generator shares: [--out DIR] [--check]. It writes into the folder,
/// or with --check only compares what is there with what it would write (exit 1 when they differ).
/// </summary>
public static class GeneratorCommand
{
    /// <param name="isCurrent">Whether the folder holds exactly what the generator makes.</param>
    /// <param name="write">Writes the files; returns a line saying what was written.</param>
    public static int Run(string[] args, string tool, string defaultFolder, Func<string, bool> isCurrent, Func<string, string> write)
    {
        string folder = defaultFolder;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: folder = args[++i]; break;
                case "--check": check = true; break;
                default:
                    Console.Error.WriteLine($"usage: {tool} [--out DIR] [--check]   (default DIR: {defaultFolder}, from the project root)");
                    return 2;
            }
        }
        string name = tool.ToLowerInvariant();
        if (check)
        {
            bool same = isCurrent(folder);
            Console.WriteLine(same ? $"{name}: {folder} is up to date" : $"{name}: {folder} differs from what the generator draws; run it without --check");
            return same ? 0 : 1;
        }
        Console.WriteLine($"{name}: {write(folder)}");
        return 0;
    }

    /// <summary>True when the file exists and holds exactly these bytes.</summary>
    public static bool Holds(string path, ReadOnlySpan<byte> bytes) => File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
}
