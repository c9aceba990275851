/*
 * Checks how a single fighter reacts to health, speed and state changes, and how the two fighters
 * meet, jump, strike and land. Ready prepares a fight and steps it once without starting it; the
 * tests then set health, places or states by hand, step the host and read the fighter back. A few
 * go on to StartBattle with a plan of their own. Time matters throughout: delayed moves hang on
 * pending sequences, so the lengths stepped are chosen to fall just before or after a due moment.
 */
using System.Numerics;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Cockfight;

public class FighterTests : IDisposable
{
    private readonly CockfightBed _bed = new();
    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Looked up in the bed on each use, so after a reset that replaces a fighter this gives the
    /// new one.
    /// </summary>
    private CockControl A => _bed.Cock(0);
    private CockControl B => _bed.Cock(1);

    /// <summary>
    /// Both fighters get 10000 health, so a bar value is health / 10000. The battle time is 60 and
    /// the winner 1; without blows the plan is empty. The fight is left unstarted, which lets tests
    /// move the fighters by hand.
    /// </summary>
    private void Ready(params (int, int)[] blows)
    {
        _bed.Prepare(21, 10000, 10000, CockfightBed.Battle(60, 1, blows));
        _bed.Host.Step();
    }

    /// <summary>
    /// Places the fighter relative to its parent, with the ring's centre at the origin. Yaw is in
    /// degrees: 90 looks along +x and -90 along -x, so fighters at x = -5 and x = 5 face each other
    /// with 90 and -90.
    /// </summary>
    private static void Place(CockControl cock, Vector3 local, float yaw)
    {
        cock.Transform.LocalPosition = local;
        cock.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
    }

    /// <summary>
    /// The limit is strict: 4999 of 10000 disables, exactly half does not.
    /// </summary>
    [Theory]
    [InlineData(4999, true)]
    [InlineData(5000, false)]
    [InlineData(10000, false)]
    public void Health_below_half_disables_the_fighter_and_its_animator(int hp, bool disabled)
    {
        Ready((1, 100));
        A.HP = hp;
        Assert.Equal(disabled, A.IsDisabled);
        Assert.Equal(disabled, A.Animator!.GetBool("Disabled"));
        Assert.Equal(hp / 10000f, A.Hpbar!.Value, 4);
        Assert.Equal(0, _bed.Ends);
    }

    [Fact]
    public void Health_of_zero_ends_the_match_and_a_full_health_of_zero_shows_an_empty_bar()
    {
        Ready((1, 100));
        // With a full health of 0 the bar's share would be 5 / 0, so the bar has to show 0
        // instead.
        A.maxHp = 0;
        A.HP = 5;
        Assert.Equal(0f, A.Hpbar!.Value);
        Assert.True(A.IsDisabled);
        Assert.Equal(0, _bed.Ends);
        // The end is raised by setting the health itself; no step of the host lies between this
        // line and the check.
        A.HP = 0;
        Assert.Equal(1, _bed.Ends);
    }

    [Fact]
    public void The_trailing_bar_follows_the_health_bar_two_and_a_half_seconds_later()
    {
        Ready((1, 100));
        A.HP = 4000;
        Assert.Equal((0.4f, 1f), (A.Hpbar!.Value, A.Hpbar.TrailValue));
        // 2.4 s and then 0.2 s more enclose the delay of 2.5 s: the trail is still full at the
        // first check and has reached 4000 / 10000 at the second.
        _bed.Host.StepSeconds(2.4f);
        Assert.Equal(1f, A.Hpbar.TrailValue);
        _bed.Host.StepSeconds(0.2f);
        Assert.Equal(0.4f, A.Hpbar.TrailValue, 4);
    }

    /// <summary>
    /// The play speed takes the direction and the step takes the size: -0.5 plays at -1 with step
    /// 1, while 2 plays at 1 with step 2. Standing still gives step 0 but keeps play speed 1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -1f, 1)]
    [InlineData(0f, 1f, 0)]
    [InlineData(1f, 1f, 1)]
    [InlineData(2f, 1f, 2)] // runSpeed is 2 once the data is set
    public void Speed_sets_the_animators_play_speed_and_speed_step(float speed, float playSpeed, int step)
    {
        Ready((1, 100));
        A.Speed = speed;
        Assert.Equal(playSpeed, A.Animator!.GetFloat("PlaySpeed"));
        Assert.Equal(step, A.Animator.GetInteger("SpeedStep"));
    }

    [Fact]
    public void Seek_again_while_seeking_is_refused_and_does_not_rerun_the_entry()
    {
        Ready((1, 100));
        A.Play();
        // Entering a state may queue sequences, so an unchanged count shows that the refused
        // change did not run the entry again.
        int before = A.PendingSequences;
        Assert.False(A.StateMachine.ChangeState(CockState.Seek));
        Assert.Equal((uint)CockState.Seek, A.StateMachine.CurrentID);
        Assert.Equal(before, A.PendingSequences);
    }

    [Fact]
    public void Fighters_closer_than_2_jump_at_once_without_running()
    {
        Ready((1, 100));
        // The fighters stand 0.75 + 0.75 = 1.5 apart, below the limit of 2. Sending A alone into
        // FightMove takes both to FightJump within that one call, and no running effect is left on
        // A.
        Place(A, new Vector3(-0.75f, 0, 0), 90);
        Place(B, new Vector3(0.75f, 0, 0), -90);
        A.Play();
        B.Play();
        A.StateMachine.ChangeState(CockState.FightMove);
        Assert.Equal((uint)CockState.FightJump, A.StateMachine.CurrentID);
        Assert.Equal((uint)CockState.FightJump, B.StateMachine.CurrentID);
        Assert.Null(A.Transform.Find("effect_run"));
    }

    [Fact]
    public void An_answer_1_from_the_meeting_point_after_a_leader_time_of_08_jumps_04_after_05_and_both_land_at_09()
    {
        Ready((1, 100));
        Place(A, new Vector3(-5f, 0, 0), 90);
        Place(B, new Vector3(5f, 0, 0), -90);
        A.Play();
        B.Play();
        // The leader 10 from the enemy draws a jump of at least 5: its time is the longest, 0.8.
        A.StateMachine.ChangeState(CockState.FightJump);
        var leader = (FightJumpState)A.StateMachine.CurrentState!;
        Assert.Equal(0.8f, leader.JumpTime, 5);
        Assert.Equal(0.9f, leader.LandsAfter, 5);

        // B goes through Idle first so that its entry into FightJump runs afresh with the
        // arguments given below.
        B.StateMachine.ChangeState(CockState.Idle);
        Place(B, new Vector3(3f, 0, 0), -90);
        // The arguments are the meeting point, 1 in front of B, and the leader's jump time. B
        // waits 0.5 and jumps 0.4, the leader needs 0.8 and 0.1 more, so both land after 0.9.
        B.StateMachine.ChangeState(CockState.FightJump, new object[] { B.Transform.Position + new Vector3(-1, 0, 0), 0.8f });
        var answer = (FightJumpState)B.StateMachine.CurrentState!;
        Assert.Equal(0.4f, answer.JumpTime, 5);
        Assert.Equal(0.9f, answer.LandsAfter, 5);

        // 0.9 s is 45 fixed steps: both reach the exchange on the same step.
        for (int i = 0; i < 44; i++) StepFixed();
        // After 44 steps of 0.02 s only 0.88 s have passed and A is still jumping; the 45th brings
        // 0.9 s.
        Assert.Equal((uint)CockState.FightJump, A.StateMachine.CurrentID);
        StepFixed();
        Assert.Equal((uint)CockState.FightAttak, A.StateMachine.CurrentID);
        Assert.Equal((uint)CockState.FightAttak, B.StateMachine.CurrentID);
    }

    /// <summary>
    /// Advances the host by exactly one fixed step, which the count of 45 above relies on.
    /// </summary>
    private void StepFixed() => _bed.Host.Step(_bed.Engine.Time.FixedDeltaTime);

    [Fact]
    public void Wandering_never_takes_a_fighter_out_of_the_ring()
    {
        Ready();
        // Both start close to the edge, B looking straight outwards, so that wandering has a
        // reason to turn back. The larger distance of the two is kept over 1200 steps, and 0.01 is
        // allowed for rounding.
        Place(A, new Vector3(5.4f, 0, 0), 0);
        Place(B, new Vector3(0, 0, 5.4f), 0);
        A.Play();
        B.Play();
        float furthest = 0;
        for (int i = 0; i < 30 * 40; i++)
        {
            _bed.Host.Step();
            furthest = MathF.Max(furthest, MathF.Max(A.Transform.LocalPosition.Length(), B.Transform.LocalPosition.Length()));
        }
        Assert.InRange(furthest, 3f, SeekState.RingRadius + 0.01f);
    }

    [Fact]
    public void A_knock_back_beyond_the_ring_is_pulled_in_to_58()
    {
        Ready((1, 100));
        Place(A, new Vector3(6.5f, 0, 0), -90); // facing the centre: the knock-back goes outwards
        // The state is entered with two empty arguments. The fighter starts outside the ring
        // already, yet after 0.6 s it stands at KnockBackRadius from the centre.
        A.StateMachine.ChangeState(CockState.FightHitFall, new object[2]);
        _bed.Host.StepSeconds(0.6f);
        Assert.Equal(FightHitFallState.KnockBackRadius, A.Transform.LocalPosition.Length(), 3);
    }

    [Fact]
    public void A_round_whose_blows_all_name_fighter_2_is_struck_by_fighter_2_only_and_three_blows_land_01_apart()
    {
        Ready((2, 100), (2, 100), (2, 100));
        // Replaces the plan made by Ready so that one round holds three blows by the same
        // attacker. The second round is still waiting at the end, which Assert.Single confirms.
        _bed.Control.attackRounds = new List<AttackRound>
        {
            new(0.5f, new List<AttackData> { new(2, 0, 100), new(2, 0, 100), new(2, 0, 100) }),
            new(50f, new List<AttackData> { new(1, 0, 1) }),
        };
        var trace = new FightTrace(_bed);
        _bed.Control.StartBattle(0, 1);
        Assert.True(_bed.Host.StepUntil(() => trace.Blows.Count == 3, 30 * 30));
        // An entry holds the slot struck and the damage: fighter 2 stands in slot 1, so its blows
        // land on slot 0.
        Assert.Equal([(0, 100), (0, 100), (0, 100)], trace.Blows);
        Assert.Equal(0.1, trace.BlowTimes[1] - trace.BlowTimes[0], 3);
        Assert.Equal(0.1, trace.BlowTimes[2] - trace.BlowTimes[1], 3);
        _bed.Host.Step();
        Assert.Equal((uint)CockState.FightLand, B.StateMachine.CurrentID);
        Assert.Contains(A.StateMachine.CurrentID, new[] { (uint)CockState.FightLand, (uint)CockState.FightHitFall });
        Assert.Single(_bed.Control.attackRounds);
        Assert.Equal(0, _bed.Ends);
    }

    [Fact]
    public void The_exchange_with_no_round_left_does_nothing()
    {
        Ready();
        // Both are put into the exchange with an empty plan; they must stay there unhurt and
        // without an error.
        A.StateMachine.ChangeState(CockState.FightAttak);
        B.StateMachine.ChangeState(CockState.FightAttak);
        _bed.Host.StepSeconds(1f);
        Assert.Equal((10000, 10000), (A.HP, B.HP));
        Assert.Equal((uint)CockState.FightAttak, A.StateMachine.CurrentID);
    }

    [Fact]
    public void A_late_landing_of_an_earlier_entry_does_not_move_the_fighter_on()
    {
        Ready((1, 100));
        A.StateMachine.ChangeState(CockState.FightLand, new object[2]);
        _bed.Host.StepSeconds(0.5f);
        A.StateMachine.ChangeState(CockState.Idle);
        A.StateMachine.ChangeState(CockState.FightLand, new object[2]);
        // 1.6 s after the first entry: its callback comes due and must do nothing.
        _bed.Host.StepSeconds(1.2f);
        Assert.Equal((uint)CockState.FightLand, A.StateMachine.CurrentID);
        // Now 1.8 s have passed since the second entry, so its own landing is due and leads to
        // Seek. Without this check the test would also pass if landings had stopped working
        // altogether.
        _bed.Host.StepSeconds(0.6f);
        Assert.Equal((uint)CockState.Seek, A.StateMachine.CurrentID);
    }

    [Fact]
    public void Reset_delete_and_the_end_stop_the_pending_sequences()
    {
        Ready((1, 100));
        A.StateMachine.ChangeState(CockState.FightLand, new object[2]);
        Assert.Equal(1, A.PendingSequences);
        _bed.Control.ResetGame(1, 2, 3);
        Assert.Equal(0, A.PendingSequences);

        // The fighters get their data again after the reset and before the next start.
        _bed.Control.InitCockData(0, 1000, 1, 3, 2);
        _bed.Control.InitCockData(1, 1000, 1, 3, 2);
        _bed.Control.StartBattle(0, 1);
        A.StateMachine.ChangeState(CockState.FightLand, new object[2]);
        _bed.Control.GameOver();
        Assert.Equal(0, A.PendingSequences);
        Assert.Equal((uint)CockState.Idle, A.StateMachine.CurrentID);
        // 3 s is well beyond the landing delay, so a sequence that had survived the end would have
        // moved A out of Idle by now.
        _bed.Host.StepSeconds(3f);
        Assert.Equal((uint)CockState.Idle, A.StateMachine.CurrentID);

        B.StateMachine.ChangeState(CockState.FightHitFall, new object[2]);
        B.Delete();
        Assert.Equal(0, B.PendingSequences);
    }

    [Fact]
    public void Fighters_on_the_same_spot_produce_no_NaN()
    {
        Ready((1, 100), (2, 100));
        Place(A, Vector3.Zero, 0);
        Place(B, Vector3.Zero, 0);
        _bed.Control.attackRounds = new List<AttackRound> { new(0f, new List<AttackData> { new(1, 0, 100) }) };
        var trace = new FightTrace(_bed); // checks every step's positions are finite
        _bed.Control.StartBattle(0, 1);
        // The places are set again because the start may have moved the fighters. On one spot the
        // direction between them has length zero, and normalising it would give 0 / 0.
        Place(A, Vector3.Zero, 0);
        Place(B, Vector3.Zero, 0);
        _bed.Host.StepSeconds(6f);
        // The trace checks positions as it records, so an empty one would mean that nothing was
        // checked.
        Assert.NotEmpty(trace.Lines);
        Assert.True(float.IsFinite(_bed.Control.CameraRoot!.Position.X));
    }
}
