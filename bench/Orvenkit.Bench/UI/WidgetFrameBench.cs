using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvenkit.Desktop.Raylib;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Rl = Raylib_cs;

namespace Orvenkit.Bench.UI;

/// <summary>
/// One frame of 2,000 sprite widgets in 20 clipped panels, drawn through the Raylib backend: the
/// toolkit's whole path (collect, sort and batch the widgets, build the frame, draw) against the
/// backend drawing the very same quads from a frame made once (the baseline). Both run in one
/// hidden window, so the ratio is the toolkit's cost on top of drawing. Needs a display:
///   xvfb-run -a dotnet run -c Release --project bench/Orvenkit.Bench -- --filter '*WidgetFrameBench*'
/// </summary>
[InProcess]
public class WidgetFrameBench
{
    private const int Panels = 20;
    private const int WidgetsPerPanel = 100;
    private const int ScreenWidth = 1280, ScreenHeight = 720;

    private GameEngine _engine = null!;
    private RaylibRenderBackend _backend = null!;
    private readonly RenderFrame _direct = new();
    private readonly List<SpriteWidget> _widgets = new();
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.HiddenWindow);
        Rl.Raylib.InitWindow(ScreenWidth, ScreenHeight, "widget frame bench");
        if (!Rl.Raylib.IsWindowReady()) throw new InvalidOperationException("no window: run under xvfb-run");
        Rl.Raylib.SetTargetFPS(0);
        _backend = new RaylibRenderBackend();
        _engine = new GameEngine(new EngineOptions { ScreenWidth = ScreenWidth, ScreenHeight = ScreenHeight });
        _engine.Renderer = _backend;
        var root = UIRoot.CreateStandard(_engine);
        var atlas = new Atlas("bench", Texture2D.Solid(64, 64, Color.White, "bench"),
            [new AtlasSprite("a", 0, 0, 32, 32), new AtlasSprite("b", 32, 0, 32, 32)]);
        for (int p = 0; p < Panels; p++)
        {
            // A 5 x 4 arrangement of 256 x 180 windows, each clipping a 10 x 10 block of sprites.
            var at = new Vector3(-512 + p % 5 * 256, 270 - p / 5 * 180, 0);
            var po = new SceneObject(_engine, $"Panel{p}", root.SceneObject) { Layer = UILayers.UI };
            po.Transform.LocalPosition = at;
            var panel = po.AddComponent<Panel>();
            panel.Depth = p;
            panel.Clipping = PanelClipping.Rectangle;
            panel.ClipRegion = new Vector4(0, 0, 250, 174);
            for (int i = 0; i < WidgetsPerPanel; i++)
            {
                var wo = new SceneObject(_engine, $"W{i}", po) { Layer = UILayers.UI };
                wo.Transform.LocalPosition = new Vector3(-112 + i % 10 * 25, 78 - i / 10 * 17, 0);
                var w = wo.AddComponent<SpriteWidget>();
                w.Atlas = atlas;
                w.SpriteName = i % 2 == 0 ? "a" : "b";
                w.Depth = i % 7;
                w.Width = 22;
                w.Height = 15;
                w.Color = new Color(0.3f + p / 40f, 0.5f, 0.2f + i / 200f);
                _widgets.Add(w);
            }
        }
        Frame();
        Frame();
        // The baseline: the same batches, copied once.
        foreach (var b in _engine.LastFrame.Batches)
        {
            var copy = _direct.BatchFor(b.Texture, b.Material, b.Clip, b.RenderQueue);
            _direct.Break();
            for (int i = 0; i < b.VertexCount; i++) copy.Add(b.Vertices[i]);
        }
        _direct.ClearColor = _engine.LastFrame.ClearColor;
    }

    private void Frame()
    {
        Rl.Raylib.BeginDrawing();
        _engine.Tick(1f / 30f);
        Rl.Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true, Description = "backend draws the quads")]
    public void DirectQuads()
    {
        Rl.Raylib.BeginDrawing();
        _backend.Render(_direct);
        Rl.Raylib.EndDrawing();
    }

    [Benchmark(Description = "toolkit frame, nothing changed")]
    public void ToolkitFrame() => Frame();

    [Benchmark(Description = "toolkit frame, every widget recoloured")]
    public void ToolkitFrameAllChanged()
    {
        _flip = !_flip;
        foreach (var w in _widgets) w.Alpha = _flip ? 0.99f : 1f;
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Renderer = null;
        _engine.Dispose();
        _backend.Dispose();
        Rl.Raylib.CloseWindow();
    }
}
