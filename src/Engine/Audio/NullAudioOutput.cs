namespace Orvenkit.Engine;

/// <summary>No sound device: nothing is heard, while sources still play, advance and end on time.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public bool HasDevice => false;
    public void Play(AudioSource source, int startSample) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void SetLooping(AudioSource source, bool loop) { }
    public void Seek(AudioSource source, int sample) { }
    public void Update() { }
}
