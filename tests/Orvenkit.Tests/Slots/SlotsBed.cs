/*
 * Sets up a board with its controller and reels for the slots tests and records the events they
 * raise. The constructor saves and seeds global state, configures the controller while the board
 * is inactive, wakes it, and then adds and fills the reels. Tests drive the reels, step the host
 * with RunToRest, and read Shown and Events. The random generator and the speed level are shared
 * by the whole process, so a bed must be disposed to put them back.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Tessarin;

namespace Orvenkit.Tests.Slots;

/// <summary>A headless board of reels over plain symbol templates; puts back the generator and the speed.</summary>
internal sealed class SlotsBed : IDisposable
{
    /// <summary>
    /// The distance between rows, used for both the controller's symbol size and the reels'
    /// positions; the two have to agree.
    /// </summary>
    public const float Step = 200f;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the state from before
    /// the seeding.
    /// </summary>
    private readonly RandomState _savedRandom = GlobalRandom.State;
    private readonly int _savedSpeed = SlotsData.speedLevel;
    public readonly List<(string Name, SceneObject Raiser, SceneObject? Carried)> Events = new();

    public static readonly string[] Fillers = Enumerable.Range(0, 10).Select(i => "F" + i).ToArray();

    /// <summary>
    /// The configure callback runs after the defaults and before the board wakes, so it can
    /// override them in time. With init false the reels are left unfilled for the test to do
    /// itself.
    /// </summary>
    public SlotsBed(int rows = 3, int cols = 1, Action<SlotsController>? configure = null, bool init = true)
    {
        // A fixed seed makes the random symbols the same on every run.
        GlobalRandom.InitState(7);
        Host = new HeadlessHost();
        // The templates name their component "SlotsCell" as text, so its type has to be registered
        // before they are used.
        Engine.ComponentTypes.RegisterAssembly(typeof(SlotsCell).Assembly);
        var board = new SceneObject(Engine, "Board");
        board.SetActive(false);
        Controller = board.AddComponent<SlotsController>();
        Controller.rowCount = rows;
        Controller.colCount = cols;
        Controller.symbolSizePlusMargin = Step;
        Controller.dampingHeight = 30f;
        Controller.instanceSymbolCount = 6;
        Controller.usingSymbols = Fillers.Concat(new[] { "A", "B", "C" })
            .Select(n => new SymbolNameObjDic { symbolName = n, obj = Symbol(n) })
            .Append(new SymbolNameObjDic { symbolName = "L1", obj = Symbol("L1", "\"parentSymbolName\": \"Tall\"") })
            .Append(new SymbolNameObjDic { symbolName = "Tall", obj = Symbol("Tall", "\"occupyRowCount\": 3") })
            .ToArray();
        configure?.Invoke(Controller);
        board.SetActive(true);
        Reels = new SlotsReel[cols];
        for (int i = 0; i < cols; i++)
        {
            var o = new SceneObject(Engine, "Reel" + i, board);
            o.Transform.LocalPosition = new Vector3(i * 220f, 0f, 0f);
            Reels[i] = o.AddComponent<SlotsReel>();
            Reels[i].controller = Controller;
            // Recording starts before InitData, so the events of the first filling are in the list
            // too.
            Record(Reels[i]);
            // One position more than there are rows: 3 rows give y 0, 200, 400 and 600.
            Reels[i].symbolPos = Enumerable.Range(0, rows + 1).Select(k => new Vector3(0f, k * Step, 0f)).ToArray();
            if (init) Assert.True(Reels[i].InitData(Fillers, i));
        }
        Controller.SetReel(Reels);
        Controller.spinEndCallBack += () => Events.Add((SlotsEvents.SlotSpinEnd, Controller.SceneObject, null));
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public SlotsController Controller { get; }
    public SlotsReel[] Reels { get; }
    public SlotsReel Reel => Reels[0];

    /// <summary>
    /// The extra text is put inside the component's object, after a comma only when there is some.
    /// With "\"occupyRowCount\": 3" the component reads { "type": "SlotsCell", "occupyRowCount": 3
    /// }.
    /// </summary>
    public static Template Symbol(string name, string extra = "") => Template.Parse(
        $"{{ \"name\": \"{name}\", \"components\": [ {{ \"type\": \"SlotsCell\"{(extra.Length > 0 ? ", " + extra : "")} }} ] }}", name);

    /// <summary>
    /// Needs a filled reel, as an empty cell would throw here.
    /// </summary>
    public string[] Shown(SlotsReel? reel = null) => (reel ?? Reel).slotsCells.Select(c => c!.symbolName).ToArray();

    public int Count(string name) => Events.Count(e => e.Name == name);

    /// <summary>Frames until every reel is at rest.</summary>
    public bool RunToRest(float frame = 1f / 30f) => Host.StepUntil(() => Reels.All(r => r.Completed()), 600, frame);

    /// <summary>
    /// On makes a separate handler for each event, which notes the event's name, this reel's object
    /// as the raiser, and the object the event carries. One shared list keeps the order across
    /// reels.
    /// </summary>
    private void Record(SlotsReel reel)
    {
        Action<SceneObject> On(string name) => o => Events.Add((name, reel.SceneObject, o));
        reel.initCallBack += On(SlotsEvents.SlotReelInit);
        reel.instanceSymbolCallBack += On(SlotsEvents.InstanceSymbol);
        reel.resetBoardCallBack += On(SlotsEvents.ResetSlotsBoard);
        reel.onSetSprite += On(SlotsEvents.SlotSetSprite);
        reel.startDampingCallBack += On(SlotsEvents.StartDamping);
        reel.stopedCallBack += On(SlotsEvents.SlotReelEndSpin);
    }

    public void Dispose()
    {
        // The host goes first, so nothing it does while closing can disturb the values put back
        // after it.
        Host.Dispose();
        GlobalRandom.State = _savedRandom;
        SlotsData.speedLevel = _savedSpeed;
    }
}
