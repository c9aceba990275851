using System.Collections;
using System.Reflection;

namespace Orvenkit.Engine;

/// <summary>
/// A unit of behaviour on a scene object. The engine calls its hooks: created, enabled,
/// start (before its first frame), each frame, late frame, fixed step, disabled, destroyed,
/// and the application's pause, focus and quit.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private SceneObject? _owner;
    internal HookSet Hooks;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    internal bool Created;
    internal bool Started;
    /// <summary>OnEnable ran and OnDisable has not yet.</summary>
    internal bool EnabledState;
    internal List<Routine>? Routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is null || !IsAlive || !Created) return;
            if (value && _owner.ActiveInHierarchy) Engine.EnableComponent(this);
            else if (!value && EnabledState) Engine.DisableComponent(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => IsAlive && EnabledState;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Hooks = HookSet.For(GetType());
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnFocus(bool focused) { }
    protected internal virtual void OnQuit() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Runs a routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Which frame hooks a type overrides, so the engine calls only those.</summary>
    internal readonly struct HookSet
    {
        public readonly bool Update, LateUpdate, FixedUpdate;

        private HookSet(bool u, bool l, bool f) { Update = u; LateUpdate = l; FixedUpdate = f; }

        private static readonly Dictionary<Type, HookSet> Cache = new();

        public static HookSet For(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var h)) return h;
                h = new HookSet(Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate)), Overrides(t, nameof(FixedUpdate)));
                Cache[t] = h;
                return h;
            }
        }

        private static bool Overrides(Type t, string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
    }
}
