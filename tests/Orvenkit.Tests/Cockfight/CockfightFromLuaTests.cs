/*
 * Plays whole fights through Lua calls on the control and compares them with the same fight run
 * from C#, or with known health and log lines. The tests first call Arena, which builds the
 * control on the Lua host's engine and then loads the Driver script; Lua's prepare and StartBattle
 * follow, and stepping the host carries the fight to its end. Results come back by two ways: the
 * Lua globals that the end callback fills, and the control's own fields. The random state and the
 * camera finder are static, so they are saved when the test object is built and put back in
 * Dispose.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Tweening;
using Orvenkit.Tests.Lua;
using Tessarin;

namespace Orvenkit.Tests.Cockfight;

/// <summary>The cockfight driven as the scripts drive it: real Lua on the headless host with the arena and its art.</summary>
public class CockfightFromLuaTests : IDisposable
{
    /// <summary>
    /// Pairs of attacker id and damage. Attacker 1 deals 400 + 500 + 600 = 1500, exactly the health
    /// given to fighter 2, so the last blow brings it to zero; attacker 2 deals 300 + 200 = 500 of
    /// fighter 1's 2000.
    /// </summary>
    private static readonly (int, int)[] KnockOut = { (1, 400), (2, 300), (1, 500), (2, 200), (1, 600) };

    // The script's side: builds battle tables, counts the ends and keeps what it saw at each.
    private const string Driver = @"
        zc = Tessarin.ZaDareControl.Instance
        ends, seen = 0, {}
        zc.OnBattbleEnd = function()
          ends = ends + 1
          seen[ends] = { result = zc.BattleResult, playing = zc.IsPlay }
        end
        function battle(time, win, blows)
          local list = {}
          for i, b in ipairs(blows) do list[i] = { attackId = b[1], attackPlace = 0, damage = b[2] } end
          return { win = win, battleTime = time, battleResult = list }
        end
        function prepare(seed, hp0, hp1, data, sound)
          zc:ResetGame(1, 2, seed)
          zc:InitCockData(0, hp0, 1, 3, 2)
          zc:InitCockData(1, hp1, 1, 3, 2)
          zc:PlayBattleEnterAnim()
          zc.isMute = sound
          zc:Show(true)
          return zc:InitAttackList(data)
        end";

    /// <summary>
    /// Field initialisers run in the order written, so both static values are captured before the
    /// Lua bed exists and before Arena overwrites them. Keep these two above _lua.
    /// </summary>
    private readonly RandomState _savedRandom = GlobalRandom.State;
    private readonly Func<Camera?> _savedFinder = ZaDareControl.FindUiCamera;
    private readonly LuaBed _lua = new();
    private ZaDareControl? _control;

    public CockfightFromLuaTests() => _lua.Start("function Main() end");

    public void Dispose()
    {
        // The bed goes first and the static values last, so that nothing done while the bed shuts
        // down remains in them for the next test.
        _lua.Dispose();
        GlobalRandom.State = _savedRandom;
        ZaDareControl.FindUiCamera = _savedFinder;
    }

    /// <summary>The arena on the Lua host's engine, set up as the C# bed sets up its own; the script reaches it as Instance.</summary>
    private ZaDareControl Arena()
    {
        GlobalRandom.InitState(1);
        ZaDareControl.FindUiCamera = () => null;
        TweenEngine.Of(_lua.Bed.Engine);
        _control = CockfightArena.Create(_lua.Bed.Engine, new CockfightArt());
        // Driver reads ZaDareControl.Instance the moment it runs and hangs its end callback on it,
        // so the control must have been created before this call.
        _lua.Run(Driver);
        return _control;
    }

    /// <summary>
    /// Unboxes to long, so the Lua counter has to stay an integer. Before Driver has run the global
    /// is nil and this getter throws.
    /// </summary>
    private long Ends => (long)_lua.Global("ends")!;

    /// <summary>
    /// Steps until the end callback has counted, with a limit of 120 * 30 = 3600, then lets more
    /// time pass whether or not the end came. The extra time lets a wrongly repeated end or a late
    /// state change show up. It tests for more than zero ends, so it suits the first fight of a
    /// control and no later one.
    /// </summary>
    private bool RunToEnd(float after = 5f)
    {
        bool ended = _lua.Bed.Host.StepUntil(() => Ends > 0, 120 * 30);
        _lua.Bed.Host.StepSeconds(after);
        return ended;
    }

    /// <summary>
    /// Writes the pairs as a Lua table: (1, 400) and (2, 300) become {{1, 400}, {2, 300}}, which
    /// the script's battle function reads as b[1] and b[2].
    /// </summary>
    private static string Blows((int, int)[] blows) => "{" + string.Join(", ", blows.Select(b => $"{{{b.Item1}, {b.Item2}}}")) + "}";

    [Theory]
    [InlineData(7, true)]
    [InlineData(4242, false)]
    public void A_fight_started_from_lua_ends_once_in_its_callback_with_the_outcome_of_the_same_fight_run_from_csharp(int seed, bool sound)
    {
        float expectedLength;
        HpTrace expected;
        int expectedRounds;
        (int, int, uint, uint) expectedEnd;
        // The C# fight supplies the expected values. It is finished and its bed disposed before
        // Arena builds the second control, so the two fights do not overlap around the static
        // Instance.
        using (var bed = new CockfightBed())
        {
            expectedLength = bed.Prepare(seed, 2000, 1500, CockfightBed.Battle(40, 1, KnockOut), sound);
            expectedRounds = bed.Control.attackRounds.Count;
            // The trace is attached after the preparation and before the start, at the same point
            // as in the Lua run below, so that both lists begin with the same step.
            expected = new HpTrace(bed.Engine, bed.Control);
            bed.Control.StartBattle(0, 1);
            Assert.True(bed.RunToEnd(after: 5f));
            // Read after the same 5 s of extra time that RunToEnd adds by default, because the
            // fighters' states still change after the end has been raised.
            expectedEnd = (bed.Cock(0).HP, bed.Cock(1).HP, bed.Cock(0).StateMachine.CurrentID, bed.Cock(1).StateMachine.CurrentID);
        }

        var control = Arena();
        var sounds = 0;
        control.SoundPlayed += (_, _) => sounds++;
        var planned = _lua.Run($"return prepare({seed}, 2000, 1500, battle(40, 1, {Blows(KnockOut)}), {(sound ? "true" : "false")})")[0];
        Assert.Equal((double)expectedLength, Convert.ToDouble(planned), 4);
        Assert.Equal(expectedRounds, control.attackRounds.Count);
        var trace = new HpTrace(_lua.Bed.Engine, control);
        _lua.Run("zc:StartBattle(0, 1)");
        Assert.True(RunToEnd());

        Assert.Equal(1L, Ends);
        Assert.Equal(1L, _lua.Global("seen[1].result"));
        // IsPlay has already been cleared when the callback runs, so a script may rely on it
        // there.
        Assert.Equal(false, _lua.Global("seen[1].playing"));
        var end = (control.cocks[0]!.HP, control.cocks[1]!.HP, control.cocks[0]!.StateMachine.CurrentID, control.cocks[1]!.StateMachine.CurrentID);
        Assert.Equal(expectedEnd, end);
        // Worked out by hand as a check on both runs: 2000 - 500 = 1500 for the winner, 1500 -
        // 1500 = 0 for the loser.
        Assert.Equal((1500, 0, (uint)CockState.Idle, (uint)CockState.Death), end);
        Assert.Equal(expected.Steps, trace.Steps);
        // Despite its name, isMute set to true is what lets sounds play, so the flag and the
        // sounds agree.
        Assert.Equal(sound, sounds > 0);

        // Leaving after the end hides the fight and must not raise the callback a second time.
        _lua.Run("zc:Exit()");
        Assert.False(control.isShow);
        Assert.Equal(1f, _lua.Bed.Engine.Time.TimeScale);
        Assert.Equal(1L, Ends);

        // A rematch on the same controller ends once more, with its own result.
        _lua.Run($"prepare({seed}, 1000, 1000, battle(30, 3, {Blows(new[] { (2, 100) })}), false) zc:StartBattle(0, 1)");
        // Waits for a second end directly, since RunToEnd would return at once on the count of 1
        // left by the first fight.
        Assert.True(_lua.Bed.Host.StepUntil(() => Ends > 1, 120 * 30));
        _lua.Bed.Host.StepSeconds(3f);
        Assert.Equal(2L, Ends);
        Assert.Equal(3L, _lua.Global("seen[2].result"));
        // The single blow is by fighter 2, so fighter 1 drops to 1000 - 100 = 900. The result 3 is
        // simply the win value of the table.
        Assert.Equal((900, 1000), (control.cocks[0]!.HP, control.cocks[1]!.HP));
    }

    /// <summary>
    /// Columns: the Lua source of the data, the rounds left after reading, and the text logged. A
    /// blow with unreadable damage is kept with damage 0 and still makes a round, while a blow
    /// whose attacker is missing or unknown is dropped. The value 7 in the list causes two separate
    /// log lines, hence its two rows; 1/0 is infinity in Lua and counts as no number.
    /// </summary>
    [Theory]
    [InlineData("nil", 0, "no battle data")]
    [InlineData("42", 0, "\"battleResult\" is missing")]
    [InlineData("{ win = 1, battleResult = {} }", 0, "\"battleTime\" is missing")]
    [InlineData("{ win = 'one', battleTime = 1, battleResult = {} }", 0, "\"win\" is not a number (one)")]
    [InlineData("{ win = 1, battleTime = 1/0, battleResult = {} }", 0, "\"battleTime\" is not a number")]
    [InlineData("{ win = 1, battleTime = 1, battleResult = 'blows' }", 0, "\"battleResult\" is not an array")]
    [InlineData("{ win = 1, battleTime = 5, battleResult = { { attackId = 1, damage = 'lots' } } }", 1, "\"damage\" is not a number (lots)")]
    [InlineData("{ win = 1, battleTime = 5, battleResult = { 7 } }", 0, "\"attackId\" is missing")]
    [InlineData("{ win = 1, battleTime = 5, battleResult = { 7 } }", 0, "1 blow(s) by no fighter of this fight (1, 2); dropped")]
    [InlineData("{ win = 1, battleTime = 9, battleResult = { { attackId = 5, attackPlace = 0, damage = 10 }, { attackId = 2, attackPlace = 0, damage = 0 } } }", 1, "1 blow(s) by no fighter")]
    public void Bad_battle_data_from_lua_is_logged_and_read_as_empty_or_0_and_the_fight_still_ends_once(string data, int rounds, string logged)
    {
        var control = Arena();
        // pcall turns a Lua error into a false first result, so a true one proves that bad data
        // was read without raising anything.
        var r = _lua.Run($"return pcall(prepare, 3, 1000, 1000, {data}, false)");
        Assert.Equal(true, r[0]);
        Assert.True(_lua.Bed.Count(EngineLogKind.Error, "ZaDareControl.InitAttackList: " + logged) == 1, logged);
        Assert.Equal(rounds, control.attackRounds.Count);
        Assert.All(control.attackRounds.SelectMany(round => round.AttackDatas), blow => Assert.Equal(0, blow.damage));

        _lua.Run("zc:StartBattle(0, 1)");
        Assert.True(RunToEnd(after: 1f));
        Assert.Equal(1L, Ends);
        Assert.Equal((1000, 1000), (control.cocks[0]!.HP, control.cocks[1]!.HP));
    }

    [Theory]
    [InlineData("zc:StartBattle('soon', 1)", "Invalid arguments to method: ZaDareControl.StartBattle")]
    [InlineData("zc:ResetGame(1)", "Invalid arguments to method: ZaDareControl.ResetGame")]
    [InlineData("zc:InitCockData(0, {}, 1, 3, 2)", "Argument number 2 is invalid")]
    [InlineData("zc:Show()", "Invalid arguments to method: ZaDareControl.Show")]
    public void Wrong_arguments_from_lua_are_a_catchable_error_and_leave_the_fight_as_it_was(string call, string error)
    {
        var control = Arena();
        _lua.Run($"prepare(3, 1000, 1000, battle(5, 1, {Blows(new[] { (1, 100) })}), true)");
        // The call is wrapped in a function so that its error is raised inside pcall. The second
        // result may be an error object and not a string, hence ToString below.
        var r = _lua.Run($"return pcall(function() {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(error, r[1]?.ToString());
        // The refused call changed nothing: the fight has not started, and isMute keeps the true
        // that prepare gave it. The fight can then be started and runs as planned, 1000 - 100 =
        // 900.
        Assert.False(control.isPlay);
        Assert.True(control.isMute);

        _lua.Run("zc:StartBattle(0, 1)");
        Assert.True(RunToEnd(after: 1f));
        Assert.Equal(1L, Ends);
        Assert.Equal(900, control.cocks[1]!.HP);
    }

    [Fact]
    public void An_unknown_slot_is_logged_and_a_failing_lua_end_callback_is_logged_once_without_stopping_the_host()
    {
        var control = Arena();
        // The unknown slot must be logged without raising an error, or the rest of this chunk
        // would not run. The callback is replaced after prepare and counts before it fails, so
        // calls shows that it ran while ends stays 0.
        _lua.Run($@"
            prepare(3, 1000, 1000, battle(5, 1, {Blows(new[] { (2, 100) })}), false)
            zc:InitCockData(5, 1, 1, 3, 2)
            calls = 0
            zc.OnBattbleEnd = function() calls = calls + 1; error('the result panel is gone') end
            zc:StartBattle(0, 1)");
        Assert.Equal(1, _lua.Bed.Count(EngineLogKind.Error, "ZaDareControl.InitCockData: no slot 5"));
        Assert.True(_lua.Bed.Host.StepUntil(() => (long)_lua.Global("calls")! > 0, 120 * 30));
        // Time enough for a second call to show itself and for the slow motion of the end to be
        // over.
        _lua.Bed.Host.StepSeconds(3f);

        Assert.Equal(1L, _lua.Global("calls"));
        Assert.Equal(1, _lua.Bed.Count(EngineLogKind.Error, "ZaDareControl.OnBattbleEnd failed"));
        Assert.Equal(1, _lua.Bed.Count(EngineLogKind.Error, "the result panel is gone"));
        Assert.True(control.IsAlive);
        Assert.Equal(900, control.cocks[0]!.HP);
        Assert.Equal(1f, _lua.Bed.Engine.Time.TimeScale);
    }

    /// <summary>Each fixed step's fight time and both fighters' health, once the fight is under way.</summary>
    private sealed class HpTrace : IFrameSystem
    {
        private readonly ZaDareControl _control;
        public readonly List<string> Steps = new();

        /// <summary>
        /// Registers itself with the engine, which from then on calls FixedStep; creating the
        /// object is all a test has to do.
        /// </summary>
        public HpTrace(GameEngine engine, ZaDareControl control)
        {
            _control = control;
            engine.AddSystem(this);
        }

        void IFrameSystem.FixedStep()
        {
            // Steps before the start and after the end are left out, so traces can be compared
            // however long the host ran around the fight.
            if (!_control.isPlay) return;
            // A line reads like "1.50 2000 1100". An empty slot prints nothing in its place.
            Steps.Add($"{_control.playTime:F2} {_control.cocks[0]?.HP} {_control.cocks[1]?.HP}");
        }
    }
}
