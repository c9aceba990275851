/*
 * Checks the player that shows an atlas's sprites as timed frames, from loading its JSON to
 * looping, ending and replaying. Json writes a description, Player builds a scene object around
 * it, and the tests step a headless host by fixed times while watching the shown sprite, the state
 * and the count of finish calls. By default a clip has two frames of 0.1 s, so one pass takes 0.2
 * s.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.Diag;
using Tessarin;

namespace Orvenkit.Tests.Slots;

public sealed class FrameAnimPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The sprites are named as Json names its frames, "f" plus the index.
    /// </summary>
    private readonly Atlas _atlas = new("Boom", Texture2D.Solid(32, 16, Color.White, "Boom"),
        [new AtlasSprite("f0", 0, 0, 16, 16), new AtlasSprite("f1", 16, 0, 16, 16)]);
    private int _finishes;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Numbers are written with the invariant culture, because a decimal comma from the machine's
    /// own settings would break the JSON.
    /// </summary>
    private static string Json(bool loop, int loopTimes, float interval = 0, bool endRemove = false, float delta = 0.1f, int frames = 2) =>
        $"{{\"Name\":\"Boom\",\"width\":40,\"height\":30,\"LoopInterval\":{interval.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"IsLoop\":{(loop ? "true" : "false")}," +
        $"\"LoopTimes\":{loopTimes},\"EndRemove\":{(endRemove ? "true" : "false")},\"Frames\":[" +
        string.Join(",", Enumerable.Range(0, frames).Select(i => $"{{\"Name\":\"f{i}\",\"Delta\":{delta.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}")) + "]}";

    /// <summary>
    /// The object stays inactive until atlas, name, text and callback are set, so the player finds
    /// them all when it wakes. The step of 0 s then lets it start without using up play time. With
    /// start false that step is left to the caller.
    /// </summary>
    private FrameAnimPlayer Player(string json, bool start = true)
    {
        var o = new SceneObject(_host.Engine, "Fx");
        o.SetActive(false);
        var sprite = o.AddComponent<SpriteWidget>();
        sprite.Atlas = _atlas;
        var p = o.AddComponent<FrameAnimPlayer>();
        p.AnimationName = "Boom";
        p.ConfigText = new TextResource("Boom", System.Text.Encoding.UTF8.GetBytes(json));
        p.onFinish = _ => _finishes++;
        o.SetActive(true);
        if (start) _host.Step(0f);
        return p;
    }

    /// <summary>
    /// Without looping, a loop count of 0 plays once, just like 1.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Two_frames_play_once_and_finish_once_past_their_time(int loopTimes)
    {
        var p = Player(Json(false, loopTimes, endRemove: true));
        // The width is the description's 40, not the sprite's 16.
        Assert.Equal(40, p.sprite!.Width);
        var shown = new List<string>();
        // The player counts the first frame twice: towards the delay and the first frame. 7 x 0.03 > 0.2 > 6 x 0.03.
        for (int i = 0; i < 5; i++) { _host.Step(0.03f); shown.Add(p.sprite.SpriteName); }
        Assert.Equal(0, _finishes);
        _host.Step(0.03f);
        Assert.Equal(1, _finishes);
        Assert.Equal(FrameAnimPlayState.End, p.state);
        // With the first step counted twice, the time after each step is 0.06, 0.09, 0.12, 0.15
        // and 0.18, so the change at 0.1 shows on the third.
        Assert.Equal(new[] { "f0", "f0", "f1", "f1", "f1" }, shown);
        // EndRemove takes the image away by clearing the widget's atlas.
        Assert.Null(p.sprite.Atlas);
        _host.StepSeconds(1f);
        Assert.Equal(1, _finishes);
    }

    [Fact]
    public void A_loop_interval_holds_the_last_frame()
    {
        var p = Player(Json(true, 0, interval: 1f));
        _host.StepSeconds(0.3f, 0.05f);
        Assert.True(p.IsLoopInterval);
        // The pass ends at 0.2 s and the interval lasts 1 s, so these checks, from 0.3 to 1.0 s of
        // stepped time, all fall inside it.
        for (int i = 0; i < 15; i++)
        {
            Assert.Equal("f1", p.sprite!.SpriteName);
            _host.Step(0.05f);
        }
        _host.Step(0.1f);
        Assert.False(p.IsLoopInterval);
        Assert.Equal("f0", p.sprite!.SpriteName);
        // Looping with a count of 0 goes on without end, so a new round is no finish.
        Assert.Equal(0, _finishes);
    }

    [Fact]
    public void Play_after_the_end_restores_loops_time_and_image()
    {
        var p = Player(Json(false, 2, endRemove: true));
        // Two passes take 0.4 s, so 1 s is ample, and both together count as one finish.
        _host.StepSeconds(1f, 0.05f);
        Assert.Equal(1, _finishes);
        p.Play();
        Assert.NotNull(p.sprite!.Atlas);
        Assert.Equal(2, p.anim!.LoopTimes);
        Assert.Equal(0f, p.passTime);
        // 0.3 s is enough for one pass but not for two. Had Play not restored the loop count, the
        // second finish would come already here.
        _host.StepSeconds(0.3f, 0.05f);
        Assert.Equal(1, _finishes);
        _host.StepSeconds(1f, 0.05f);
        Assert.Equal(2, _finishes);
    }

    /// <summary>
    /// The first row has frames but no length in time, the second has no frames; each must log its
    /// own reason.
    /// </summary>
    [Theory]
    [InlineData(0f, 2, "lasts 0 seconds or less")]
    [InlineData(0.1f, 0, "has no frame")]
    public void Animations_that_cannot_play_stay_idle_with_a_log(float delta, int frames, string message)
    {
        using var log = new LogCapture(quiet: true);
        var p = Player(Json(true, 0, delta: delta, frames: frames));
        _host.StepSeconds(0.5f);
        Assert.True(log.Has(EngineLogKind.Error, message), string.Join("\n", log.Lines));
        Assert.NotEqual(FrameAnimPlayState.Playing, p.state);
        Assert.Equal(0, _finishes);
    }

    [Fact]
    public void Loading_stops_when_the_player_is_gone()
    {
        using var log = new LogCapture(quiet: true);
        var p = Player(Json(false, 1, frames: 0), start: false);
        // The object goes before the first step, so loading has had no chance to complete, and the
        // later frames must not complete it.
        p.SceneObject.Destroy();
        _host.StepFrames(3);
        Assert.False(p.isInited);
    }
}
