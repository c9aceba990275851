namespace Orvenkit.Engine.Animation;

/// <summary>Advances the <see cref="ClipAnimation"/> beside it on unscaled time, so it plays while the game is paused.</summary>
public sealed class RealTimeAnimationDriver : Component
{
    /// <summary>Unscaled seconds driven since the last reset.</summary>
    public float Time { get; private set; }

    public void ResetTime() => Time = 0f;

    protected internal override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        Time += dt;
        GetComponent<ClipAnimation>()?.Advance(dt);
    }
}
