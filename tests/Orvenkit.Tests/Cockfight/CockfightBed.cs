using System.Globalization;
using System.Numerics;
using System.Text;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.Tweening;
using Tessarin;

namespace Orvenkit.Tests.Cockfight;

/// <summary>A headless engine with the arena built and the fight's own art; puts back what it changed.</summary>
internal sealed class CockfightBed : IDisposable
{
    private readonly RandomState _savedRandom = GlobalRandom.State;
    private readonly Func<Camera?> _savedFinder = ZaDareControl.FindUiCamera;

    public CockfightBed()
    {
        GlobalRandom.InitState(1);
        ZaDareControl.FindUiCamera = () => null;
        Host = new HeadlessHost();
        TweenEngine.Of(Host.Engine);
        Control = CockfightArena.Create(Host.Engine, new CockfightArt());
        Control.OnBattbleEnd = () => Ends++;
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public ZaDareControl Control { get; }
    public int Ends;
    public CockControl Cock(int slot) => Control.cocks[slot]!;

    /// <summary>The battle data as the scripts pass it: a table of "win", "battleTime" and "battleResult".</summary>
    public static Dictionary<string, object?> Battle(float battleTime, int win, params (int Attacker, int Damage)[] blows) => new()
    {
        ["win"] = (double)win,
        ["battleTime"] = (double)battleTime,
        ["battleResult"] = blows.Select(b => (object?)new Dictionary<string, object?>
        {
            ["attackId"] = (double)b.Attacker,
            ["attackPlace"] = 0.0,
            ["damage"] = (double)b.Damage,
        }).ToList(),
    };

    /// <summary>The scripts' usual order up to the start: reset, health, entry flight, plan.</summary>
    public float Prepare(int seed, int hp0, int hp1, Dictionary<string, object?> battle, bool sound = true)
    {
        Control.ResetGame(1, 2, seed);
        Control.InitCockData(0, hp0, 1, 3, 2);
        Control.InitCockData(1, hp1, 1, 3, 2);
        Control.PlayBattleEnterAnim();
        Control.isMute = sound;
        Control.Show(true);
        return Control.InitAttackList(battle);
    }

    /// <summary>Frames of 1/30 s until the fight has ended, and a little after (the machines run on).</summary>
    public bool RunToEnd(float maxSeconds = 120f, float after = 2f)
    {
        bool ended = Host.StepUntil(() => Ends > 0, (int)(maxSeconds * 30));
        Host.StepSeconds(after);
        return ended;
    }

    public void Dispose()
    {
        Host.Dispose();
        GlobalRandom.State = _savedRandom;
        ZaDareControl.FindUiCamera = _savedFinder;
    }
}

/// <summary>
/// One line per fixed step: the fight time, each fighter's state, position and health, and the
/// animator triggers and sounds of that step. Added after the tween engine, so it sees each step's result.
/// </summary>
internal sealed class FightTrace : IFrameSystem
{
    private readonly CockfightBed _bed;
    private readonly StringBuilder _events = new();
    public readonly List<string> Lines = new();
    public readonly List<(double Time, int Slot, uint State)> Changes = new();
    public readonly List<(int Struck, int Damage)> Blows = new();
    public readonly List<double> BlowTimes = new();
    private readonly uint[] _last = { uint.MaxValue, uint.MaxValue };
    private readonly int[] _hp = new int[2];

    public FightTrace(CockfightBed bed)
    {
        _bed = bed;
        for (int slot = 0; slot < 2; slot++)
        {
            int s = slot;
            var cock = bed.Cock(slot);
            cock.Animator!.ParameterSet += (kind, name, value) =>
            {
                if (kind == Orvenkit.Engine.Animation.AnimatorParameterKind.Trigger && value != 0) _events.Append($" T{s}:{name}");
            };
            _hp[slot] = cock.HP;
        }
        bed.Control.SoundPlayed += (path, _) => _events.Append(" S:" + Path.GetFileNameWithoutExtension(path));
        bed.Engine.AddSystem(this);
    }

    public string Text => string.Join("\n", Lines);

    void IFrameSystem.FixedStep()
    {
        var c = _bed.Control;
        var sb = new StringBuilder(c.playTime.ToString("F2", CultureInfo.InvariantCulture));
        for (int slot = 0; slot < 2; slot++)
        {
            var cock = _bed.Cock(slot);
            uint state = cock.StateMachine.CurrentID;
            if (state != _last[slot]) Changes.Add((c.playTime, slot, state));
            _last[slot] = state;
            if (cock.HP < _hp[slot])
            {
                Blows.Add((slot, _hp[slot] - cock.HP));
                BlowTimes.Add(c.playTime);
            }
            _hp[slot] = cock.HP;
            var p = cock.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"fighter {slot} at {p}");
            sb.Append(CultureInfo.InvariantCulture, $" | {state} ({p.X:F3},{p.Y:F3},{p.Z:F3}) {cock.HP}");
        }
        sb.Append(_events);
        _events.Clear();
        Lines.Add(sb.ToString());
    }

    /// <summary>When fighter <paramref name="slot"/> first entered <paramref name="state"/> at or after <paramref name="from"/>, else NaN.</summary>
    public double Entered(int slot, CockState state, double from = 0) =>
        Changes.Where(c => c.Slot == slot && c.State == (uint)state && c.Time >= from - 1e-4).Select(c => c.Time).DefaultIfEmpty(double.NaN).First();
}
