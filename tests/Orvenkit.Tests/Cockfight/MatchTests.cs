/*
 * Runs complete matches from C# and checks their course, their end and what surrounds them:
 * catching up, sound, resets, battle data, camera and lights. The usual path is Prepare, then a
 * FightTrace, then StartBattle with a time to skip and a speed, then RunToEnd; the trace, the
 * health and the bed's count of ends are compared afterwards. The trace must be attached before
 * the start, and a LogCapture before the call whose message is expected. The engine's time scale
 * is changed by catching up and by the end, so many tests check that it is back at 1.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Tests.Net;
using Tessarin;

namespace Orvenkit.Tests.Cockfight;

public class MatchTests : IDisposable
{
    private readonly CockfightBed _bed = new();
    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Pairs of attacker id and damage. Against 2000 and 1500 health the blows of attacker 1 add up
    /// to exactly 1500, so the fight is decided by the last one and none is left over.
    /// </summary>
    private static readonly (int, int)[] KnockOut = { (1, 400), (2, 300), (1, 500), (2, 200), (1, 600) };

    [Fact]
    public void A_fixed_seed_and_battle_give_the_same_trace_on_every_run()
    {
        string Run(int seed)
        {
            // A bed of its own for each run, so equal traces come from the seed and not from state
            // carried over.
            using var bed = new CockfightBed();
            bed.Prepare(seed, 2000, 1500, CockfightBed.Battle(40, 1, KnockOut));
            var trace = new FightTrace(bed);
            bed.Control.StartBattle(0, 1);
            Assert.True(bed.RunToEnd());
            return trace.Text;
        }
        string first = Run(4242);
        Assert.Equal(first, Run(4242));
        // Another seed has to change the trace, or equality above would also hold if the seed were
        // ignored.
        Assert.NotEqual(first, Run(4243));
        // These fragments show that the text really holds events, since two empty traces would be
        // equal as well.
        Assert.Contains("S:cock3", first);
        Assert.Contains("T0:Jump", first);
        Assert.Contains("T1:Attack", first);
    }

    [Fact]
    public void Each_blow_is_struck_by_its_attacker_in_order_and_the_loser_falls_and_dies_later()
    {
        _bed.Prepare(7, 2000, 1500, CockfightBed.Battle(40, 1, KnockOut));
        var trace = new FightTrace(_bed);
        _bed.Control.StartBattle(0, 1);
        Assert.True(_bed.RunToEnd(after: 5f));

        // Fighter ids are 1 and 2: the blow of attacker 1 lands on slot 1.
        Assert.Equal(KnockOut.Select(b => (b.Item1 == 1 ? 1 : 0, b.Item2)), trace.Blows);
        Assert.Equal(1, _bed.Ends);
        Assert.Equal(0, _bed.Cock(1).HP);
        Assert.False(_bed.Control.isPlay);

        // The search starts at the loser's last exchange, so a fall from an earlier round is not
        // taken for the final one. Death is then looked for from that fall onwards.
        double fell = trace.Entered(1, CockState.FightHitFall, trace.Changes.Last(c => c.Slot == 1 && c.State == (uint)CockState.FightAttak).Time);
        double died = trace.Entered(1, CockState.Death, fell);
        Assert.Equal(1.5, died - fell, 2);
        Assert.Equal((uint)CockState.Death, _bed.Cock(1).StateMachine.CurrentID);
        // The winner lands and, its enemy dead, stands.
        Assert.Equal((uint)CockState.Idle, _bed.Cock(0).StateMachine.CurrentID);
    }

    [Fact]
    public void The_end_is_raised_once_with_a_slow_motion_finish_and_normal_time_after()
    {
        // 400 + 600 = 1000 is exactly the health of fighter 2, so the second blow ends the fight.
        _bed.Prepare(3, 2000, 1000, CockfightBed.Battle(40, 1, (1, 400), (1, 600)));
        _bed.Control.StartBattle(0, 1);
        Assert.True(_bed.Host.StepUntil(() => _bed.Ends > 0, 3000));
        // The slow motion is already in force when the end is raised; 2.5 s later it is over.
        Assert.Equal(0.1f, _bed.Engine.Time.TimeScale);
        _bed.Host.StepSeconds(2.5f);
        Assert.Equal(1f, _bed.Engine.Time.TimeScale);
        // Asking for the end and for the next round once more must not raise the end again.
        _bed.Control.GameOver();
        _bed.Control.NextAttackRound();
        _bed.Host.StepSeconds(3f);
        Assert.Equal(1, _bed.Ends);
    }

    [Fact]
    public void With_an_empty_plan_the_fight_ends_at_the_battle_time()
    {
        // Battle time 2, result 3 and no blows: the planned length is 0, yet the fight does not
        // end at once but runs until the battle time.
        Assert.Equal(0f, _bed.Prepare(1, 1000, 1000, CockfightBed.Battle(2, 3)));
        Assert.Empty(_bed.Control.attackRounds);
        _bed.Control.StartBattle(0, 1);
        _bed.Host.StepSeconds(1.5f);
        Assert.Equal(0, _bed.Ends);
        _bed.Host.StepSeconds(1f);
        Assert.Equal(1, _bed.Ends);
        // The host has been stepped for 1.5 + 1 = 2.5 s in all, so the fight time lies between 2
        // and little more than that.
        Assert.InRange(_bed.Control.playTime, 2f, 2.6f);
    }

    [Fact]
    public void Catching_up_runs_hidden_silent_and_fast_then_shows_the_same_outcome()
    {
        (int, int)[] blows = { (2, 300), (1, 200), (2, 900) };
        var normal = new CockfightBed();
        normal.Prepare(11, 1000, 1000, CockfightBed.Battle(30, 1, blows));
        var normalTrace = new FightTrace(normal);
        normal.Control.StartBattle(0, 1);
        Assert.True(normal.RunToEnd(after: 5f));
        // The outcome is copied out before the bed is disposed. This fight, played at normal
        // speed, is the measure for the one that catches up.
        var expected = (normal.Cock(0).HP, normal.Cock(1).HP, normal.Cock(0).StateMachine.CurrentID);
        normal.Dispose();

        var sounds = 0;
        _bed.Control.SoundPlayed += (_, _) => sounds++;
        _bed.Prepare(11, 1000, 1000, CockfightBed.Battle(30, 1, blows));
        var trace = new FightTrace(_bed);
        // Asks to join 5 s into the fight and to get there at 11 times the speed.
        _bed.Control.StartBattle(5, 11);
        Assert.False(_bed.Control.isShow);
        Assert.False(_bed.Control.CameraRoot!.SceneObject.ActiveSelf);
        Assert.Equal(11f, _bed.Engine.Time.TimeScale);
        // 5 / (11 - 1) + 5 = 5.5 s of scaled time: 15 frames of 1/30 s at 11 times speed.
        _bed.Host.StepFrames(14);
        // 5.5 s at 11 times speed take 0.5 s, or 15 frames. The checks after 14 and after 16
        // frames leave one frame of room on either side.
        Assert.False(_bed.Control.isShow);
        Assert.Equal(0, sounds);
        _bed.Host.StepFrames(2);
        Assert.True(_bed.Control.isShow);
        // The fight is shown again with nowMute set, the value that goes with audible sound here.
        Assert.True(_bed.Control.nowMute);
        Assert.Equal(1f, _bed.Engine.Time.TimeScale);
        Assert.True(_bed.RunToEnd(after: 5f));
        Assert.Equal(expected, (_bed.Cock(0).HP, _bed.Cock(1).HP, _bed.Cock(0).StateMachine.CurrentID));
        // The fight runs on the fixed step, so the faster time changes nothing of its course.
        Assert.Equal(normalTrace.Changes, trace.Changes);
        Assert.Equal(normalTrace.Blows, trace.Blows);
    }

    /// <summary>
    /// A speed of 1 would make the catching-up formula divide by 1 - 1 = 0, and lower, infinite or
    /// NaN values give no usable time either. A start at 0.2 is normal and logs nothing.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 10f)] // not under way yet
    [InlineData(5f, 1f)]    // no faster time to catch up with: logged, started from the start
    [InlineData(5f, 0.5f)]
    [InlineData(5f, float.PositiveInfinity)]
    [InlineData(float.NaN, 11f)]
    public void A_start_that_cannot_or_need_not_catch_up_starts_normally(float time, float scale)
    {
        using var log = new LogCapture();
        _bed.Prepare(1, 1000, 1000, CockfightBed.Battle(30, 1, (1, 100)));
        _bed.Control.StartBattle(time, scale);
        Assert.True(_bed.Control.isShow);
        Assert.True(_bed.Control.isPlay);
        Assert.Equal(1f, _bed.Engine.Time.TimeScale);
        // Written as a negation because comparisons with NaN are false: time > 0.2f would expect
        // no message for NaN, while this form expects one.
        Assert.Equal(!(time <= 0.2f), log.Contains("the fight starts from the beginning"));
    }

    [Fact]
    public void Exit_and_destruction_restore_normal_time_and_cancel_the_pending_timers()
    {
        _bed.Prepare(1, 1000, 1000, CockfightBed.Battle(30, 1, (1, 100)));
        _bed.Control.StartBattle(5, 11);
        // The one pending timer belongs to the catching up and would show the fight when due. Exit
        // has to cancel it, or a fight already left would appear again.
        Assert.Equal(1, TimerExtensions.PendingTimers(_bed.Control));
        _bed.Control.Exit();
        Assert.Equal(1f, _bed.Engine.Time.TimeScale);
        Assert.Equal(0, TimerExtensions.PendingTimers(_bed.Control));
        _bed.Host.StepSeconds(1f);
        Assert.False(_bed.Control.isShow);

        _bed.Control.StartBattle(5, 11);
        // The view is fetched before the destruction, so that its reference can tell afterwards
        // whether it went down with the controller.
        var view = _bed.Control.UiView!;
        _bed.Engine.DestroyNow(_bed.Control.SceneObject);
        Assert.Equal(1f, _bed.Engine.Time.TimeScale);
        Assert.Equal(0, TimerExtensions.PendingTimers(_bed.Control));
        Assert.False(view.IsAlive);
        Assert.Null(ZaDareControl.Instance);
    }

    [Fact]
    public void Without_an_end_callback_showing_keeps_the_fight_hidden_and_the_end_destroys_the_controller()
    {
        _bed.Prepare(1, 1000, 1000, CockfightBed.Battle(30, 1, (1, 1000)));
        _bed.Control.OnBattbleEnd = null;
        // Show refuses to show a fight that has nobody to report its end to. The fight itself can
        // still be started and runs hidden.
        _bed.Control.Show(true);
        Assert.False(_bed.Control.isShow);
        Assert.False(_bed.Control.UiView!.SceneObject.ActiveSelf);
        _bed.Control.StartBattle(0, 1);
        var control = _bed.Control;
        Assert.True(_bed.Host.StepUntil(() => !control.IsAlive, 3000));
        // The controller is gone by now, so the slow motion of the end must have been undone by
        // its removal and not by a later step.
        Assert.Equal(1f, _bed.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Sound_plays_only_while_isMute_is_set_and_the_fight_is_shown(bool isMute, bool heard)
    {
        int sounds = 0;
        _bed.Control.SoundPlayed += (_, _) => sounds++;
        _bed.Prepare(5, 2000, 2000, CockfightBed.Battle(30, 1, (1, 100), (2, 100)), sound: isMute);
        _bed.Control.StartBattle(0, 1);
        Assert.True(_bed.RunToEnd());
        Assert.Equal(heard, sounds > 0);
        // Emitters are created when a sound is first played, so a silent fight has none; inactive
        // ones are counted as well.
        Assert.Equal(heard, _bed.Control.SceneObject.GetComponentsInChildren<AudioSource>(true).Count > 0);
    }

    [Fact]
    public void Reset_keeps_fighters_whose_model_matches_and_replaces_the_others()
    {
        _bed.Control.ResetGame(1, 2, 5);
        var (a, b) = (_bed.Cock(0), _bed.Cock(1));
        _bed.Control.ResetGame(1, 2, 6);
        Assert.Same(a, _bed.Cock(0));
        Assert.Same(b, _bed.Cock(1));
        // Slot 1 changes from model 2 to 3 and gets a new fighter, while slot 0 keeps its own.
        _bed.Control.ResetGame(1, 3, 6);
        Assert.Same(a, _bed.Cock(0));
        Assert.NotSame(b, _bed.Cock(1));
        Assert.Equal(3, _bed.Cock(1).Id);
        // The replaced fighter is removed during a step, so it is checked after one. Kept and new
        // fighters alike stand at their starting places, 3 to either side of the centre.
        _bed.Host.Step();
        Assert.False(b.IsAlive);
        Assert.Equal(new Vector3(-3, 0, 0), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 0, 0), _bed.Cock(1).Transform.LocalPosition);
    }

    [Fact]
    public void A_model_that_does_not_load_leaves_its_slot_empty_and_the_fight_refuses_to_start()
    {
        using var log = new LogCapture();
        // There is no model 99, so slot 1 stays empty. Data for that slot and for slot 7, which
        // does not exist, are skipped with different messages.
        _bed.Control.ResetGame(1, 99, 5);
        Assert.Null(_bed.Control.cocks[1]);
        _bed.Control.InitCockData(1, 1000, 1, 3, 2);
        _bed.Control.InitCockData(7, 1000, 1, 3, 2);
        _bed.Control.InitCockData(0, 1000, 1, 3, 2);
        _bed.Control.StartBattle(0, 1);
        Assert.False(_bed.Control.isPlay);
        // Steps on after the refused start to show that running without a fighter raises nothing.
        _bed.Host.StepSeconds(1f);
        Assert.True(log.Contains("CockfightArt: no asset Assets/ZaDare/Art/Prefabs/Cocks/Cock_99.prefab"));
        Assert.True(log.Contains("InitCockData: slot 1 is empty; skipped"));
        Assert.True(log.Contains("InitCockData: no slot 7"));
        Assert.True(log.Contains("StartBattle: a fighter is missing"));
    }

    [Fact]
    public void Missing_or_malformed_battle_data_is_logged_and_read_as_empty_or_zero()
    {
        using var log = new LogCapture();
        _bed.Control.ResetGame(1, 2, 5);
        // The missing time is read as 0 and the missing list as empty, so the planned length is 0
        // too.
        Assert.Equal(0f, _bed.Control.InitAttackList(new Dictionary<string, object?> { ["win"] = 1.0 }));
        Assert.Equal(0f, _bed.Control.EndTime);
        Assert.Empty(_bed.Control.attackRounds);
        Assert.True(log.Contains("\"battleTime\" is missing"));
        Assert.True(log.Contains("\"battleResult\" is missing"));
        Assert.Equal(0f, _bed.Control.InitAttackList(null));
        Assert.True(log.Contains("no battle data"));
        // The capture keeps the lines of all the calls, so this one is checked by messages that
        // the earlier calls do not produce. The unreadable win gives the result 0.
        _bed.Control.InitAttackList(new Dictionary<string, object?> { ["win"] = "three", ["battleTime"] = 10.0, ["battleResult"] = 5.0 });
        Assert.Equal(0, _bed.Control.BattleResult);
        Assert.True(log.Contains("\"win\" is not a number"));
        Assert.True(log.Contains("\"battleResult\" is not an array"));
    }

    [Fact]
    public void Battle_data_from_a_Lua_table_is_read_in_array_order()
    {
        using var lua = new NLua.Lua();
        // Fighter 2 strikes first in the table and must come first in the list. The damage 120.9
        // loses its fraction and becomes 120.
        lua.DoString("t = { win = 3, battleTime = 45.5, battleResult = { { attackId = 2, attackPlace = 4, damage = 120.9 }, { attackId = 1, attackPlace = 0, damage = 80 } } }");
        var data = BattleData.Read(lua["t"]);
        Assert.Equal(3, data.win);
        Assert.Equal(45.5f, data.battleTime);
        Assert.Equal([new AttackData(2, 4, 120), new AttackData(1, 0, 80)], data.battleResult);
    }

    [Fact]
    public void When_the_fighters_line_up_with_the_view_the_camera_swings_round_until_it_looks_across_them()
    {
        _bed.Prepare(1, 1000, 1000, CockfightBed.Battle(60, 1, (1, 100)));
        _bed.Control.StartBattle(0, 1);
        var (a, b) = (_bed.Cock(0), _bed.Cock(1));
        // Both fighters are made to stand still, so that they stay on the line where they are
        // placed next.
        a.StateMachine.ChangeState(CockState.Idle);
        b.StateMachine.ChangeState(CockState.Idle);
        // One fighter stands behind the other along z, the direction of the view, so the camera
        // sees them in line. A single step is enough to start the swing.
        a.Transform.LocalPosition = new Vector3(0, 0, -1.5f);
        b.Transform.LocalPosition = new Vector3(0, 0, 1.5f);
        _bed.Host.Step(0.02f);
        Assert.True(_bed.Control.IsMovingCamera);
        Assert.True(_bed.Host.StepUntil(() => !_bed.Control.IsMovingCamera, 30 * 10));
        var root = _bed.Control.CameraRoot!;
        // The height is dropped before normalising, so only the heading counts. The fighters stand
        // along z, so a small z means that the camera looks across them.
        var across = Vector3.Normalize(root.TransformDirection(Vector3.UnitZ) with { Y = 0 });
        Assert.True(MathF.Abs(across.Z) < 0.1f, $"camera looks along {across}");
        // The camera may swing to either side, hence the absolute value.
        Assert.InRange(MathF.Abs(root.Position.X), 3f, 6f);
    }

    [Fact]
    public void The_entry_flight_ends_at_the_fighters_level_looking_straight_ahead()
    {
        _bed.Control.ResetGame(1, 2, 1);
        _bed.Control.PlayBattleEnterAnim();
        var root = _bed.Control.CameraRoot!;
        Assert.Equal(new Vector3(0, 15.5f, -14f), root.LocalPosition);
        _bed.Host.StepSeconds(3.2f);
        Assert.True(Vector3.Distance(ZaDareControl.CameraHome, root.LocalPosition) < 1e-3f, $"at {root.LocalPosition}");
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, root.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void The_lights_sway_back_and_forth_for_ever_and_a_reset_starts_their_sway_again()
    {
        _bed.Control.ResetGame(1, 2, 1);
        var tweens = Orvenkit.Engine.Tweening.TweenEngine.Of(_bed.Engine);
        foreach (var light in _bed.Control.effectLights)
        {
            // Exactly one tween for each light, with -1 standing for endless loops. After the
            // second reset there must still be one: the old sway is replaced, not joined by
            // another.
            var sway = Assert.Single(tweens.TweensOf(light));
            Assert.Equal((-1, Orvenkit.Engine.Tweening.LoopType.Yoyo), (sway.Loops, sway.LoopType));
            Assert.InRange(sway.Duration, 4f, 8f);
        }
        _bed.Control.ResetGame(1, 2, 2);
        Assert.All(_bed.Control.effectLights, l => Assert.Single(tweens.TweensOf(l)));
    }

    [Fact]
    public void Sound_emitters_are_reused_once_they_have_stopped()
    {
        // Sounds need both isMute set and the fight shown, so both are done before the first
        // sound.
        _bed.Control.isMute = true;
        _bed.Control.Show(true);
        _bed.Control.PlaySound(CockfightPaths.StrikeSound, Vector3.Zero, 0f, false);
        _bed.Control.PlaySound(CockfightPaths.CheerSound, Vector3.One, 1f, false);
        int Emitters() => _bed.Control.SceneObject.GetComponentsInChildren<AudioSource>(true).Count;
        Assert.Equal(2, Emitters());
        // After 1 s an earlier sound has stopped and its emitter is free, so the third sound takes
        // it over and the count stays at 2.
        _bed.Host.StepSeconds(1f);
        _bed.Control.PlaySound(CockfightPaths.StrikeSound, Vector3.Zero, 0f, false);
        Assert.Equal(2, Emitters());
        using var log = new LogCapture();
        // A path without a clip and a null path are logged and create no emitter.
        _bed.Control.PlaySound("Assets/ZaDare/Art/Audio/nothing.wav", Vector3.Zero, 0f, false);
        _bed.Control.PlaySound(null!, Vector3.Zero, 0f, false);
        Assert.True(log.Contains("no clip Assets/ZaDare/Art/Audio/nothing.wav"));
        Assert.True(log.Contains("PlaySound: no audio path"));
        Assert.Equal(2, Emitters());
    }
}
