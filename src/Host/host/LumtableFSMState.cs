namespace Tessarin;

/// <summary>A state of the application state machine, keyed by its id.</summary>
public abstract class LumtableFSMState
{
    private readonly uint id;
    private readonly string name;

    protected LumtableFSMState(uint id, string name)
    {
        this.id = id;
        this.name = name;
    }

    public uint ID => id;
    public string Name => name;

    /// <summary>Every frame while the state is current.</summary>
    public abstract void Update(float deltaTime, float unscaleTime);

    /// <summary>On becoming current; <paramref name="pre"/> is the state left, null on the first entry.</summary>
    public abstract void OnEnter(LumtableFSMState? pre);

    /// <summary>On stopping being current; <paramref name="next"/> is null when the machine is released.</summary>
    public abstract void OnLeave(LumtableFSMState? next);
}
