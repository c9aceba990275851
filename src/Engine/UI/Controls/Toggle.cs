namespace Orvenkit.Engine.UI;

/// <summary>
/// An on/off control (check box, or radio button within a group): a click flips it. Toggles
/// sharing a non-zero <see cref="Group"/> are exclusive; one stays on unless
/// <see cref="AllowNoneInGroup"/>. The active widget shows the state by its alpha. The change
/// list runs on every change of <see cref="Value"/>.
/// </summary>
public class Toggle : Component, IClickHandler
{
    private bool _value;
    private bool _applied;

    public int Group { get; set; }
    /// <summary>The mark (a tick sprite); fully shown when on, hidden when off.</summary>
    public Widget? Mark { get; set; }
    /// <summary>The value before anything set one.</summary>
    public bool InitialValue { get; set; }
    /// <summary>In a group: a click on the active toggle turns it off.</summary>
    public bool AllowNoneInGroup { get; set; }

    public CallbackList Changed { get; } = new();

    public bool Value
    {
        get => _applied ? _value : InitialValue;
        set => Set(value, true);
    }

    /// <summary>The active toggle of a group, or null.</summary>
    public static Toggle? ActiveInGroup(GameEngine engine, int group)
    {
        if (group == 0) return null;
        foreach (var t in engine.FindAll<Toggle>())
            if (t.Group == group && t.Value) return t;
        return null;
    }

    protected internal override void Start()
    {
        if (!_applied) Set(InitialValue, false);
    }

    void IClickHandler.OnClick()
    {
        if (Group != 0 && Value && !AllowNoneInGroup) return;
        Value = !Value;
    }

    /// <summary>Sets the value; with <paramref name="notify"/> the change lists run (this one's, and the group's that turned off).</summary>
    public void Set(bool value, bool notify = true)
    {
        bool changed = !_applied || _value != value;
        _applied = true;
        _value = value;
        if (value && Group != 0)
            foreach (var other in Engine.FindAll<Toggle>())
                if (!ReferenceEquals(other, this) && other.Group == Group && other.Value) other.Set(false, notify);
        if (Mark is { } w) w.Alpha = value ? 1f : 0f;
        if (changed && notify) Changed.Invoke();
    }
}
