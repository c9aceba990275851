namespace Tessarin;

/// <summary>
/// States by id with one current state. The start state is entered on the first
/// <see cref="Update"/>; a change leaves the old state before it enters the new one.
/// </summary>
public sealed class LumtableFSMStateMachine
{
    public Dictionary<uint, LumtableFSMState> StateMap { get; } = new();
    public bool IsInit { get; private set; }
    public LumtableFSMState? CurState { get; private set; }

    /// <summary>The state left by the last change; kept by <see cref="Release"/>.</summary>
    public LumtableFSMState? PreState { get; private set; }

    public bool AddState(LumtableFSMState state, bool isStart)
    {
        if (StateMap.ContainsKey(state.ID))
        {
            Logger.Error("FSMStateMachine:AddState Already have state id=" + state.ID);
            return false;
        }
        StateMap[state.ID] = state;
        if (isStart) CurState = state;
        return true;
    }

    public LumtableFSMState? GetStateByID(uint id) => StateMap.TryGetValue(id, out var s) ? s : null;

    public void Update(float delta, float unscale)
    {
        if (!IsInit)
        {
            IsInit = true;
            CurState?.OnEnter(null);
        }
        CurState?.Update(delta, unscale);
    }

    public void Release()
    {
        if (CurState is null) return;
        var leaving = CurState;
        CurState = null;
        leaving.OnLeave(null);
    }

    public bool ChangeState(uint id)
    {
        if (CurState is not null && CurState.ID == id)
        {
            Logger.Error("FSMStateMachine:ChangeState error. the state is same CurState=" + id);
            return false;
        }
        var next = GetStateByID(id);
        if (next is null)
        {
            Logger.Error("FSMStateMachine:ChangeState error. next state is null =" + id);
            return false;
        }
        if (CurState is not null)
        {
            PreState = CurState;
            Logger.Warning("FSMState change " + PreState.Name + " --> " + next.Name);
            PreState.OnLeave(next);
        }
        CurState = next;
        next.OnEnter(PreState);
        return true;
    }
}
