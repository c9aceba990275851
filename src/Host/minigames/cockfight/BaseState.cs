using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Tweening;

namespace Tessarin;

/// <summary>
/// A fighter's state with its own generator. Every delayed change of state it schedules checks,
/// when it comes due, that this very entry of the state and the same fight are still current, so a
/// late callback never moves a fighter that has since done something else.
/// </summary>
public abstract class BaseState : IState
{
    private int _entries;

    protected BaseState(CockControl cock, uint stateId, int seed) : base(stateId)
    {
        this.cock = cock;
        Randomf = new Randomf(seed);
    }

    public CockControl cock { get; }
    public Randomf Randomf { get; }
    /// <summary>Tweens a state would advance by hand; every state here leaves the advancing to the tween engine.</summary>
    public List<Tween> tweenList { get; } = new();

    /// <summary>Which entry of which fight a delayed callback belongs to.</summary>
    protected readonly record struct Entry(int Count, int Fight);

    public sealed override void OnEnter(IState? prevState, object[]? ags)
    {
        _entries++;
        Enter(prevState, ags);
    }

    protected virtual void Enter(IState? prevState, object[]? ags) { }

    /// <summary>The current entry, to check later with <see cref="StillCurrent"/>.</summary>
    protected Entry Now => new(_entries, cock.FightId);

    protected bool StillCurrent(Entry entry) =>
        cock.IsAlive && ReferenceEquals(CurStateMachine?.CurrentState, this) && entry.Count == _entries && entry.Fight == cock.FightId;

    protected void ChangeState(CockState id, object[]? args = null) => cock.StateMachine.ChangeState(id, args);

    protected CockControl Enemy => cock.Enemy!;
    protected float Step => cock.Engine.Time.FixedDeltaTime;
    protected Transform Body => cock.Transform;
    protected Transform Model => cock.model ?? cock.Transform;
    protected string Name => cock.SceneObject.Name;

    /// <summary>Stops the tweens whose target is the fighter; sequences go on.</summary>
    protected void StopTweens() => Body.KillTweens();

    /// <summary>A sequence on the fight's clock, killed with the fighter's other pending sequences.</summary>
    protected Sequence NewSequence() => cock.TrackSequence(TweenEngine.Of(cock.Engine).Sequence().OnFightClock());

    /// <summary>The fighter's forward direction in the ring's space, level.</summary>
    protected Vector3 LocalForward()
    {
        var f = Vector3.Transform(Vector3.UnitZ, Body.LocalRotation);
        f.Y = 0;
        return VectorMath.Normalized(f);
    }

    protected static float Level(Vector3 v) => new Vector2(v.X, v.Z).Length();

    protected void LookAtEnemy() => Model.LookAt(Enemy.Transform.Position, 0.1f).OnFightClock();
}
