using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Interface panels made from templates by asset path, one live instance per path. A scene panel
/// that is destroyed while it is the only one stays on screen until the next scene panel is
/// created, so the screen is never left without one during a swap. A path the bundle list names
/// comes from its bundle, so panels that arrive by hot update open; other paths, every path in
/// debug builds and every path while there is no bundle list yet come from the built-in resources.
/// Main thread only.
/// </summary>
public sealed class PanelManager
{
    private static PanelManager? s_instance;

    private SceneObject? _parent;
    public readonly Dictionary<string, PanelVo> panelDic = new(StringComparer.Ordinal);
    public readonly List<PanelVo> waitDestroyPanel = new();

    public static PanelManager getInstance() => s_instance ??= new PanelManager();

    /// <summary>Forgets the single instance (the panels stay where they are).</summary>
    public void OnRelease()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Where panels are put: the UI root, found on first use and again once it is gone.</summary>
    public SceneObject? parent
    {
        get
        {
            if (_parent is null || !_parent.IsAlive) _parent = HostUIEnvironment.UIRoot();
            return _parent;
        }
    }

    /// <summary>
    /// The live panel of <paramref name="path"/>, activated, or a new one named <paramref name="name"/>
    /// under the UI root. Null, with the error logged, when there is no such template; a failure
    /// while instantiating reaches the caller.
    /// </summary>
    public SceneObject? CreatePanel(string path, string name, bool isScene)
    {
        if (panelDic.TryGetValue(path, out var known))
        {
            if (known.panelGo.IsAlive)
            {
                // Wanted again: no longer waiting to be replaced.
                waitDestroyPanel.Remove(known);
                known.panelGo.SetActive(true);
                return known.panelGo;
            }
            // Destroyed behind our back (a scene load): make it anew.
            Forget(known);
        }
        var go = BundleListNames(path) ? InstantiateFromBundle(path, name) : HostUIEnvironment.InstantiateBuiltin(path, name, parent);
        if (go is null) return null;
        // Once off and on, so its widgets start fresh.
        go.SetActive(false);
        go.SetActive(true);
        Register(path, go, isScene);
        return go;
    }

    // The loading view opens before the first extraction wrote a bundle list: no list, no bundles.
    private static bool BundleListNames(string path) =>
        AssetEnvironment.UsesBundles
        && File.Exists(Util.GetBundleLocalPathByName(ZidirConst.LocalInfoBundleName))
        && LumtableAssetbundleConfig.getInstance().HasAsset(path);

    private SceneObject? InstantiateFromBundle(string path, string name)
    {
        var root = parent;
        if ((root?.Engine ?? GameEngine.Current) is { } engine) HostUIEnvironment.RegisterHostComponents(engine);
        return ResourceManager.LoadAndInstanceInBundle(path, name, root?.Transform);
    }

    private void Register(string path, SceneObject go, bool isScene)
    {
        if (panelDic.ContainsKey(path)) return;
        panelDic[path] = new PanelVo(path, go, isScene);
        if (!isScene) return;
        foreach (var waiting in waitDestroyPanel.ToArray())
        {
            waiting.panelGo.Destroy();
            panelDic.Remove(waiting.id);
        }
        waitDestroyPanel.Clear();
    }

    /// <summary>Destroys the panel of <paramref name="path"/>; the only scene panel waits for the next one instead.</summary>
    public void DestroyPanel(string path)
    {
        if (!panelDic.TryGetValue(path, out var vo)) return;
        if (!vo.isScene || OtherScenePanelRegistered(path))
        {
            Forget(vo);
            vo.panelGo.Destroy();
            return;
        }
        if (!waitDestroyPanel.Contains(vo)) waitDestroyPanel.Add(vo);
    }

    private bool OtherScenePanelRegistered(string path)
    {
        foreach (var vo in panelDic.Values)
            if (vo.isScene && vo.id != path) return true;
        return false;
    }

    private void Forget(PanelVo vo)
    {
        panelDic.Remove(vo.id);
        waitDestroyPanel.Remove(vo);
    }

    /// <summary>Destroys every panel, the ones waiting for a successor too.</summary>
    public void DestroyAll()
    {
        var all = panelDic.Values.Concat(waitDestroyPanel).Distinct().ToList();
        panelDic.Clear();
        waitDestroyPanel.Clear();
        foreach (var vo in all)
            if (vo.panelGo.IsAlive) vo.panelGo.Destroy();
    }

    /// <summary>Asset requests from scripts need nothing from here.</summary>
    public void OnRequestResource(string type, object? assetBundle, string text) { }
}
