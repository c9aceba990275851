using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Animation;
using Orvenkit.Engine.Tweening;

namespace Tessarin;

/// <summary>
/// One fighter: its health, speeds, health bar and state machine. The controller steps the
/// machine on the fixed step; what the fighter does is up to its states. Sequences its states
/// build are kept here, so a new fight, a deletion or the end of a match can stop them.
/// </summary>
public sealed class CockControl : Component
{
    private readonly List<Sequence> _sequences = new();
    private int nowHp;
    private float nowSpeed;

    public CockControl? Enemy { get; set; }
    public Animator? Animator { get; private set; }
    public int Id { get; set; }
    public int maxHp { get; set; } = 10000;
    public int AttackRadius { get; set; } = 3;
    public float walkSpeed { get; set; } = 1f;
    public float disabledSpeed { get; set; } = 0.5f;
    public float runSpeed { get; set; } = 3f;
    public float ATKRange { get; set; } = 2f;
    public Transform? hpBarPoint { get; set; }
    public Transform? model { get; set; }
    public StateMachine StateMachine { get; private set; } = new();
    public bool IsDisabled { get; private set; }
    public HpBar? Hpbar { get; set; }
    public Randomf? randomf { get; private set; }
    public bool isPlay { get; private set; }

    /// <summary>The match this fighter belongs to.</summary>
    public ZaDareControl? Controller { get; set; }

    internal ICockfightAssets Assets => Controller?.Assets ?? CockfightAssets.Current;
    internal int FightId => Controller?.FightId ?? 0;

    protected override void OnCreate()
    {
        Animator = SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        if (Animator is null) Logger.Warning($"CockControl '{SceneObject.Name}': no animator among its children");
        model ??= Transform.Find("model");
        hpBarPoint ??= Transform.Find("HpBarPoint");
        StateMachine = new StateMachine(this);
    }

    protected override void OnEnable()
    {
        if (!isPlay) Animator?.Play("Idle", GlobalRandom.Range(0f, 1f));
    }

    public int HP
    {
        get => nowHp;
        set
        {
            nowHp = value;
            // No full health to measure against: an empty bar rather than a division by zero.
            float fill = maxHp > 0 ? (float)value / maxHp : 0f;
            Hpbar?.ChangeValue(fill);
            float shown = Hpbar?.Value ?? Math.Clamp(fill, 0f, 1f);
            IsDisabled = shown < 0.5f;
            SetAnimatorBool("Disabled", IsDisabled);
            if (value <= 0) Controller?.GameOver();
        }
    }

    public float Speed
    {
        get => nowSpeed;
        set
        {
            nowSpeed = value;
            Animator?.SetFloat("PlaySpeed", value >= 0 ? 1f : -1f);
            Animator?.SetInteger("SpeedStep", value >= runSpeed ? 2 : value != 0 ? 1 : 0);
        }
    }

    public void Init(int index, Vector3 pos, Vector3 rotation, CockControl? enemy, int seed, Transform? battleView)
    {
        if (Hpbar is null)
        {
            var bar = Assets.LoadAndInstance(CockfightPaths.HpBar, battleView);
            Hpbar = bar?.GetComponent<HpBar>();
            if (Hpbar is null) Logger.Error($"CockControl '{SceneObject.Name}': no health bar could be made");
            Hpbar?.Init(index, hpBarPoint, new Vector3(0, 80, 0));
        }
        Enemy = enemy;
        KillSequences();
        // A walk of the last fight must not carry the fighter off its starting place.
        Transform.KillTweens();
        Transform.LocalPosition = pos;
        Transform.LocalEulerAngles = rotation;
        StateMachine.Clear();
        randomf = new Randomf(seed);
        int Seed() => randomf.Range(1000000, 2147483647);
        StateMachine.RegisterState(new IdleState(this, Seed()));
        StateMachine.RegisterState(new SeekState(this, Seed()));
        StateMachine.RegisterState(new FightAgainstState(this, Seed()));
        StateMachine.RegisterState(new FightMoveState(this, Seed()));
        StateMachine.RegisterState(new FightJumpState(this, Seed()));
        StateMachine.RegisterState(new FightAttakState(this, Seed()));
        StateMachine.RegisterState(new FightHitState(this, Seed()));
        StateMachine.RegisterState(new FightHitFallState(this, Seed()));
        StateMachine.RegisterState(new FightLandState(this, Seed()));
        StateMachine.RegisterState(new DeathState(this, Seed()));
        Show(false);
    }

    /// <summary>Health from the scripts; the three speeds they pass are not used.</summary>
    public void InitData(int hp, float speed, float runSpeed, float ATKRange)
    {
        maxHp = hp;
        HP = hp;
        walkSpeed = 1f;
        disabledSpeed = 0.5f;
        this.runSpeed = 2f;
        this.ATKRange = 2f;
        StateMachine.ChangeState(CockState.Idle);
        float at = randomf?.Range(0f, 1f) ?? 0f;
        Animator?.Play("Idle", at);
    }

    public void Play()
    {
        isPlay = true;
        StateMachine.ChangeState(CockState.Seek);
    }

    public void GameOver()
    {
        isPlay = false;
        if (!StateMachine.IsInState((uint)CockState.Death)) StateMachine.ChangeState(CockState.Idle);
    }

    public void Delete()
    {
        KillSequences();
        StateMachine.Clear();
        if (Hpbar is { IsAlive: true } bar) bar.SceneObject.Destroy();
        Hpbar = null;
        SceneObject.Destroy();
    }

    public void Show(bool value)
    {
        if (Hpbar is { IsAlive: true } bar) bar.SceneObject.SetActive(value);
    }

    /// <summary>Kept for the scripts' sake; turning is the states' business.</summary>
    public void LookAt(Vector3 position) { }

    internal Sequence TrackSequence(Sequence sequence)
    {
        _sequences.RemoveAll(s => !s.IsActive);
        _sequences.Add(sequence);
        return sequence;
    }

    /// <summary>Stops every sequence the states built that has not finished.</summary>
    public void KillSequences()
    {
        foreach (var s in _sequences.ToArray()) s.Kill();
        _sequences.Clear();
    }

    public int PendingSequences => _sequences.Count(s => s.IsActive);

    internal void SetAnimatorTrigger(string name) => Animator?.SetTrigger(name);
    internal void SetAnimatorBool(string name, bool value) => Animator?.SetBool(name, value);

    internal void PlaySound(string path) => Controller?.PlaySound(path, Transform.Position, 0f, false);

    protected override void OnDestroy() => KillSequences();
}
