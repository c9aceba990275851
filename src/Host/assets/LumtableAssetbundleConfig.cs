using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Which bundle holds an asset path, a bundle's dependencies and assets, and which bundles stay
/// open. One instance, made and loaded on first use. It is made again when the files it was read
/// from change (a hot update installed a new list, or the list did not exist yet when it was
/// first asked for) and after <see cref="Reload"/>.
/// </summary>
public abstract class LumtableAssetbundleConfig
{
    private static LumtableAssetbundleConfig? s_instantce;
    private static int s_checkedFrame = -1;

    public static LumtableAssetbundleConfig getInstance()
    {
        if (s_instantce is { } current && (CheckedThisFrame() || !current.IsStale()))
        {
            MarkChecked();
            return current;
        }
        var config = new LumtableU4AssetbundleConfig();
        s_instantce = config;
        config.LoadConfig();
        MarkChecked();
        return config;
    }

    /// <summary>Forgets the loaded list; the next use reads it again. Hot update calls this once it installed new bundles.</summary>
    public static void Reload()
    {
        s_instantce = null;
        s_checkedFrame = -1;
    }

    // Files are looked at once a frame at most; outside the frame loop, at every use.
    private static bool CheckedThisFrame() => GameEngine.Current is { InFrame: true } e && e.Time.FrameCount == s_checkedFrame;

    private static void MarkChecked() => s_checkedFrame = GameEngine.Current is { InFrame: true } e ? e.Time.FrameCount : -1;

    /// <summary>True once the list and the manifest were read (or bundles are not used in this build).</summary>
    public bool IsLoaded { get; protected set; }

    public abstract void LoadConfig();
    public abstract string[] GetAllDependencies(string name);
    public abstract bool HasAsset(string assetPath);
    public abstract string GetAssetBundleName(string assetPath);
    public abstract string[] GetAssetsList(string assetbundle);
    public abstract bool IsBaseBundle(string assetbundle);

    /// <summary>Whether what this instance was read from has changed since.</summary>
    protected virtual bool IsStale() => false;
}
