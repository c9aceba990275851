using Orvenkit.Engine;

namespace Orvenkit.Desktop;

/// <summary>The window as the platform reports it at the start of a frame.</summary>
public readonly record struct WindowState(bool Focused, bool Minimised, bool CloseRequested);

/// <summary>
/// Turns the window's state, read once per frame, into the engine's focus, pause and quit
/// calls. Only changes are passed on. A minimised window counts as unfocused: going down,
/// focus is lost before the pause; coming back, the pause ends before focus returns, the
/// order a phone gives when the game leaves and re-enters the foreground.
/// </summary>
public sealed class WindowEventMapper
{
    private readonly GameEngine _engine;
    private bool _focused;
    private bool _minimised;

    public WindowEventMapper(GameEngine engine)
    {
        _engine = engine;
        _focused = engine.IsFocused;
        _minimised = engine.IsPaused;
    }

    /// <summary>False once the loop must end: the window was asked to close or the game quit.</summary>
    public bool Apply(WindowState state)
    {
        if (state.CloseRequested)
        {
            _engine.Quit();
            return false;
        }
        if (_engine.QuitRequested) return false;

        bool focused = state.Focused && !state.Minimised;
        if (_focused && !focused)
        {
            _focused = false;
            _engine.SetFocused(false);
        }
        if (_minimised != state.Minimised)
        {
            _minimised = state.Minimised;
            _engine.SetPaused(state.Minimised);
        }
        if (!_focused && focused)
        {
            _focused = true;
            _engine.SetFocused(true);
        }
        return true;
    }
}
