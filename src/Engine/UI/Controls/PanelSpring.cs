using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>
/// Springs a panel's local position to <see cref="Target"/>, moving its clip the other way so the
/// content slides inside a fixed window (scroll views spring back and centre with it). It runs
/// on real time, disables itself on arrival and calls <see cref="Finished"/>.
/// </summary>
public sealed class PanelSpring : Component
{
    private const float ArrivalDistance = 0.5f;

    public Vector3 Target { get; set; }
    /// <summary>How fast it closes the distance: the remaining gap shrinks by e^(-strength) each second.</summary>
    public float Strength { get; set; } = 10f;
    public CallbackList Finished { get; } = new();

    /// <summary>Starts (or redirects) the object's spring toward <paramref name="target"/> (a local position).</summary>
    public static PanelSpring Begin(SceneObject panelObject, Vector3 target, float strength)
    {
        var s = panelObject.GetComponent<PanelSpring>() ?? panelObject.AddComponent<PanelSpring>();
        s.Target = target;
        s.Strength = strength;
        s.Enabled = true;
        return s;
    }

    protected internal override void Update()
    {
        if (GetComponent<Panel>() is not { } panel)
        {
            Enabled = false;
            return;
        }
        float dt = Engine.Time.UnscaledDeltaTime;
        var before = Transform.LocalPosition;
        var after = Vector3.Lerp(before, Target, 1f - MathF.Exp(-Strength * dt));
        bool arrived = Vector3.Distance(after, Target) < ArrivalDistance;
        if (arrived) after = Target;
        var delta = PanelMotion.ToPanelUnits(panel, after - before);
        PanelMotion.MovePanel(panel, delta);
        GetComponent<ScrollView>()?.NotifyMoved();
        if (!arrived) return;
        Enabled = false;
        Finished.Invoke();
    }
}
