namespace Orvenkit.ArtGen;

public static class Program
{
    public const string DefaultFolder = "sample/assets/UI/Common";

    /// <summary>Usage: [--out DIR] [--check]. Writes the sample's atlas; --check only compares it with the files there.</summary>
    public static int Main(string[] args)
    {
        string folder = DefaultFolder;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: folder = args[++i]; break;
                case "--check": check = true; break;
                default:
                    Console.Error.WriteLine("usage: ArtGen [--out DIR] [--check]   (default DIR: " + DefaultFolder + ", from the project root)");
                    return 2;
            }
        }
        if (check)
        {
            var built = AtlasFiles.Build(CommonAtlas.Name, CommonAtlas.Sprites);
            string png = Path.Combine(folder, CommonAtlas.Name + ".png"), json = Path.Combine(folder, CommonAtlas.Name + ".json");
            bool same = File.Exists(png) && File.Exists(json) &&
                        File.ReadAllBytes(png).AsSpan().SequenceEqual(built.Png) && File.ReadAllText(json) == built.Json;
            Console.WriteLine(same ? $"artgen: {folder} is up to date" : $"artgen: {folder} differs from what the generator draws; run it without --check");
            return same ? 0 : 1;
        }
        var (pngPath, jsonPath) = AtlasFiles.Write(folder, CommonAtlas.Name, CommonAtlas.Sprites);
        Console.WriteLine($"artgen: wrote {pngPath} and {jsonPath} ({CommonAtlas.Sprites.Count} sprites)");
        return 0;
    }
}
