namespace Tessarin;

/// <summary>The splash's animation: played once, it reports when it has run to its end.</summary>
public interface ISplashAnimation
{
    /// <summary>Plays the configured animation once, not looping.</summary>
    void PlayOnce();

    event Action? Completed;
}
