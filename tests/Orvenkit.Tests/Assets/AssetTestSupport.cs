using Orvenkit.Engine;
using Orvenkit.Engine.Bundles;
using Orvenkit.Engine.Headless;
using Orvenkit;
using Tessarin;

namespace Orvenkit.Tests.Assets;

/// <summary>Every log line while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(EngineLogKind Kind, string Text)> _lines = new();
    public LogCapture() => EngineLog.Observed += OnLine;
    private void OnLine(EngineLogKind kind, string text) { lock (_lines) _lines.Add((kind, text)); }
    public IReadOnlyList<(EngineLogKind Kind, string Text)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> Errors => Lines.Where(l => l.Kind == EngineLogKind.Error).Select(l => l.Text);
    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (_lines) _lines.Clear(); }
    public void Dispose() => EngineLog.Observed -= OnLine;
}

/// <summary>Small real asset bytes.</summary>
internal static class SampleAssets
{
    public static byte[] Png(Color c, int w = 2, int h = 2) => Texture2D.Solid(w, h, c).EncodeToPng();

    public static byte[] Wav(int samples = 8)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(i * 100));
        w.Flush();
        return ms.ToArray();
    }

    public static string TemplateJson(string name, string extra = "") => $$"""{ "name": "{{name}}"{{extra}} }""";
}

/// <summary>
/// A data folder and a packaged folder filled with real bundle files, and the bundle list and
/// manifest written the way the packer writes them.
/// </summary>
internal sealed class BundleContent
{
    public BundleContent(string localDir, string packagedDir)
    {
        LocalDir = localDir;
        PackagedDir = packagedDir;
    }

    public string LocalDir { get; }
    public string PackagedDir { get; }
    public U4AssetbundleRoot List { get; } = new();
    public BundleManifest Manifest { get; } = new();

    /// <summary>Writes the bundle (to the data folder, or the packaged folder) and lists all of its assets.</summary>
    public byte[] Add(BundleWriter bundle, bool isBase = false, bool packaged = false)
    {
        var bytes = bundle.WriteTo(Path.Combine(packaged ? PackagedDir : LocalDir, bundle.Name));
        Manifest.Add(bundle, bytes);
        List.assetbundle[bundle.Name] = new U4AssetbundleEntry
        {
            name = bundle.Name, isbase = isBase, depend = bundle.Dependencies.ToArray(), assets = bundle.AssetPaths.ToArray(),
        };
        return bytes;
    }

    /// <summary>"Info_Local.assetbundle" with the list and "AssetBundle" with the manifest, in the data folder.</summary>
    public void WriteConfig()
    {
        new BundleWriter(ZidirConst.LocalInfoBundleName)
            .AddText(LumtableU4AssetbundleConfig.BundleListAsset, List.ToJson())
            .WriteTo(Path.Combine(LocalDir, ZidirConst.LocalInfoBundleName + ".assetbundle"));
        new BundleWriter(LumtableU4AssetbundleConfig.ManifestBundleName)
            .AddManifest(LumtableU4AssetbundleConfig.ManifestAsset, Manifest)
            .WriteTo(Path.Combine(LocalDir, LumtableU4AssetbundleConfig.ManifestBundleName));
    }
}

/// <summary>A headless engine with the asset layer pointed at its temporary folders and every static reset.</summary>
public abstract class AssetTestBase : IDisposable
{
    internal readonly HeadlessHost Host = new();
    internal readonly LogCapture Log = new();
    internal readonly BundleContent Content;
    private readonly LogLevel _level = Logger.Level;

    protected AssetTestBase()
    {
        ResetStatics();
        // The bundle opens are counted from their trace lines.
        Logger.Level = LogLevel.DebugLevel;
        Util.UseFolders(Host.Engine.Folders);
        Directory.CreateDirectory(Util.BundleDirectory);
        Directory.CreateDirectory(Util.StreamingBundleDirectory);
        Content = new BundleContent(Util.BundleDirectory, Util.StreamingBundleDirectory);
    }

    private static void ResetStatics()
    {
        AppConst.DebugMode = false;
        AssetEnvironment.Reset();
        ResourceManager.ResetAll();
        LumtableAssetbundleConfig.Reload();
    }

    public virtual void Dispose()
    {
        ResetStatics();
        Util.UseFolders(null);
        Logger.Level = _level;
        Log.Dispose();
        Host.Dispose();
    }
}
