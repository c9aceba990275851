using Orvenkit.Engine;
using Orvenkit.Engine.Bundles;

namespace Tessarin;

public sealed partial class ResourceManager
{
    /// <summary>Assets taken out of bundles, by full asset path.</summary>
    internal static Dictionary<string, object> loadedAssets = new(StringComparer.Ordinal);
    /// <summary>Bundles that stay open: base bundles and dependencies.</summary>
    internal static Dictionary<string, AssetBundle> loadedAssetbundles = new(StringComparer.Ordinal);
    /// <summary>Bundles to close at the next <see cref="FrameUpdate"/>.</summary>
    internal static List<AssetBundle> unloadAssetbundles = new();

    /// <summary>The configuration the cache was filled from; a new one means new content.</summary>
    private static LumtableAssetbundleConfig? s_config;
    private static readonly HashSet<string> s_openingBases = new(StringComparer.Ordinal);

    /// <summary>The asset at <paramref name="name"/> (an instance for a template), or null with a logged error. <paramref name="typeStr"/> is not used.</summary>
    public static object? LoadAsync(string name, string typeStr = "")
    {
        if (!AssetEnvironment.UsesBundles)
        {
            if (ResourcesLoad(name) is { } builtin) return LoadAssetFinish(name, builtin);
            Logger.Error("LoadAsync error: no found =" + name);
            return null;
        }
        var config = CurrentConfig();
        if (!loadedAssets.ContainsKey(name))
        {
            string bundle = config.GetAssetBundleName(name);
            if (bundle.Length == 0)
            {
                // No guessing: an unlisted path is a packaging mistake and must show.
                Logger.Error("LoadAsync error: no found =" + name);
                return null;
            }
            LoadAssetBundle(bundle, config);
        }
        if (loadedAssets.TryGetValue(name, out var asset)) return LoadAssetFinish(name, asset);
        Logger.Error("LoadAsync error: no found =" + name);
        return null;
    }

    public static SceneObject? LoadAndInstanceInBundle(string path) => LoadAsync(path) as SceneObject;

    public static SceneObject? LoadAndInstanceInBundle(string path, string name)
    {
        var o = LoadAndInstanceInBundle(path);
        if (o is not null) o.Name = name;
        return o;
    }

    public static SceneObject? LoadAndInstanceInBundle(string path, string name, Transform? parentTransform)
    {
        var o = LoadAndInstanceInBundle(path);
        if (o is null) return null;
        if (!string.IsNullOrEmpty(name)) o.Name = name;
        if (parentTransform is not null)
        {
            o.Transform.SetParent(parentTransform, false);
            o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            o.Transform.LocalScale = System.Numerics.Vector3.One;
            o.SetActive(true);
        }
        return o;
    }

    public static Texture2D? LoadTexture(string path) => LoadAsync(path) as Texture2D;

    /// <summary>An audio clip from the bundles (<paramref name="isAB"/>) or from the built-in resources.</summary>
    public AudioClip? LoadAudio(string path, bool isAB) =>
        (isAB ? LoadAsync(path) : LoadAssetFinish(path, ResourcesLoad(path))) as AudioClip;

    /// <summary>Opens <paramref name="bundle"/> after its dependencies and caches its listed assets. False (logged) when it or a dependency cannot be opened.</summary>
    public static bool LoadAssetBundle(string bundle) => LoadAssetBundle(bundle, CurrentConfig());

    private static bool LoadAssetBundle(string bundle, LumtableAssetbundleConfig config)
    {
        if (loadedAssetbundles.TryGetValue(bundle, out var open))
        {
            // Open for good; an asset evicted from the cache comes out of it again.
            LoadABAssets(bundle, open, config);
            return true;
        }
        if (Pending(bundle) is { } waiting)
        {
            // Asked for again before the end-of-frame close: the open handle serves.
            LoadABAssets(bundle, waiting, config);
            return true;
        }
        var deps = config.GetAllDependencies(bundle);
        foreach (var d in deps)
        {
            if (LoadBase(d, config)) continue;
            Logger.Error($"LoadAssetBundle error: {bundle} needs {d}, which cannot be loaded");
            return false;
        }
        // A dependency cycle may already have opened it.
        if (loadedAssetbundles.ContainsKey(bundle)) return true;
        var opened = OpenBundleFile(bundle);
        if (opened is null) return false;
        loadedAssetbundles[bundle] = opened;
        LoadABAssets(bundle, opened, config);
        if (!config.IsBaseBundle(bundle))
        {
            loadedAssetbundles.Remove(bundle);
            unloadAssetbundles.Add(opened);
        }
        foreach (var d in deps) UnloadBase(d);
        return true;
    }

    /// <summary>Opens a bundle that stays open, after its own dependencies. A dependency cycle is logged and broken.</summary>
    public static bool LoadBase(string assetbundleName) => LoadBase(assetbundleName, CurrentConfig());

    private static bool LoadBase(string assetbundleName, LumtableAssetbundleConfig config)
    {
        if (loadedAssetbundles.ContainsKey(assetbundleName)) return true;
        if (Pending(assetbundleName) is { } waiting)
        {
            // Loaded as a plain bundle earlier this frame; now needed for good.
            unloadAssetbundles.Remove(waiting);
            loadedAssetbundles[assetbundleName] = waiting;
            LoadABAssets(assetbundleName, waiting, config);
            return true;
        }
        if (!s_openingBases.Add(assetbundleName))
        {
            Logger.Error($"LoadBase error: dependency cycle through {assetbundleName}");
            return true;
        }
        try
        {
            foreach (var d in config.GetAllDependencies(assetbundleName))
                if (!LoadBase(d, config)) return false;
            if (loadedAssetbundles.ContainsKey(assetbundleName)) return true;
            var opened = OpenBundleFile(assetbundleName);
            if (opened is null) return false;
            LoadABAssets(assetbundleName, opened, config);
            loadedAssetbundles[assetbundleName] = opened;
            return true;
        }
        finally
        {
            s_openingBases.Remove(assetbundleName);
        }
    }

    /// <summary>Only checks that a dependency is still open; dependencies stay open for the run.</summary>
    public static void UnloadBase(string assetbundleName)
    {
        if (!loadedAssetbundles.ContainsKey(assetbundleName)) Logger.Error("UnloadBase error:" + assetbundleName + " not found.");
    }

    /// <summary>Caches every asset the configuration lists for the bundle, by its full path.</summary>
    public static void LoadABAssets(string assetbundleName, AssetBundle assetBundle) => LoadABAssets(assetbundleName, assetBundle, CurrentConfig());

    private static void LoadABAssets(string assetbundleName, AssetBundle assetBundle, LumtableAssetbundleConfig config)
    {
        foreach (var path in config.GetAssetsList(assetbundleName))
        {
            if (loadedAssets.ContainsKey(path)) continue;
            if (!assetBundle.Contains(path))
            {
                Logger.Error($"LoadABAssets error: bundle {assetbundleName} ({assetBundle.Origin}) lacks its listed asset {path}");
                continue;
            }
            if (assetBundle.LoadAsset(path) is { } asset) loadedAssets[path] = asset;
        }
    }

    /// <summary>Turns a template into a new instance (with the player's language), tells <see cref="InitCallBack"/> and hands it out.</summary>
    public static object? LoadAssetFinish(string path, object? obj)
    {
        if (obj is Template template)
            obj = WithLanguage(path, InstanceSceneObject(template, template.Name, null));
        if (obj is null) return null;
        InitCallBack?.Invoke(path, obj);
        return obj;
    }

    /// <summary>Reads the text asset <paramref name="textassetName"/> (a full asset path, or a file name that only one asset has) from a bundle file, then closes it. Never throws.</summary>
    public static string LoadTextAssetBundle(string filePath, string textassetName)
    {
        AssetBundle? bundle = null;
        try
        {
            bundle = AssetBundle.LoadFromFile(filePath);
            if (bundle is null) return "";
            string? path = bundle.Contains(textassetName) ? textassetName : null;
            if (path is null && bundle.FindByName(textassetName) is { Length: 1 } one) path = one[0];
            if (path is null || TextOf(bundle.LoadAsset(path)) is not { } text)
            {
                Logger.Warning(string.Format("在当前assetbundle（{0}）找不到文本资源{1}!", filePath, textassetName));
                return "";
            }
            return text;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.Error($"[ResourceManager.LoadTextAssetBundle] {filePath}: {e.Message}");
            return "";
        }
        finally
        {
            bundle?.Unload(false);
        }
    }

    private static AssetBundle? Pending(string bundle)
    {
        foreach (var b in unloadAssetbundles)
            if (b.Name == bundle) return b;
        return null;
    }

    /// <summary>The local copy when it exists, else the packaged copy. A damaged local copy is an error, not a reason to use an older packaged one.</summary>
    private static AssetBundle? OpenBundleFile(string bundle)
    {
        if (!BundleFileFormat.IsValidBundleName(bundle))
        {
            Logger.Error($"[ResourceManager] '{bundle}' is not a bundle name that can name a file");
            return null;
        }
        string local = Util.GetEngineBundleLocalPath(bundle);
        string path = File.Exists(local) ? local : Util.GetEngineBundleStreamingPath(bundle);
        if (!File.Exists(path))
        {
            Logger.Error($"[ResourceManager] bundle {bundle} is missing: neither '{local}' nor '{path}' exists");
            return null;
        }
        Logger.Trace($"[ResourceManager] open bundle {bundle}: {path}");
        var opened = AssetBundle.LoadFromFile(path);
        if (opened is null)
        {
            Logger.Error($"[ResourceManager] bundle {bundle} could not be opened from '{path}'");
            return null;
        }
        if (opened.Name != bundle)
        {
            Logger.Error($"[ResourceManager] '{path}' holds bundle {opened.Name}, not {bundle}");
            opened.Unload(false);
            return null;
        }
        return opened;
    }

    private static LumtableAssetbundleConfig CurrentConfig()
    {
        var config = LumtableAssetbundleConfig.getInstance();
        if (ReferenceEquals(config, s_config)) return config;
        // New bundle list: what came out of the old bundles may be out of date.
        if (s_config is not null && (loadedAssets.Count > 0 || loadedAssetbundles.Count > 0))
        {
            Logger.Log("[ResourceManager] the bundle configuration changed; dropping cached bundle assets");
            CloseAll();
        }
        s_config = config;
        return config;
    }
}
