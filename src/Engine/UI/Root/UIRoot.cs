namespace Orvenkit.Engine.UI;

/// <summary>Which design dimension a root keeps whole on screens of other shapes.</summary>
public enum UIRootFit { Height, Width }

/// <summary>
/// The top of an interface: it keeps a virtual design size on any screen. Fitting by height,
/// the screen always shows <see cref="DesignHeight"/> design pixels from top to bottom (by width,
/// <see cref="DesignWidth"/> across). World units below the root are design pixels; the cameras
/// under the root are sized so, and are sized again whenever the screen is resized.
/// </summary>
public sealed class UIRoot : Component
{
    private int _designWidth = 1280;
    private int _designHeight = 720;
    private UIRootFit _fit = UIRootFit.Height;
    private Screen? _screen;

    public int DesignWidth { get => _designWidth; set { _designWidth = Math.Max(1, value); Refresh(); } }
    public int DesignHeight { get => _designHeight; set { _designHeight = Math.Max(1, value); Refresh(); } }
    public UIRootFit Fit { get => _fit; set { _fit = value; Refresh(); } }

    /// <summary>Design pixels from the bottom to the top of the screen.</summary>
    public float ActiveHeight { get; private set; } = 720;
    /// <summary>Design pixels from the left to the right of the screen.</summary>
    public float ActiveWidth { get; private set; } = 1280;

    /// <summary>Design pixels per screen pixel.</summary>
    public float PixelSizeAdjustment { get; private set; } = 1f;

    /// <summary>Raised after the fit changed (the screen was resized or a setting changed).</summary>
    public event Action<UIRoot>? Resized;

    /// <summary>Design pixels per screen pixel for a screen <paramref name="screenHeight"/> pixels high, at the current fit.</summary>
    public float GetPixelSizeAdjustment(int screenHeight) => screenHeight > 0 ? ActiveHeight / screenHeight : 1f;

    protected internal override void OnEnable()
    {
        _screen = Engine.Screen;
        _screen.Resized += OnScreenResized;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        if (_screen is not null) _screen.Resized -= OnScreenResized;
        _screen = null;
    }

    private void OnScreenResized(int width, int height) => Refresh();

    /// <summary>Computes the fit for the current screen and sizes the cameras under the root.</summary>
    public void Refresh()
    {
        if (!IsActiveAndEnabled) return;
        int sw = Math.Max(1, Engine.Screen.Width), sh = Math.Max(1, Engine.Screen.Height);
        float aspect = (float)sw / sh;
        if (_fit == UIRootFit.Height)
        {
            ActiveHeight = _designHeight;
            ActiveWidth = _designHeight * aspect;
        }
        else
        {
            ActiveWidth = _designWidth;
            ActiveHeight = _designWidth / aspect;
        }
        PixelSizeAdjustment = ActiveHeight / sh;
        foreach (var cam in SceneObject.GetComponentsInChildren<Camera>(true))
            cam.OrthographicSize = ActiveHeight / 2f;
        try { Resized?.Invoke(this); }
        catch (Exception e) { EngineLog.Error($"UI root resize listener failed: {e}"); }
    }

    /// <summary>
    /// A root object "UIRoot" (layer UI, with a panel) holding the cameras "UICamera" (UI layer),
    /// "ChildCamera", "EFCamera" and "3DCamera", each drawing its own layer; the 3D camera draws
    /// first and clears the screen.
    /// </summary>
    public static UIRoot CreateStandard(GameEngine engine, int designWidth = 1280, int designHeight = 720, UIRootFit fit = UIRootFit.Height)
    {
        var rootObject = new SceneObject(engine, "UIRoot") { Layer = UILayers.UI };
        var root = rootObject.AddComponent<UIRoot>();
        root._designWidth = Math.Max(1, designWidth);
        root._designHeight = Math.Max(1, designHeight);
        root._fit = fit;
        rootObject.AddComponent<Panel>();
        AddCamera(rootObject, UILayers.SceneCameraName, UILayers.Scene3D, 0, CameraClear.SolidColor);
        AddCamera(rootObject, UILayers.UICameraName, UILayers.UI, 1, CameraClear.None);
        AddCamera(rootObject, UILayers.ChildCameraName, UILayers.Child, 2, CameraClear.None);
        AddCamera(rootObject, UILayers.EffectCameraName, UILayers.Effect, 3, CameraClear.None);
        root.Refresh();
        return root;
    }

    private static void AddCamera(SceneObject root, string name, int layer, float depth, CameraClear clear)
    {
        var o = new SceneObject(root.Engine, name, root) { Layer = layer };
        var cam = o.AddComponent<Camera>();
        cam.CullingMask = 1 << layer;
        cam.Depth = depth;
        cam.ClearFlags = clear;
    }

    /// <summary>The first live root of the engine's loaded scenes.</summary>
    public static UIRoot? Find(GameEngine engine) => engine.FindFirst<UIRoot>();
}
