using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Desktop.Demos;

/// <summary>
/// A five-reel, three-row slot machine spinning on built-in results beside a prize wheel: the reels
/// start together with the wheel, stop one after another on the results, bounce and rest, the paying
/// lines are drawn, and a new spin follows after a pause. The wheel's pegs knock its pointer aside.
/// </summary>
public sealed class SlotsDemo : IDemo
{
    public const int Seed = 20261224;
    public const int Reels = 5, Rows = 3;
    public const float Step = 130f;
    public const int CellSize = 120;
    public const float SpinAt = 0.5f, FirstStopAt = 1.5f, StopGap = 0.3f, PauseAfterRest = 2f;
    /// <summary>The board's middle, left of centre to leave room for the wheel.</summary>
    public static readonly Vector2 BoardAt = new(-150f, 0f);

    /// <summary>Per spin, per reel, the results bottom row first.</summary>
    public static readonly string[][][] Results =
    {
        new[] { new[] { "A", "B", "C" }, new[] { "B", "C", "D" }, new[] { "C", "D", "E" }, new[] { "D", "E", "F" }, new[] { "E", "F", "G" } },
        new[] { new[] { "G", "A", "B" }, new[] { "C", "A", "D" }, new[] { "E", "A", "F" }, new[] { "B", "A", "G" }, new[] { "D", "E", "C" } },
    };

    /// <summary>Per line, its row on every reel (0 at the bottom): middle, top, bottom, V and inverted V.</summary>
    public static readonly int[][] Lines =
    {
        new[] { 1, 1, 1, 1, 1 }, new[] { 2, 2, 2, 2, 2 }, new[] { 0, 0, 0, 0, 0 }, new[] { 2, 1, 0, 1, 2 }, new[] { 0, 1, 2, 1, 0 },
    };

    /// <summary>The lines of a spin's results that pay: a run of one symbol from the leftmost reel over three reels or more.</summary>
    public static List<int> PayingLines(string[][] results)
    {
        var paying = new List<int>();
        for (int n = 0; n < Lines.Length; n++)
        {
            int run = 1;
            while (run < results.Length && results[run][Lines[n][run]] == results[0][Lines[n][0]]) run++;
            if (run >= 3) paying.Add(n);
        }
        return paying;
    }

    public string Name => "slots";
    public string Description => "a slot machine spinning on built-in results, with its paying lines and a prize wheel";

    public void Build(GameEngine engine)
    {
        GlobalRandom.InitState(Seed);
        engine.ComponentTypes.RegisterAssembly(typeof(SlotsCell).Assembly);
        var root = UIRoot.CreateStandard(engine, 1280, 720);
        root.SceneObject.Transform.Find(UILayers.SceneCameraName)!.SceneObject.GetComponent<Camera>()!.BackgroundColor = new Color(0.06f, 0.05f, 0.1f);
        var atlas = SlotsArt.Atlas();

        var window = Ui(engine, "ReelWindow", root.SceneObject, BoardAt);
        var panel = window.AddComponent<Panel>();
        panel.Depth = 1;
        panel.Clipping = PanelClipping.Rectangle;
        panel.ClipRegion = new Vector4(0, 0, Reels * Step, Rows * Step);

        var frame = Ui(engine, "Frame", root.SceneObject, BoardAt).AddComponent<Panel>();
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
        var lines = Ui(engine, "Lines", root.SceneObject, BoardAt).AddComponent<Panel>();
        lines.Depth = 3;
        var driver = board.AddComponent<SlotsDemoDriver>();
        driver.Lines = lines.SceneObject;
        driver.Wheel = SlotsDemoWheel.Build(engine, root.SceneObject, atlas);
    }

    /// <summary>A reel's strip: every symbol twice, turned by the column.</summary>
    public static string[] Strip(int col) =>
        Enumerable.Range(0, SlotsArt.Symbols.Length * 2).Select(k => SlotsArt.Symbols[(k * 3 + col) % SlotsArt.Symbols.Length].Name).ToArray();

    internal static SceneObject Ui(GameEngine engine, string name, SceneObject parent, Vector2 at)
    {
        var o = new SceneObject(engine, name, parent) { Layer = UILayers.UI };
        o.Transform.LocalPosition = new Vector3(at, 0);
        return o;
    }
}

/// <summary>
/// Spins the demo's reels and its wheel, stops the reels one by one on the next results while the wheel
/// slows to a halt, draws the paying lines at rest, and starts again after a pause.
/// </summary>
public sealed class SlotsDemoDriver : Component
{
    /// <summary>The wheel's turn at the start of a spin, in degrees per second; it slows to rest by the last stop.</summary>
    public const float WheelSpeed = 400f;
    public static readonly Color[] LineColors = { Color.White, new(1f, 0.2f, 0.2f), new(0.55f, 0.35f, 1f), new(1f, 0.4f, 0.7f), new(0.6f, 1f, 0.2f) };

    private float _time;
    private int _spin;
    private int _stopped;
    private float _restedAt = -1;
    private readonly List<SceneObject> _drawn = new();

    /// <summary>Where the win lines go, and the turning wheel.</summary>
    public SceneObject? Lines { get; set; }
    public Transform? Wheel { get; set; }

    protected override void Start() => GetComponent<SlotsController>()!.spinEndCallBack += () =>
    {
        _restedAt = _time;
        DrawLines();
    };

    protected override void Update()
    {
        var c = GetComponent<SlotsController>();
        if (c is null) return;
        float before = _time;
        _time += Engine.Time.DeltaTime;
        if (Crossed(before, SlotsDemo.SpinAt))
        {
            _stopped = 0;
            ClearLines();
            foreach (var reel in c.slotReels) c.StartReelSpin(reel);
        }
        while (_stopped < c.slotReels.Length && Crossed(before, SlotsDemo.FirstStopAt + _stopped * SlotsDemo.StopGap))
        {
            c.StopReelSpin(c.slotReels[_stopped], SlotsDemo.Results[_spin % SlotsDemo.Results.Length][_stopped]);
            _stopped++;
        }
        TurnWheel(c.slotReels.Length);
        if (_restedAt >= 0 && _time - _restedAt >= SlotsDemo.PauseAfterRest)
        {
            // The next spin starts on the same timetable.
            _restedAt = -1;
            _spin++;
            _time = SlotsDemo.SpinAt - 0.001f;
        }
    }

    private void TurnWheel(int reels)
    {
        if (Wheel is not { IsAlive: true } wheel) return;
        float lastStop = SlotsDemo.FirstStopAt + (reels - 1) * SlotsDemo.StopGap;
        float left = Math.Clamp((lastStop - _time) / (lastStop - SlotsDemo.SpinAt), 0f, 1f);
        if (_time < SlotsDemo.SpinAt || left <= 0f) return;
        var angles = wheel.LocalEulerAngles;
        wheel.LocalEulerAngles = angles with { Z = angles.Z - WheelSpeed * left * Engine.Time.DeltaTime };
    }

    /// <summary>Each paying line of the spin that came to rest, a segment from reel to reel through the rows' cells.</summary>
    private void DrawLines()
    {
        var c = GetComponent<SlotsController>();
        if (c is null || Lines is not { IsAlive: true } holder) return;
        var results = SlotsDemo.Results[_spin % SlotsDemo.Results.Length];
        float scale = holder.Transform.LossyScale.X;
        foreach (int n in SlotsDemo.PayingLines(results))
        {
            var rows = SlotsDemo.Lines[n];
            for (int col = 0; col + 1 < rows.Length; col++)
            {
                var from = c.slotReels[col].slotsCells[rows[col]]!.Transform.Position;
                var to = c.slotReels[col + 1].slotsCells[rows[col + 1]]!.Transform.Position;
                var segment = SlotsDemo.Ui(Engine, $"Line{n}_{col}", holder, Vector2.Zero);
                segment.Transform.Position = from;
                var picture = SlotsDemo.Ui(Engine, "Line", segment, Vector2.Zero).AddComponent<SpriteWidget>();
                picture.Atlas = SlotsArt.Atlas();
                picture.SpriteName = "line";
                picture.Pivot = Pivot.Left;
                picture.Height = 96;
                var item = segment.AddComponent<LineItem>();
                item.line = picture;
                item.DrawLine(from, to, LineColors[n % LineColors.Length], scale, 1);
                _drawn.Add(segment);
            }
        }
    }

    private void ClearLines()
    {
        foreach (var o in _drawn)
            if (o.IsAlive) o.Destroy();
        _drawn.Clear();
    }

    private bool Crossed(float before, float at) => before < at && _time >= at;
}
