using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Desktop.Demos;

/// <summary>
/// A whole cockfight from built-in battle data and a fixed seed: the camera's entry flight, the
/// exchanges and a knock-out. The fight view, drawn by an interface camera, shows the arena as the
/// render camera sees it, and the health bars over it. With --fixed-fps the same frame always shows the same moment.
/// </summary>
public sealed class CockfightDemo : IDemo
{
    public const int Seed = 20261224;
    public const int InterfaceLayer = 5;
    /// <summary>When the fight starts, after the entry flight (scaled seconds).</summary>
    public const float StartAt = 3f;

    public static readonly (int Attacker, int Damage)[] Blows = { (1, 900), (2, 500), (1, 1200) };

    public string Name => "cockfight";
    public string Description => "a cockfight from built-in battle data and a fixed seed";

    public void Build(GameEngine engine)
    {
        GlobalRandom.InitState(Seed);
        var ui = new SceneObject(engine, "FightInterface") { Layer = InterfaceLayer };
        var uiCamera = new SceneObject(engine, "ChildCamera", ui).AddComponent<Camera>();
        uiCamera.CullingMask = 1 << InterfaceLayer;
        uiCamera.BackgroundColor = new Color(0.05f, 0.05f, 0.07f);
        // Interface units are design pixels of a 720-high screen, as the bar's offset expects.
        uiCamera.OrthographicSize = 360;
        ZaDareControl.FindUiCamera = () => uiCamera;

        var control = CockfightArena.Create(engine, new CockfightArt());
        control.OnBattbleEnd = () => EngineLog.Message("cockfight demo: the fight is over");
        control.ResetGame(1, 2, Seed);
        control.InitCockData(0, 2000, 1, 3, 2);
        control.InitCockData(1, 2000, 1, 3, 2);
        control.PlayBattleEnterAnim();
        control.isMute = true;
        control.Show(true);
        control.InitAttackList(BattleData());
        control.SceneObject.AddComponent<CockfightDemoStart>();
    }

    /// <summary>The table the scripts would pass: who struck whom for how much, and the fight's length.</summary>
    public static Dictionary<string, object?> BattleData() => new()
    {
        ["win"] = 1.0,
        ["battleTime"] = 40.0,
        ["battleResult"] = Blows.Select(b => (object?)new Dictionary<string, object?>
        {
            ["attackId"] = (double)b.Attacker,
            ["attackPlace"] = 0.0,
            ["damage"] = (double)b.Damage,
        }).ToList(),
    };
}

/// <summary>Starts the fight once the entry flight is over.</summary>
public sealed class CockfightDemoStart : Component
{
    private float _waited;

    protected override void Update()
    {
        if (_waited >= CockfightDemo.StartAt) return;
        _waited += Engine.Time.DeltaTime;
        if (_waited >= CockfightDemo.StartAt) GetComponent<ZaDareControl>()?.StartBattle(0, 1);
    }
}
