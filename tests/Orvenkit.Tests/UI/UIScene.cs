/*
 * Gives a UI test its own headless engine with a UI root, and short helpers that hang objects,
 * panels and sprites under that root. Make the scene, build widgets, call Step, then read Frame or
 * Log. The log event, UIAssets and UILanguage are static, so the constructor and Dispose both deal
 * with them; dispose the scene, or hold it in a using, so that nothing leaks into the next test.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.UI;

namespace Orvenkit.Tests.UI;

/// <summary>A headless engine with a standard UI root (1280 x 720 design, same-size screen) and helpers to make widgets.</summary>
internal sealed class UIScene : IDisposable
{
    private readonly List<(EngineLogKind kind, string text)> _log = new();

    public UIScene(int screenWidth = 1280, int screenHeight = 720)
    {
        Host = new HeadlessHost(configure: o => { o.ScreenWidth = screenWidth; o.ScreenHeight = screenHeight; });
        Root = UIRoot.CreateStandard(Engine);
        RootPanel = Root.GetComponent<Panel>()!;
        // Subscribed after the host and root are built, so what they log while starting is not in
        // Log.
        EngineLog.Observed += OnLog;
        UIAssets.Clear();
        UILanguage.Current = "";
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public UIRoot Root { get; }
    public Panel RootPanel { get; }
    public IReadOnlyList<(EngineLogKind kind, string text)> Log => _log;

    public RenderFrame Frame => Engine.LastFrame;

    public void Step() => Host.Step();

    /// <summary>
    /// A null parent means the UI root, so x and y are then offsets from the root.
    /// </summary>
    public SceneObject Object(string name, SceneObject? parent = null, float x = 0, float y = 0)
    {
        var o = new SceneObject(Engine, name, parent ?? Root.SceneObject);
        o.Transform.LocalPosition = new System.Numerics.Vector3(x, y, 0);
        return o;
    }

    public Panel AddPanel(string name, int depth, SceneObject? parent = null)
    {
        var p = Object(name, parent).AddComponent<Panel>();
        p.Depth = depth;
        return p;
    }

    public SpriteWidget Sprite(string name, Atlas atlas, string sprite, int depth, SceneObject? parent = null, float x = 0, float y = 0, int size = 20)
    {
        var w = Object(name, parent, x, y).AddComponent<SpriteWidget>();
        w.Atlas = atlas;
        w.SpriteName = sprite;
        w.Depth = depth;
        w.Width = w.Height = size;
        return w;
    }

    /// <summary>A 64 x 64 atlas with sprites "a" (0,0 16x16), "b" (16,0 16x16) and "frame" (0,16 32x32, borders 4,6,8,10).</summary>
    public static Atlas MakeAtlas(string name) => new(name, Texture2D.Solid(64, 64, Color.White, name),
    [
        new AtlasSprite("a", 0, 0, 16, 16),
        new AtlasSprite("b", 16, 0, 16, 16),
        new AtlasSprite("frame", 0, 16, 32, 32, 4, 6, 8, 10),
    ]);

    private void OnLog(EngineLogKind kind, string text)
    {
        lock (_log) _log.Add((kind, text));
    }

    public void Dispose()
    {
        // Unsubscribes first: the static event would otherwise keep this scene alive and go on
        // filling its log.
        EngineLog.Observed -= OnLog;
        UIAssets.Clear();
        UILanguage.Current = "";
        Host.Dispose();
    }
}
