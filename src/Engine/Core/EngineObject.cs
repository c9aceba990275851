namespace Orvenkit.Engine;

/// <summary>Anything the engine can destroy: scene objects and components.</summary>
public abstract class EngineObject
{
    private GameEngine? _engine;

    /// <summary>The engine this object lives in.</summary>
    public GameEngine Engine => _engine ?? throw new InvalidOperationException("object is not attached to an engine");

    /// <summary>Unique in the engine, at least 1.</summary>
    public int InstanceId { get; private set; }

    /// <summary>False once destroyed (after the end of the frame in which destruction was asked for).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Destruction was asked for and happens at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Its destroyed hooks are running; a destroy asked for from them is not run a second time.</summary>
    internal bool IsDying;

    internal void Bind(GameEngine engine)
    {
        _engine = engine;
        InstanceId = engine.NextInstanceId();
    }

    /// <summary>True for a live object; false for null or destroyed.</summary>
    public static bool Alive(EngineObject? o) => o is not null && o.IsAlive;
}
