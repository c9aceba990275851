/*
 * Checks two text parsers without starting the game: DesktopOptions for the command line and
 * InputScript for timed input. Both report a bad text through an error that is null on success,
 * and the refusal tests compare only its beginning. The last test also plays a parsed script frame
 * by frame on a HeadlessHost, feeding it a log line by hand to release its wait.
 */
using Orvenkit.Desktop;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;

namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>The desktop options of a game run and the input script, read and fed on a headless engine.</summary>
public class RunOptionsTests
{
    [Fact]
    public void The_run_options_are_read()
    {
        var o = DesktopOptions.Parse("--headless --script t.lua --input i.txt --timeout 30 --verbose --skip-splash --game-server 10.0.0.2:7200".Split(' '));
        Assert.Null(o.Error);
        Assert.True(o.Headless && o.Verbose && o.SkipSplash);
        Assert.Equal(("t.lua", "i.txt", 30), (o.ScriptPath, o.InputPath, o.TimeoutSeconds));
        Assert.Equal(("10.0.0.2", 7200), o.GameServer);
    }

    /// <summary>
    /// One case per rule: a missing port, a port above 65535, a timeout below 1, a value given to a
    /// plain switch, and two options that exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--game-server 127.0.0.1", "--game-server needs HOST:PORT")]
    [InlineData("--game-server h:70000", "--game-server needs HOST:PORT")]
    [InlineData("--timeout 0", "--timeout must be at least 1")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--headless --demo quads", "--headless runs the host, not a demo")]
    public void Bad_run_options_are_refused(string line, string message)
    {
        var o = DesktopOptions.Parse(line.Split(' '));
        Assert.NotNull(o.Error);
        Assert.StartsWith(message, o.Error);
    }

    [Theory]
    [InlineData("30 click 1 2 3", "line 1: click needs two numbers")]
    [InlineData("# steps\nx click 1 2", "line 2: 'x' is no frame number")]
    [InlineData("5 key Nope", "line 1: key needs a key name")]
    [InlineData("5 dance", "line 1: unknown action 'dance'")]
    [InlineData("5", "line 1: a frame needs an action")]
    [InlineData("wait   ", "line 1: wait needs the text")]
    public void A_bad_input_script_is_refused_with_its_line(string text, string message)
    {
        InputScript.Parse(text, out var error);
        Assert.NotNull(error);
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void Steps_run_at_their_frames_waits_hold_until_the_log_says_so()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var script = InputScript.Parse("""
            2 click 100 50   # press, then release a frame later
            wait lobby shown # a '#' in a wait is part of the text: no
            +2 pause
            +1 resume
            +1 key Escape
            +1 quit
            """, out var error);
        Assert.Null(error);
        var seen = new List<string>();
        engine.PauseChanged += p => seen.Add(p ? "pause" : "resume");
        int frame = 0;
        // Input is read between Apply and host.Step, in the same frame the script fed it. The
        // frame number carries on over both loops.
        void Step()
        {
            script.Apply(frame++, engine);
            if (engine.Input.GetMouseButtonDown(0)) seen.Add("down " + engine.Input.PointerPosition);
            if (engine.Input.GetMouseButtonUp(0)) seen.Add("up");
            if (engine.Input.GetKeyDown(KeyCode.Escape)) seen.Add("escape");
            host.Step();
        }
        // Frames 0 to 5: the press comes at 2, the release at 3, and the remaining frames show
        // that the wait holds back the pause.
        for (int i = 0; i < 6; i++) Step();
        Assert.Equal(new[] { "down <100, 50>", "up" }, seen);
        Assert.False(script.Finished);

        // The logged line has "[Game] " in front, so the wait matches a part of the line; its '#'
        // must match too, unlike the one that starts a comment after the click.
        script.Observe(EngineLogKind.Message, "[Game] lobby shown # a '#' in a wait is part of the text: no");
        // The steps after the wait add up to 2+1+1+1+1 = 6 frames, so 8 are enough to reach the
        // quit.
        for (int i = 0; i < 8; i++) Step();

        Assert.Equal(new[] { "down <100, 50>", "up", "pause", "resume", "escape" }, seen);
        Assert.True(engine.QuitRequested);
        Assert.True(script.Finished);
    }
}
