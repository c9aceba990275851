namespace Orvenkit.Engine;

/// <summary>
/// The sound device as the audio sources see it. Sources keep their own time from the engine's
/// unscaled clock and tell the output what to do; the output only makes it audible, so a program
/// without a device behaves the same. Called on the main thread.
/// </summary>
public interface IAudioOutput
{
    /// <summary>True when a device is open and sound is heard.</summary>
    bool HasDevice { get; }

    /// <summary>Starts <see cref="AudioSource.Clip"/> of the source at <paramref name="startSample"/>, with its volume and looping.</summary>
    void Play(AudioSource source, int startSample);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    void SetLooping(AudioSource source, bool loop);
    /// <summary>Moves a playing or paused source to <paramref name="sample"/>.</summary>
    void Seek(AudioSource source, int sample);

    /// <summary>Once per frame, after the frame's work: refill streams, pick up rewritten clips.</summary>
    void Update();
}
