/*
 * Checks how WindowEventMapper turns the window state polled each frame into focus, pause and quit
 * calls on the engine. The engine comes from a HeadlessHost, so no window is needed, and its
 * events are recorded as text to compare their order. Apply returns whether the main loop should
 * go on.
 */
using Orvenkit.Desktop;
using Orvenkit.Engine.Headless;

namespace Orvenkit.Tests.Desktop;

public class WindowEventMapperTests
{
    // F focused, U unfocused, M minimised, m minimised while the platform still says focused, C close asked.
    private static WindowState State(string code) => code switch
    {
        "F" => new WindowState(true, false, false),
        "U" => new WindowState(false, false, false),
        "M" => new WindowState(false, true, false),
        "m" => new WindowState(true, true, false),
        "C" => new WindowState(true, false, true),
        _ => throw new ArgumentException(code),
    };

    /// <summary>
    /// Repeated states raise nothing, as only changes count. Minimising takes focus away before it
    /// pauses, and coming back undoes this in reverse. A minimised window counts as unfocused even
    /// if the platform says otherwise, and a close request raises quit alone, without first
    /// restoring focus or ending the pause.
    /// </summary>
    [Theory]
    [InlineData("F F F", "")]
    [InlineData("F U U F", "focus:False focus:True")]
    [InlineData("F M M F", "focus:False pause:True pause:False focus:True")]
    [InlineData("U M U F", "focus:False pause:True pause:False focus:True")]
    [InlineData("m F", "focus:False pause:True pause:False focus:True")]
    [InlineData("F C F", "quit")]
    [InlineData("M C", "focus:False pause:True quit")]
    public void Window_states_become_engine_calls_in_order(string states, string expected)
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var calls = new List<string>();
        engine.FocusChanged += f => calls.Add($"focus:{f}");
        engine.PauseChanged += p => calls.Add($"pause:{p}");
        engine.Quitting += () => calls.Add("quit");
        var mapper = new WindowEventMapper(engine);

        foreach (var code in states.Split(' '))
        {
            bool goOn = mapper.Apply(State(code));
            Assert.Equal(code != "C", goOn);
            if (!goOn) break;
        }

        Assert.Equal(expected, string.Join(' ', calls));
    }

    [Fact]
    public void A_quit_from_the_game_ends_the_loop_without_a_second_quit()
    {
        using var host = new HeadlessHost();
        int quits = 0;
        host.Engine.Quitting += () => quits++;
        var mapper = new WindowEventMapper(host.Engine);
        Assert.True(mapper.Apply(State("F")));

        host.Engine.Quit();

        // After the game's own quit an ordinary state already stops the loop. The close request
        // that follows must not raise Quitting again, which the count of 1 proves.
        Assert.False(mapper.Apply(State("F")));
        Assert.False(mapper.Apply(State("C")));
        Assert.Equal(1, quits);
        Assert.False(host.Engine.IsPaused);
    }
}
