/*
 * Tests how a sequence places child tweens, gaps and callbacks on one timeline and plays them as a
 * unit. Each test builds a sequence from the host's tween engine, steps the host by chosen frame
 * lengths and compares values or a call log with the time reached. Children are linear tweens on a
 * Box or moves of a scene object. Once added, a child is run by its sequence, which the tests on
 * killing and on refused children rely on.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.Tweening;

namespace Orvenkit.Tests.Tweening;

public class SequenceTests
{
    private sealed class Box
    {
        /// <summary>
        /// A field of a class, so that the getter, the setter and the test share the same value.
        /// </summary>
        public float Value;
    }

    /// <summary>
    /// Linear easing keeps expected values simple: from 0, the value is end * elapsed / duration.
    /// </summary>
    private static ValueTween<float> Linear(TweenEngine tweens, Box box, float end, float duration) =>
        tweens.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Inserted_callback_sees_the_timeline_at_its_own_time()
    {
        using var host = new HeadlessHost();
        var tweens = host.Engine.Tweens();
        var box = new Box();
        var seen = new List<float>();
        int completed = 0;
        tweens.Sequence()
            .Append(Linear(tweens, box, 10f, 1f))
            .InsertCallback(0.5f, () => seen.Add(box.Value))
            .OnComplete(() => completed++);

        // Coarse frames jump over 0.5 s; the callback still runs with the value of 0.5 s.
        host.Step(0.3f);
        Assert.Empty(seen);
        host.Step(0.3f);
        // The frame ends at 0.6 s, where the box would hold 6. Seeing 5 shows that the children
        // were brought to 0.5 s before the callback ran.
        Assert.Equal([5f], seen);
        host.StepFrames(3, 0.3f);
        Assert.Equal([5f], seen);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Append_join_insert_and_intervals_lay_out_the_timeline()
    {
        using var host = new HeadlessHost();
        var tweens = host.Engine.Tweens();
        Box a = new(), b = new(), c = new(), d = new();
        var order = new List<string>();
        var seq = tweens.Sequence()
            .Append(Linear(tweens, a, 1f, 1f))                  // 0.0 - 1.0
            .AppendInterval(0.5f)                               // 1.0 - 1.5 empty
            .Append(Linear(tweens, b, 1f, 1f))                  // 1.5 - 2.5
            .Join(Linear(tweens, c, 1f, 0.5f))                  // 1.5 - 2.0
            .Insert(0.25f, Linear(tweens, d, 1f, 0.5f))         // 0.25 - 0.75
            .AppendCallback(() => order.Add("end"))             // 2.5
            .PrependInterval(0.5f);                             // everything 0.5 later
        // The end is 2.5 s from the appended parts plus the 0.5 s put in front. Join and Insert
        // add nothing here, since they finish inside that span.
        Assert.Equal(3f, seq.Duration);

        host.StepFrames(5, 0.25f); // 1.25 s
        // Take off the prepended 0.5 s to get 0.75 s on the layout above: the first tween is at
        // 0.75, the inserted one has just finished, and the other two have not begun.
        Assert.Equal((0.75f, 0f, 0f, 1f), (a.Value, b.Value, c.Value, d.Value));
        host.StepFrames(4, 0.25f); // 2.25 s
        // Now 1.75 s on the layout: 0.25 s into both later tweens, which is a quarter of the 1 s
        // one and half of the 0.5 s one.
        Assert.Equal((1f, 0.25f, 0.5f), (a.Value, b.Value, c.Value));
        Assert.Empty(order);
        host.StepFrames(3, 0.25f); // 3 s
        Assert.Equal((1f, 1f), (b.Value, c.Value));
        // The callback sits exactly on the end of the timeline and must still run before the
        // sequence is finished and removed.
        Assert.Equal(["end"], order);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Child_callbacks_run_inside_the_sequence_in_time_order()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "faller");
        var tweens = host.Engine.Tweens();
        var log = new List<string>();
        // The last argument is the duration, so after the first interval the jump runs from 0.1 s
        // to 0.3 s. It is under way at 0.25 s and done by 0.5 s, and the final callback is due at
        // 1.5 s.
        var jump = obj.Transform.LocalJumpTo(new Vector3(2, 0, 0), 0.7f, 1, 0.2f).SetEase(Ease.InQuad)
            .OnStart(() => log.Add("jump start")).OnComplete(() => log.Add("jump end"));
        tweens.Sequence()
            .AppendInterval(0.1f)
            .Append(jump)
            .AppendInterval(1.2f)
            .AppendCallback(() => log.Add("next state"));

        host.Step(0.25f);
        Assert.Equal(["jump start"], log);
        host.Step(0.25f);
        Assert.Equal(["jump start", "jump end"], log);
        Assert.Equal(new Vector3(2, 0, 0), obj.Transform.LocalPosition);
        host.StepFrames(5, 0.25f);
        Assert.Equal(["jump start", "jump end", "next state"], log);
    }

    [Fact]
    public void Sequence_loops_forever_back_and_forth()
    {
        using var host = new HeadlessHost();
        var tweens = host.Engine.Tweens();
        var box = new Box();
        int ticks = 0;
        var seq = tweens.Sequence()
            .Append(Linear(tweens, box, 4f, 1f))
            .InsertCallback(0.5f, () => ticks++)
            .SetLoops(-1, LoopType.Yoyo);

        host.StepFrames(6, 0.25f); // 1.5 s: half-way back
        Assert.Equal(2f, box.Value);
        host.StepFrames(2, 0.25f); // 2 s: at the start
        Assert.Equal(0f, box.Value);
        host.StepFrames(3, 0.25f); // 2.75 s: going out again
        Assert.Equal(3f, box.Value);
        // The crossings fall exactly on frame ends, at 0.5, 1.5 and 2.5 s, so a crossing must not
        // be counted again by the frame that starts there.
        Assert.Equal(3, ticks);    // crossed 0.5 s out, back, and out again
        Assert.True(seq.IsPlaying);
    }

    [Fact]
    public void Restart_loops_replay_the_children_from_the_top()
    {
        using var host = new HeadlessHost();
        var tweens = host.Engine.Tweens();
        var obj = new SceneObject(host.Engine, "stepper");
        int completed = 0;
        tweens.Sequence()
            .Append(obj.Transform.LocalMoveBy(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear))
            .SetLoops(2)
            .OnComplete(() => completed++);

        host.StepFrames(5, 0.25f); // 1.25 s: second pass, from the first start again
        // The child is a relative move, and its second pass must use the start of the first.
        // Reading the position afresh would give 1.25 here.
        Assert.Equal(0.25f, obj.Transform.LocalPosition.X);
        host.StepFrames(3, 0.25f);
        Assert.Equal(1f, obj.Transform.LocalPosition.X);
        // Completion belongs to the whole sequence, not to a pass, so two loops still report it
        // once.
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Killing_a_target_leaves_sequences_running()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "fighter");
        var tweens = host.Engine.Tweens();
        tweens.Sequence().Append(obj.Transform.LocalMoveTo(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear));
        var loose = obj.Transform.LocalRotateTo(new Vector3(0, 90, 0), 1f);

        host.Step(0.25f);
        // Just the loose rotation is counted. The move targets the same transform but belongs to
        // its sequence, and it goes on to reach 4.
        Assert.Equal(1, obj.Transform.KillTweens());
        host.StepFrames(3, 0.25f);
        Assert.False(loose.IsActive);
        Assert.Equal(4f, obj.Transform.LocalPosition.X);
    }

    [Fact]
    public void Bad_children_are_refused_with_an_error()
    {
        using var host = new HeadlessHost();
        var tweens = host.Engine.Tweens();
        var box = new Box();
        var child = Linear(tweens, box, 1f, 1f);
        var first = tweens.Sequence().Append(child);
        var second = tweens.Sequence();
        var errors = TweenTests.CaptureErrors(() =>
        {
            second.Append(child);
            second.Append(second);
            first.Append(first);
        });
        // The three refusals are a child that already has a sequence, an empty sequence added to
        // itself, and a filled one added to itself. Each leaves the child count as it was.
        Assert.Equal(3, errors.Count);
        Assert.Equal(0, second.ChildCount);
        Assert.Equal(1, first.ChildCount);
    }
}
