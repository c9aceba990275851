namespace Orvenkit.Engine.Animation;

public enum AnimatorParameterKind { Float, Integer, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A named parameter of a controller with its starting value (bools and triggers: 0 or 1).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterKind Kind, float DefaultValue = 0f);

/// <summary>One test on a parameter; a transition fires when all of its conditions hold.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A state of the controller. <see cref="Length"/> is one pass in seconds; the state's speed is
/// <see cref="Speed"/> times the float parameter <see cref="SpeedParameter"/> when one is named,
/// so a negative parameter plays it backwards.
/// </summary>
public sealed record AnimatorState(string Name, float Length = 1f, bool Loop = true, float Speed = 1f, string? SpeedParameter = null);

/// <summary>
/// A change of state. <see cref="From"/> null is any state. With an <see cref="ExitTime"/> the
/// transition waits until that normalised time of the source state. Triggers it tests are used up
/// when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    public string? From { get; }
    public string To { get; }
    public float? ExitTime { get; private set; }
    public bool CanTransitionToSelf { get; private set; }
    public List<AnimatorCondition> Conditions { get; } = new();

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }
}

/// <summary>
/// The states, parameters and transitions an <see cref="Animator"/> runs. Shared between animators:
/// each animator keeps its own parameter values and current state.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorParameter> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    /// <summary>The state entered first; the first state added unless set.</summary>
    public string? DefaultState { get; set; }
    public IReadOnlyCollection<AnimatorParameter> Parameters => _parameters.Values;
    public IReadOnlyCollection<AnimatorState> States => _states.Values;
    /// <summary>Tried in order: any-state transitions before those of the current state.</summary>
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorController AddParameter(string name, AnimatorParameterKind kind, float defaultValue = 0f)
    {
        _parameters[name] = new AnimatorParameter(name, kind, defaultValue);
        return this;
    }

    public AnimatorController AddState(AnimatorState state)
    {
        _states[state.Name] = state;
        DefaultState ??= state.Name;
        return this;
    }

    public AnimatorTransition AddTransition(string? from, string to)
    {
        var t = new AnimatorTransition(from, to);
        Transitions.Add(t);
        return t;
    }

    public AnimatorParameter? FindParameter(string name) => _parameters.GetValueOrDefault(name);
    public AnimatorState? FindState(string name) => _states.GetValueOrDefault(name);
}
