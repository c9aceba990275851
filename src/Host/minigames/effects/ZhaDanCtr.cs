using Orvenkit.Engine;
using Orvenkit.Engine.Animation;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// A prepared bomb effect set off in one call: its frame animation, its clip animation and the
/// widget tweens of the objects that take part, all hidden until then.
/// </summary>
public sealed class ZhaDanCtr : Component
{
    public FrameAnimPlayer? eap { get; set; }
    public ClipAnimation? anim { get; set; }
    /// <summary>The clip of <see cref="anim"/> to play.</summary>
    public string animName { get; set; } = "";
    public List<Tweener> tweenAnim { get; set; } = new();
    public List<Tweener> allTweens { get; } = new();

    protected override void OnCreate()
    {
        eap?.SceneObject.SetActive(false);
        foreach (var tween in tweenAnim)
        {
            if (tween is not { IsAlive: true }) continue;
            tween.SceneObject.SetActive(false);
            foreach (var t in tween.SceneObject.GetComponents<Tweener>())
                if (!allTweens.Contains(t)) allTweens.Add(t);
        }
    }

    /// <summary>Called by name, for example from an animation event of the effect.</summary>
    public void TriggerCallBack()
    {
        if (eap is { IsAlive: true } player)
        {
            player.SceneObject.SetActive(true);
            player.Play();
        }
        if (anim is { IsAlive: true } a && !a.Play(animName)) Logger.Warning($"ZhaDanCtr {Name}: no clip '{animName}' to play");
        foreach (var t in allTweens)
        {
            if (!t.IsAlive) continue;
            t.SceneObject.SetActive(true);
            t.Rewind();
            t.PlayForward();
        }
    }
}
