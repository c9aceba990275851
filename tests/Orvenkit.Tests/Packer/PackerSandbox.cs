using System.Security.Cryptography;
using Orvenkit.Packer;

namespace Orvenkit.Tests.Packer;

/// <summary>A copy of the sample source folder in a temporary folder, and helpers to pack it and read the output.</summary>
public sealed class PackerSandbox : IDisposable
{
    public static string FixtureFolder => Path.Combine(AppContext.BaseDirectory, "Packer", "Fixtures", "Sample");

    public PackerSandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvenkit-packer-" + Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Root, "source");
        foreach (var f in Directory.GetFiles(FixtureFolder, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(Source, Path.GetRelativePath(FixtureFolder, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public string Root { get; }
    public string Source { get; }

    public string OutDir(string name = "out") => Path.Combine(Root, name);

    public PackResult Pack(string outName = "out", IScriptTransform? transform = null, bool looseScripts = false) =>
        ContentPacker.Pack(new PackOptions { SourceDir = Source, OutDir = OutDir(outName), ScriptTransform = transform, LooseScripts = looseScripts });

    public string SourcePath(string relative) => Path.Combine(Source, relative);

    public void WriteSource(string relative, string text)
    {
        string path = SourcePath(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void EditSource(string relative, string from, string to)
    {
        string text = File.ReadAllText(SourcePath(relative));
        Assert.Contains(from, text);
        File.WriteAllText(SourcePath(relative), text.Replace(from, to));
    }

    /// <summary>Every file below <paramref name="folder"/> ("/"-separated, relative) with the MD5 of its bytes.</summary>
    public static SortedDictionary<string, string> Snapshot(string folder) =>
        new(Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(folder, f).Replace('\\', '/'),
            f => Convert.ToHexString(MD5.HashData(File.ReadAllBytes(f)))), StringComparer.Ordinal);

    /// <summary>What lies in the sandbox besides the source: output folders and anything left beside them.</summary>
    public string[] Outputs() =>
        Directory.GetFileSystemEntries(Root).Select(Path.GetFileName).Where(n => n != "source").Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
