using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Desktop.Demos;

/// <summary>
/// A five-reel, three-row slot machine spinning on built-in results: the reels start together, stop
/// one after another on the results, bounce and rest, and a new spin follows after a pause.
/// </summary>
public sealed class SlotsDemo : IDemo
{
    public const int Seed = 20261224;
    public const int Reels = 5, Rows = 3;
    public const float Step = 130f;
    public const int CellSize = 120;
    public const float SpinAt = 0.5f, FirstStopAt = 1.5f, StopGap = 0.3f, PauseAfterRest = 2f;

    /// <summary>Per spin, per reel, the results bottom row first.</summary>
    public static readonly string[][][] Results =
    {
        new[] { new[] { "A", "B", "C" }, new[] { "B", "C", "D" }, new[] { "C", "D", "E" }, new[] { "D", "E", "F" }, new[] { "E", "F", "G" } },
        new[] { new[] { "G", "G", "G" }, new[] { "A", "A", "A" }, new[] { "B", "B", "B" }, new[] { "C", "C", "C" }, new[] { "D", "D", "D" } },
    };

    public string Name => "slots";
    public string Description => "a slot machine spinning on built-in results";

    public void Build(GameEngine engine)
    {
        GlobalRandom.InitState(Seed);
        engine.ComponentTypes.RegisterAssembly(typeof(SlotsCell).Assembly);
        var root = UIRoot.CreateStandard(engine, 1280, 720);
        root.SceneObject.Transform.Find(UILayers.SceneCameraName)!.SceneObject.GetComponent<Camera>()!.BackgroundColor = new Color(0.06f, 0.05f, 0.1f);
        var atlas = SlotsArt.Atlas();

        var window = Ui(engine, "ReelWindow", root.SceneObject, Vector2.Zero);
        var panel = window.AddComponent<Panel>();
        panel.Depth = 1;
        panel.Clipping = PanelClipping.Rectangle;
        panel.ClipRegion = new Vector4(0, 0, Reels * Step, Rows * Step);

        var frame = Ui(engine, "Frame", root.SceneObject, Vector2.Zero).AddComponent<Panel>();
        frame.Depth = 2;
        var border = Ui(engine, "Border", frame.SceneObject, Vector2.Zero).AddComponent<SpriteWidget>();
        border.Atlas = atlas;
        border.SpriteName = "frame";
        border.Type = SpriteType.Sliced;
        border.Width = (int)(Reels * Step) + 24;
        border.Height = (int)(Rows * Step) + 24;

        var board = Ui(engine, "Board", window, Vector2.Zero);
        board.SetActive(false);
        var controller = board.AddComponent<SlotsController>();
        controller.rowCount = Rows;
        controller.colCount = Reels;
        controller.symbolWidth = controller.symbolHeight = CellSize;
        controller.marginSize = Step - CellSize;
        controller.symbolSizePlusMargin = Step;
        controller.dampingHeight = 30f;
        controller.instanceSymbolCount = Reels * (Rows + 2);
        controller.usingSymbols = SlotsArt.Symbols
            .Select(s => new SymbolNameObjDic { symbolName = s.Name, obj = SlotsArt.CellTemplate(s.Name, CellSize, CellSize) })
            .ToArray();
        board.SetActive(true);

        var reels = new SlotsReel[Reels];
        for (int i = 0; i < Reels; i++)
        {
            var o = Ui(engine, "Reel" + i, board, new Vector2((i - (Reels - 1) / 2f) * Step, -(Rows - 1) / 2f * Step));
            var reel = reels[i] = o.AddComponent<SlotsReel>();
            reel.controller = controller;
            reel.symbolPos = Enumerable.Range(0, Rows + 1).Select(k => new Vector3(0, k * Step, 0)).ToArray();
            reel.InitData(Strip(i), i);
        }
        controller.SetReel(reels);
        board.AddComponent<SlotsDemoDriver>();
    }

    /// <summary>A reel's strip: every symbol twice, turned by the column.</summary>
    public static string[] Strip(int col) =>
        Enumerable.Range(0, SlotsArt.Symbols.Length * 2).Select(k => SlotsArt.Symbols[(k * 3 + col) % SlotsArt.Symbols.Length].Name).ToArray();

    private static SceneObject Ui(GameEngine engine, string name, SceneObject parent, Vector2 at)
    {
        var o = new SceneObject(engine, name, parent) { Layer = UILayers.UI };
        o.Transform.LocalPosition = new Vector3(at, 0);
        return o;
    }
}

/// <summary>Spins the demo's reels, stops them one by one on the next results, and starts again after a pause.</summary>
public sealed class SlotsDemoDriver : Component
{
    private float _time;
    private int _spin;
    private int _stopped;
    private float _restedAt = -1;

    protected override void Start() => GetComponent<SlotsController>()!.spinEndCallBack += () => _restedAt = _time;

    protected override void Update()
    {
        var c = GetComponent<SlotsController>();
        if (c is null) return;
        float before = _time;
        _time += Engine.Time.DeltaTime;
        if (Crossed(before, SlotsDemo.SpinAt))
        {
            _stopped = 0;
            foreach (var reel in c.slotReels) c.StartReelSpin(reel);
        }
        while (_stopped < c.slotReels.Length && Crossed(before, SlotsDemo.FirstStopAt + _stopped * SlotsDemo.StopGap))
        {
            c.StopReelSpin(c.slotReels[_stopped], SlotsDemo.Results[_spin % SlotsDemo.Results.Length][_stopped]);
            _stopped++;
        }
        if (_restedAt >= 0 && _time - _restedAt >= SlotsDemo.PauseAfterRest)
        {
            // The next spin starts on the same timetable.
            _restedAt = -1;
            _spin++;
            _time = SlotsDemo.SpinAt - 0.001f;
        }
    }

    private bool Crossed(float before, float at) => before < at && _time >= at;
}
