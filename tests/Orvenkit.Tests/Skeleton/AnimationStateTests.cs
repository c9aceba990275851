/*
 * Plays the fixture's clips through SkeletonAnimationState and checks the arm bone's rotation, the
 * current entry and the order of events. Run only advances time, and ArmRotation applies the state
 * to the pose before reading it. The expected angles build on a setup rotation of 90: wave adds 90
 * degrees evenly over 1 s, and lift takes away 90. Nod lasts 0.4 s and serves for timing. Handlers
 * attached in the constructor write events to one list, so their order can be compared.
 */
using Orvenkit.Engine.Skeleton;
using Orvenkit.Tests.Net;

namespace Orvenkit.Tests.Skeleton;

public class AnimationStateTests
{
    private readonly SkeletonData _data = SkeletonFixture.Load();
    private readonly SkeletonPose _pose;
    private readonly SkeletonAnimationState _state;
    private readonly List<string> _events = new();

    public AnimationStateTests()
    {
        _pose = new SkeletonPose(_data);
        _state = new SkeletonAnimationState(_data);
        _state.Started += e => _events.Add("start " + e.Animation.Name);
        _state.Completed += e => _events.Add("complete " + e.Animation.Name);
        _state.Ended += e => _events.Add("end " + e.Animation.Name);
    }

    /// <summary>
    /// Apply has to come first: Update does not touch the pose, so without it the bone would still
    /// show the last applied rotation.
    /// </summary>
    private float ArmRotation()
    {
        _state.Apply(_pose);
        return _pose.FindBone("arm")!.Rotation;
    }

    /// <summary>
    /// Advances in small steps, as frames would. The 1e-4 margin keeps float rounding from adding a
    /// step: for 0.35 s the sum after seven steps may fall just short of 0.35 and would otherwise
    /// allow an eighth.
    /// </summary>
    private void Run(float seconds, float step = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step) _state.Update(step);
    }

    [Fact]
    public void A_set_entry_plays_once_completes_once_and_holds_its_last_pose()
    {
        var entry = _state.SetAnimation(0, "wave", loop: false)!;
        Assert.Equal(1f, entry.AnimationEnd);
        Assert.Equal("wave", _state.CurrentAnimationName(0));

        Run(0.5f);
        Assert.Equal(135f, ArmRotation(), 2);
        Assert.False(entry.IsComplete);
        // Two seconds have now passed on a 1 s clip. It stays current at 90 + 90 = 180 and raises
        // no end event, since nothing has replaced it.
        Run(1.5f);

        Assert.Equal(180f, ArmRotation(), 2);
        Assert.Equal(["start wave", "complete wave"], _events);
        Assert.Same(entry, _state.GetCurrent(0));
    }

    /// <summary>
    /// With a length of 0.4 s, one second holds the pass ends at 0.4 and 0.8, hence two
    /// completions.
    /// </summary>
    [Fact]
    public void A_looping_entry_completes_at_every_pass()
    {
        _state.SetAnimation(0, "nod", loop: true);
        Run(1.0f);
        Assert.Equal(2, _events.Count(e => e == "complete nod"));
    }

    [Fact]
    public void Queued_entries_follow_at_the_end_of_the_one_before_or_after_their_delay_from_its_start()
    {
        _state.SetAnimation(0, "nod", false); // 0.4 s
        // A delay of 0 means "when the entry before is over", here at 0.4 s. A positive delay
        // counts from the start of the entry before, so lift comes in at 0.4 + 0.3 = 0.7 s.
        var atEnd = _state.AddAnimation(0, "wave", false, 0)!;
        var delayed = _state.AddAnimation(0, "lift", true, 0.3f)!;

        Run(0.35f);
        Assert.Equal("nod", _state.CurrentAnimationName());
        Run(0.1f);
        Assert.Same(atEnd, _state.GetCurrent(0));
        // At 0.45 s the time past the change at 0.4 s is carried into the new entry, so no playing
        // time is lost. Wave is later cut off at 0.3 s, which is why it has an end but no complete
        // event.
        Assert.Equal(0.05f, atEnd.TrackTime, 3);
        Run(0.3f);
        Assert.Same(delayed, _state.GetCurrent(0));
        Assert.True(delayed.Loop);
        Assert.Equal(["start nod", "complete nod", "end nod", "start wave", "end wave", "start lift"], _events);
    }

    [Fact]
    public void A_new_entry_mixes_in_over_the_mix_time_and_the_old_one_ends_when_it_is_over()
    {
        _data.SetMix("lift", "wave", 0.4f);
        var lift = _state.SetAnimation(0, "lift", false)!;
        Run(0.2f);
        Assert.Equal(0f, ArmRotation(), 2);

        var wave = _state.SetAnimation(0, "wave", false)!;
        Assert.Same(lift, wave.MixingFrom);
        Run(0.2f);
        // Half mixed: half of lift's -90 and half of wave's +18 at 0.2 s.
        Assert.Equal(90f - 45f + 9f, ArmRotation(), 2);
        // The full 0.4 s mix is over, so lift no longer counts and wave alone gives 0.4 × 90 = 36
        // degrees.
        Run(0.2f);

        Assert.Null(wave.MixingFrom);
        Assert.True(lift.HasEnded);
        Assert.Equal(90f + 36f, ArmRotation(), 2);
    }

    [Fact]
    public void Mixing_out_to_the_empty_animation_returns_to_the_setup_pose_and_clears_the_track()
    {
        _state.SetAnimation(0, "lift", true);
        Run(0.1f);
        var empty = _state.SetEmptyAnimation(0, 0.5f)!;
        Run(0.25f);
        // Halfway through the 0.5 s mix, half of lift's -90 is left: 90 - 45 = 45.
        Assert.Equal(45f, ArmRotation(), 2);

        Run(0.3f);

        // An ordinary entry stays current after completing, but the empty one removes itself once
        // its mix is over, here after 0.55 s.
        Assert.Null(_state.GetCurrent(0));
        Assert.True(empty.HasEnded);
        Assert.Equal(90f, ArmRotation(), 2);
        Assert.Contains("end lift", _events);
    }

    /// <summary>
    /// Nod ends at 0.4 s and the mix lasts until 0.6 s, so the track is still in use at 0.5 s and
    /// free at 0.7 s.
    /// </summary>
    [Fact]
    public void An_empty_animation_queued_after_an_entry_mixes_out_when_that_entry_ends()
    {
        _state.SetAnimation(0, "nod", false);
        _state.AddEmptyAnimation(0, 0.2f, 0);
        Run(0.5f);
        Assert.NotNull(_state.GetCurrent(0));
        Run(0.2f);
        Assert.Null(_state.GetCurrent(0));
    }

    [Fact]
    public void An_entry_set_with_a_delay_on_an_empty_track_waits_before_it_starts_to_move()
    {
        var entry = _state.AddAnimation(0, "wave", false, 0.5f)!;
        Run(0.25f);
        Assert.Equal(90f, ArmRotation(), 2);
        // The total is now 0.75 s. Less the 0.5 s delay, wave has played for 0.25 s and adds 22.5
        // degrees.
        Run(0.5f);
        Assert.Equal(90f + 22.5f, ArmRotation(), 2);
        Assert.Equal(0.25f, entry.TrackTime, 3);
    }

    [Fact]
    public void Later_tracks_add_to_track_zero_and_track_alpha_weighs_an_entry()
    {
        _state.SetAnimation(0, "lift", true);
        var wave = _state.SetAnimation(1, "wave", false)!;
        wave.Alpha = 0.5f;
        Run(1.0f);
        // Lift on track 0 brings the arm to 0, then the finished wave adds its 90 degrees at half
        // weight.
        Assert.Equal(90f - 90f + 45f, ArmRotation(), 2);
        Assert.Equal("wave", _state.CurrentAnimationName(1));
    }

    [Fact]
    public void Unknown_clips_and_tracks_and_a_full_queue_are_refused_with_an_error()
    {
        using var log = new LogCapture();
        // The limit covers waiting entries and not the playing one, so nod plus two waves fit and
        // the third wave is refused.
        _state.MaxQueued = 2;
        _state.SetAnimation(0, "nod", false);

        Assert.Null(_state.SetAnimation(0, "dance", false));
        Assert.Null(_state.SetAnimation(-1, "nod", false));
        Assert.NotNull(_state.AddAnimation(0, "wave", false, 0));
        Assert.NotNull(_state.AddAnimation(0, "wave", false, 0));
        Assert.Null(_state.AddAnimation(0, "wave", false, 0));

        Assert.Equal(3, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.Contains("no animation 'dance'"));
        Assert.Contains(log.Errors, e => e.Contains("no track -1"));
        Assert.Contains(log.Errors, e => e.Contains("refused"));
        // The refused SetAnimation calls must leave the playing entry alone.
        Assert.Equal("nod", _state.CurrentAnimationName());
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_state_goes_on()
    {
        using var log = new LogCapture();
        var entry = _state.SetAnimation(0, "nod", false)!;
        // Thrown from inside Update when nod completes at 0.4 s. The exception must end up in the
        // log and not stop the change to wave, which is current at 0.5 s.
        entry.Completed += _ => throw new InvalidOperationException("boom");
        _state.AddAnimation(0, "wave", false, 0);
        Run(0.5f);
        Assert.Equal("wave", _state.CurrentAnimationName());
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }
}
