namespace Tessarin;

/// <summary>
/// A fighter's states by id and the current one. A change to the current id, or to an id without
/// a state, is refused. A state may change state from inside its own entry; the nested change runs
/// to its end first and the state it sets is the one that stays current.
/// </summary>
public sealed class StateMachine
{
    private readonly Dictionary<uint, IState> mStateDic = new();
    private IState? mCurrentState;

    public StateMachine(CockControl? owner = null) => MyCockControl = owner;

    public CockControl? MyCockControl { get; set; }

    /// <summary>Told (from, to, args) between leaving one state and entering the next.</summary>
    public Action<IState?, IState, object[]?>? BetweenSwitchStateCallBack { get; set; }

    public IState? CurrentState => mCurrentState;
    public uint CurrentID => mCurrentState?.StateID ?? 0;
    public int StateCount => mStateDic.Count;

    public bool RegisterState(IState? state)
    {
        if (state is null)
        {
            Logger.Error("StateMachine.RegisterState state is Null!");
            return false;
        }
        if (mStateDic.ContainsKey(state.StateID))
        {
            Logger.Error("StateMachine.RegisterState mStateDic hava this key key = " + state.StateID);
            return false;
        }
        mStateDic.Add(state.StateID, state);
        state.CurStateMachine = this;
        return true;
    }

    public bool RemoveState(uint id)
    {
        if (!mStateDic.ContainsKey(id) || mCurrentState?.StateID == id) return false;
        return mStateDic.Remove(id);
    }

    public IState? GetState(uint id) => mStateDic.GetValueOrDefault(id);

    public bool IsInState(uint id) => mCurrentState is not null && mCurrentState.StateID == id;

    public bool ChangeState(uint id, object[]? ags = null)
    {
        if (mCurrentState is not null && mCurrentState.StateID == id) return false;
        if (!mStateDic.TryGetValue(id, out var next)) return false;
        var previous = mCurrentState;
        previous?.OnLeave(next, ags);
        mCurrentState = next;
        BetweenSwitchStateCallBack?.Invoke(previous, next, ags);
        next.OnEnter(previous, ags);
        return true;
    }

    public bool ChangeState(CockState id, object[]? ags = null) => ChangeState((uint)id, ags);

    public void StopState(object[]? args)
    {
        mCurrentState?.OnLeave(null, args);
        mCurrentState = null;
    }

    public void Clear()
    {
        mStateDic.Clear();
        mCurrentState = null;
    }

    public void OnUpdate() => mCurrentState?.OnUpdate();
    public void OnFixedStep() => mCurrentState?.OnFixedStep();
    public void OnLeteUpdate() => mCurrentState?.OnleteUpdate();
}
