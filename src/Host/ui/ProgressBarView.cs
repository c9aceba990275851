/*
 * Looks up the bar's fill sprite once, at construction, then drives its fill amount through Value
 * and the whole object's active state through Visible.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>The loading view's bar: an object whose child "Foreground" is a filled sprite.</summary>
public sealed class ProgressBarView
{
    public const string ForegroundName = "Foreground";
    /// <summary>
    /// Null when the child or its sprite is missing; Value then reads 0 and ignores writes, while
    /// Visible still works.
    /// </summary>
    private readonly SpriteWidget? _fill;

    public ProgressBarView(SceneObject bar)
    {
        SceneObject = bar;
        _fill = bar.Transform.Find(ForegroundName)?.SceneObject.GetComponent<SpriteWidget>();
        if (_fill is null) Logger.Error("progress bar '" + bar.Name + "' has no filled sprite \"" + ForegroundName + "\"");
    }

    public SceneObject SceneObject { get; }

    public bool Visible
    {
        get => SceneObject.ActiveSelf;
        set => SceneObject.SetActive(value);
    }

    /// <summary>0 to 1.</summary>
    public float Value
    {
        get => _fill?.FillAmount ?? 0f;
        // Out-of-range progress is pinned, so 1.2 fills to 1.
        set { if (_fill is not null) _fill.FillAmount = Math.Clamp(value, 0f, 1f); }
    }
}
