using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The scripts' way to the UI root, the UI cameras and the root's global object. References are
/// cached; a cached object that was destroyed is looked up again.
/// </summary>
public static class IMO
{
    public const string UIRootPath = "UI/UIRoot";

    private static SceneObject? _uiRoot;
    private static SceneObject? _guiCamera;
    private static SceneObject? _childCamera;
    private static SceneObject? _efCamera;
    public static SceneObject? _3dCamera;

    /// <summary>The UI root, instantiated from "UI/UIRoot" the first time it is asked for.</summary>
    public static SceneObject? UIRoot
    {
        get
        {
            if (EngineObject.Alive(_uiRoot)) return _uiRoot;
            _uiRoot = ResourceManager.LoadAndInstance(UIRootPath);
            if (_uiRoot is null) Logger.Error("IMO.UIRoot: " + UIRootPath + " could not be loaded");
            return _uiRoot;
        }
    }

    public static SceneObject? guiCamera => Camera(ref _guiCamera, "UICamera");
    public static SceneObject? ChildCamera => Camera(ref _childCamera, "ChildCamera");
    public static SceneObject? EFCamera => Camera(ref _efCamera, "EFCamera");
    public static SceneObject? SceneCamera => Camera(ref _3dCamera, "3DCamera");

    /// <summary>The root component's object; scripts put global objects under it.</summary>
    public static SceneObject? GlobalGenerateObject => RuvadIrozar.Instance is { IsAlive: true } root ? root.SceneObject : null;

    /// <summary>Forgets the UI root and the UI camera; the scripts call it when they tear the UI down.</summary>
    public static void OnRelease()
    {
        _uiRoot = null;
        _guiCamera = null;
        // The panel manager and the resource manager are released here once they exist.
    }

    private static SceneObject? Camera(ref SceneObject? cache, string name)
    {
        if (EngineObject.Alive(cache)) return cache;
        if (UIRoot is null) return null;
        cache = GameEngine.Current?.Find(name);
        return cache;
    }
}
