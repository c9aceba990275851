using Orvenkit.Engine;
using Orvenkit.Engine.Animation;

namespace Tessarin;

/// <summary>Keeps the clip animation beside it moving while the game is paused (time scale 0), on unscaled time.</summary>
public sealed class RealTimeAnimation : Component
{
    public ClipAnimation? mAnim { get; set; }

    /// <summary>Unscaled seconds played while paused; deliberately never reset here.</summary>
    public float time { get; set; }

    protected override void OnEnable() => mAnim ??= GetComponent<ClipAnimation>();

    protected override void Update()
    {
        if (mAnim is null || !mAnim.IsAlive)
        {
            Enabled = false;
            return;
        }
        if (Engine.Time.TimeScale != 0f) return;
        time += Engine.Time.UnscaledDeltaTime;
        if (!mAnim.IsPlaying) return;
        mAnim.NormalizedTime = mAnim.Length > 0 ? time / mAnim.Length : 0f;
        mAnim.Sample();
    }
}
