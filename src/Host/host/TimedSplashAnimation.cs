using Orvenkit.Engine;

namespace Tessarin;

/// <summary>A splash animation of a fixed length in unscaled seconds, until the skeletal animations exist.</summary>
public sealed class TimedSplashAnimation : Component, ISplashAnimation
{
    private float elapsed;
    private bool playing;

    public float Seconds { get; set; } = 1.5f;

    public event Action? Completed;

    public void PlayOnce()
    {
        elapsed = 0f;
        playing = true;
    }

    protected override void Update()
    {
        if (!playing) return;
        elapsed += Engine.Time.UnscaledDeltaTime;
        if (elapsed < Seconds) return;
        playing = false;
        Completed?.Invoke();
    }
}
