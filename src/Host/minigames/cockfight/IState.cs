namespace Tessarin;

/// <summary>A state of a fighter's machine, registered under its <see cref="StateID"/>.</summary>
public abstract class IState
{
    protected IState(uint stateId) => StateID = stateId;

    public uint StateID { get; }
    public StateMachine? CurStateMachine { get; internal set; }

    public virtual void OnEnter(IState? prevState, object[]? ags) { }
    public virtual void OnLeave(IState? nextState, object[]? ags) { }
    public virtual void OnUpdate() { }
    public virtual void OnFixedStep() { }
    public virtual void OnleteUpdate() { }
}
