namespace Orvenkit.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its scene object: parameter values, the current
/// state and its normalised time, advanced by scaled frame time. Setting an unknown parameter, or
/// one of another kind, logs a warning and changes nothing. A trigger stays set until a transition
/// uses it or it is reset. What the state looks like is up to whoever reads it (a model's pose).
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private AnimatorController? _controller;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values.Clear();
            CurrentState = null;
            NormalizedTime = 0;
            if (value is null) return;
            foreach (var p in value.Parameters) _values[p.Name] = p.DefaultValue;
            if (value.DefaultState is { } first) CurrentState = value.FindState(first);
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState { get; private set; }
    public string CurrentStateName => CurrentState?.Name ?? "";

    /// <summary>Passes of the current state so far: 0.5 is half-way through the first.</summary>
    public double NormalizedTime { get; private set; }

    /// <summary>Raised for every accepted set (bools and triggers as 1 or 0), with the parameter's name and value.</summary>
    public event Action<AnimatorParameterKind, string, float>? ParameterSet;

    /// <summary>Raised on every change of state, with the new state's name.</summary>
    public event Action<string>? StateEntered;

    public void SetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 0f);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterKind.Bool, value ? 1f : 0f);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterKind.Float, value);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterKind.Integer, value);

    public bool GetBool(string name) => Get(name, AnimatorParameterKind.Bool) != 0f;
    public bool GetTrigger(string name) => Get(name, AnimatorParameterKind.Trigger) != 0f;
    public float GetFloat(string name) => Get(name, AnimatorParameterKind.Float);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterKind.Integer);

    public bool HasState(string name) => _controller?.FindState(name) is not null;

    /// <summary>Enters <paramref name="stateName"/> at once at <paramref name="normalizedTime"/> (a pass is 0 to 1).</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        var state = _controller?.FindState(stateName);
        if (state is null)
        {
            EngineLog.Warning($"Animator on '{Owner}': no state '{stateName}' to play");
            return false;
        }
        Enter(state, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
        return true;
    }

    /// <summary>Moves the current state on by <paramref name="seconds"/>, then takes the first transition that holds.</summary>
    public void Advance(float seconds)
    {
        if (_controller is null || CurrentState is not { } state) return;
        if (state.Length > 0 && float.IsFinite(seconds))
        {
            double next = NormalizedTime + seconds * StateSpeed(state) / state.Length;
            NormalizedTime = state.Loop ? next : Math.Clamp(next, 0, 1);
        }
        TakeTransition();
    }

    protected internal override void Update() => Advance(Engine.Time.DeltaTime);

    private float StateSpeed(AnimatorState state)
    {
        float k = state.SpeedParameter is { } p && _values.TryGetValue(p, out var v) ? v : 1f;
        return state.Speed * k * Speed;
    }

    private void TakeTransition()
    {
        var current = CurrentState!;
        foreach (bool anyState in new[] { true, false })
        {
            foreach (var t in _controller!.Transitions)
            {
                if ((t.From is null) != anyState) continue;
                if (!anyState && t.From != current.Name) continue;
                if (anyState && t.To == current.Name && !t.CanTransitionToSelf) continue;
                if (t.ExitTime is { } exit && Math.Abs(NormalizedTime) < exit - 1e-6) continue;
                if (!Holds(t)) continue;
                if (_controller.FindState(t.To) is not { } target) continue;
                foreach (var c in t.Conditions)
                    if (_controller.FindParameter(c.Parameter)?.Kind == AnimatorParameterKind.Trigger) _values[c.Parameter] = 0f;
                Enter(target, 0f);
                return;
            }
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (!_values.TryGetValue(c.Parameter, out var v)) return false;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        CurrentState = state;
        NormalizedTime = normalizedTime;
        StateEntered?.Invoke(state.Name);
    }

    private void Set(string name, AnimatorParameterKind kind, float value)
    {
        var p = _controller?.FindParameter(name);
        if (p is null || p.Kind != kind)
        {
            EngineLog.Warning($"Animator on '{Owner}': no {kind.ToString().ToLowerInvariant()} parameter '{name}'");
            return;
        }
        _values[name] = value;
        ParameterSet?.Invoke(kind, name, value);
    }

    private float Get(string name, AnimatorParameterKind kind)
    {
        var p = _controller?.FindParameter(name);
        return p is not null && p.Kind == kind && _values.TryGetValue(name, out var v) ? v : 0f;
    }

    private string Owner
    {
        get
        {
            try { return SceneObject.Name; }
            catch (InvalidOperationException) { return "(no object)"; }
        }
    }
}
