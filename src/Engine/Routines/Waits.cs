namespace Orvenkit.Engine;

/// <summary>Something a routine can yield to wait on. A routine yielding null waits one frame.</summary>
public abstract class RoutineWait
{
    /// <summary>Checked each frame after the frame's updates; true resumes the routine.</summary>
    internal abstract bool IsOver(GameEngine engine);
    internal virtual void Begin(GameEngine engine) { }
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : RoutineWait
{
    internal override bool IsOver(GameEngine engine) => true;
}

/// <summary>Waits scaled seconds: it stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds : RoutineWait
{
    private readonly float _seconds;
    private double _until;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    internal override void Begin(GameEngine engine) => _until = engine.Time.Time + _seconds;
    internal override bool IsOver(GameEngine engine) => engine.Time.Time >= _until - 1e-6;
}

/// <summary>Waits unscaled seconds, whatever the time scale.</summary>
public sealed class WaitForUnscaledSeconds : RoutineWait
{
    private readonly float _seconds;
    private double _until;
    public WaitForUnscaledSeconds(float seconds) => _seconds = seconds;
    internal override void Begin(GameEngine engine) => _until = engine.Time.UnscaledTime + _seconds;
    internal override bool IsOver(GameEngine engine) => engine.Time.UnscaledTime >= _until - 1e-6;
}

/// <summary>Resumes once the predicate is true.</summary>
public sealed class WaitUntil : RoutineWait
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    internal override bool IsOver(GameEngine engine) => _predicate();
}

/// <summary>Resumes once the predicate is false.</summary>
public sealed class WaitWhile : RoutineWait
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    internal override bool IsOver(GameEngine engine) => !_predicate();
}
