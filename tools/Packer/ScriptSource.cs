namespace Orvenkit.Packer;

/// <summary>
/// The scripts as they are packed: straight from "lua/", or, when a transform is set, the
/// transformed copies in a staging folder.
/// </summary>
public sealed class ScriptSource
{
    private readonly string _folder;

    private ScriptSource(string folder, IReadOnlyList<string> scripts)
    {
        _folder = folder;
        Scripts = scripts;
    }

    /// <summary>Script paths relative to "lua/".</summary>
    public IReadOnlyList<string> Scripts { get; }

    /// <summary>The file holding the bytes to pack for a script.</summary>
    public string PathOf(string script) => Path.Combine(_folder, script);

    public static ScriptSource Prepare(string scriptFolder, IScriptTransform? transform, string stagingFolder)
    {
        var scripts = SourceFiles.List(scriptFolder);
        if (transform is null) return new ScriptSource(scriptFolder, scripts);
        foreach (var s in scripts)
        {
            string target = Path.Combine(stagingFolder, s);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            byte[] bytes = transform.Transform(s, File.ReadAllBytes(Path.Combine(scriptFolder, s)))
                           ?? throw new PackException($"the script transform gave nothing for {SourceFiles.ScriptFolder}/{s}");
            File.WriteAllBytes(target, bytes);
        }
        return new ScriptSource(stagingFolder, scripts);
    }
}
