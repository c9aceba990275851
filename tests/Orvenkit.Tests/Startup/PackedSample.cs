using Orvenkit.Packer;
using Orvenkit.Tests.Packer;

namespace Orvenkit.Tests.Startup;

/// <summary>
/// The sample source packed by the packer, in-process, once per kind and process: with the
/// sample's own language files or with the host's (which hold every host text), and with the
/// scripts also laid out loose in the clear for the debug start. Tests copy the package; the
/// packed folders go when the process ends.
/// </summary>
internal static class PackedSample
{
    private static readonly string s_root = Path.Combine(Path.GetTempPath(), "orvenkit-packed-" + Guid.NewGuid().ToString("N"));
    private static readonly Dictionary<(bool, bool), PackResult> s_packed = new();

    static PackedSample()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(s_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    /// <summary>The packer's output for the sample; <paramref name="hostLanguages"/> takes the program's "Resources/CSLanguage" as the languages.</summary>
    public static PackResult Get(bool looseScripts = false, bool hostLanguages = false)
    {
        lock (s_packed)
        {
            if (s_packed.TryGetValue((looseScripts, hostLanguages), out var known)) return known;
            string name = (looseScripts ? "loose" : "zipped") + (hostLanguages ? "-host" : "-sample");
            string source = Path.Combine(s_root, name + "-source");
            CopyTree(PackerSandbox.FixtureFolder, source);
            if (hostLanguages)
            {
                Directory.Delete(Path.Combine(source, "languages"), true);
                CopyTree(Path.Combine(AppContext.BaseDirectory, "Resources", "CSLanguage"), Path.Combine(source, "languages"));
                // The label tables of the host's languages go into the "language" bundle.
                CopyTree(Path.Combine(AppContext.BaseDirectory, "Resources", "Language"), Path.Combine(source, "assets", "Language"));
            }
            var args = new List<string> { "--source", source, "--out", Path.Combine(s_root, name) };
            if (looseScripts) args.AddRange(["--loose-scripts", "--plain-scripts"]);
            var line = PackerCommandLine.Parse(args);
            Assert.Null(line.Error);
            var result = ContentPacker.Pack(line.ToOptions());
            s_packed[(looseScripts, hostLanguages)] = result;
            return result;
        }
    }

    /// <summary>Copies the package (the packaged content root) into <paramref name="contentRoot"/>.</summary>
    public static PackResult InstallInto(string contentRoot, bool looseScripts = false, bool hostLanguages = false)
    {
        var result = Get(looseScripts, hostLanguages);
        CopyTree(result.PackagePath, contentRoot);
        return result;
    }

    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
