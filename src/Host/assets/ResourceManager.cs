using Orvenkit;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Loads the art that scripts and host code ask for by asset path: built-in resources, or assets
/// from bundles (the data folder's copy before the packaged one), cached by full asset path.
/// Templates are handed out as new instances with the player's language applied. Every load
/// completes before the call returns. Main thread only; all state is static.
/// </summary>
public sealed partial class ResourceManager
{
    private static ResourceManager? m_pInstance;

    /// <summary>Told (asset path, asset or instance) for everything the bundle path hands out.</summary>
    public static LumtableDelegates.ObjectDelegate? InitCallBack;

    /// <summary>Channel application name, lower-case without spaces; set in debug builds only.</summary>
    public static string appName = "";
    private static bool s_debugInitDone;

    public static ResourceManager getInstance()
    {
        EnsureDebugInit();
        return m_pInstance ??= new ResourceManager();
    }

    // ---- built-in resources ----

    public static object? ResourcesLoad(string path) => AssetEnvironment.Builtins?.Load(GetRealAssetPath(path));

    /// <summary>In debug builds the application's own variant "name@@app" of a built-in resource, when it exists.</summary>
    public static string GetRealAssetPath(string path)
    {
        if (!AppConst.DebugMode) return path;
        EnsureDebugInit();
        if (appName.Length == 0) return path;
        int slash = path.LastIndexOf('/');
        string dir = path[..(slash + 1)];
        string file = path[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        string name = dot > 0 ? file[..dot] : file;
        string ext = dot > 0 ? file[dot..] : "";
        string variant = dir + name + "@@" + appName + ext;
        return AssetEnvironment.Builtins?.Exists(variant) == true ? variant : path;
    }

    /// <summary>The built-in template at <paramref name="path"/>; anything else gives null.</summary>
    public Template? Load(string path) => ResourcesLoad(path) as Template;

    public static SceneObject? LoadAndInstance(string path)
    {
        if (ResourcesLoad(path) is not Template t)
        {
            Logger.Error(string.Format("[ResourceManager.LoadAndInstance] the game(path =  {0}) is null! ", path));
            return null;
        }
        return WithLanguage(path, InstanceSceneObject(t, "", null));
    }

    public static SceneObject? LoadAndInstance(string path, string name, SceneObject? parentObject) =>
        LoadAndInstance(path, name, parentObject?.Transform);

    public static SceneObject? LoadAndInstance(string path, string name, Transform? parentTransform)
    {
        if (ResourcesLoad(path) is not Template t)
        {
            Logger.Error(string.Format("[ResourceManager.LoadAndInstance] the game(path = {0}) is null! ", path));
            return null;
        }
        return WithLanguage(path, InstanceSceneObject(t, name, parentTransform));
    }

    /// <summary>The built-in texture as JPEG bytes at quality 100; null when there is none.</summary>
    public byte[]? LoadTexture2D(string path) => (ResourcesLoad(path) as Texture2D)?.EncodeToJpg(100);

    /// <summary>The text of the built-in text asset, or an empty text.</summary>
    public static string LoadTextAsset(string path) => TextOf(ResourcesLoad(path)) ?? "";

    // ---- instances ----

    /// <summary>Instantiates; names it when a name is given; with a parent, attaches it at the parent's origin with unit scale; activates it.</summary>
    public static SceneObject? InstanceSceneObject(Template? template, string? name, Transform? parentTransform)
    {
        if (template is null) return null;
        var engine = parentTransform?.Engine ?? GameEngine.Current;
        if (engine is null)
        {
            Logger.Error($"[ResourceManager] no engine to instantiate '{template.Name}' in");
            return null;
        }
        InstallAssetResolver(engine);
        var instance = template.Instantiate(engine, parentTransform?.SceneObject);
        if (!string.IsNullOrEmpty(name)) instance.Name = name;
        if (parentTransform is not null)
        {
            instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            instance.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        instance.SetActive(true);
        return instance;
    }

    private static SceneObject? WithLanguage(string path, SceneObject? instance)
    {
        if (instance is not null) AssetEnvironment.ApplyLanguage?.Invoke(path, instance);
        return instance;
    }

    private static readonly Func<Type, string, object?> s_cachedAssetResolver =
        (type, text) => loadedAssets.TryGetValue(text, out var a) && type.IsInstanceOfType(a) ? a : null;

    /// <summary>Lets templates name cached assets by path ("Texture": "assets/common/white.png").</summary>
    private static void InstallAssetResolver(GameEngine engine)
    {
        var resolvers = engine.Templates.AssetResolvers;
        if (!resolvers.Contains(s_cachedAssetResolver)) resolvers.Add(s_cachedAssetResolver);
    }

    internal static string? TextOf(object? asset) => asset switch
    {
        TextResource t => t.Text,
        string s => s,
        _ => null,
    };

    private static void EnsureDebugInit()
    {
        if (s_debugInitDone || !AppConst.DebugMode) return;
        s_debugInitDone = true;
        var name = AssetEnvironment.ChannelAppName();
        if (name is null) AssetEnvironment.ChannelDataMissing();
        else appName = name.Replace(" ", "").ToLowerInvariant();
    }
}
