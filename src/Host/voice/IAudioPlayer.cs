using Orvenkit.Engine;

namespace Tessarin;

/// <summary>Where decoded voice goes: a clip written block by block and played.</summary>
public interface IAudioPlayer
{
    /// <summary>True while the clip is being played.</summary>
    bool PlayingSound { get; }

    /// <summary>A fresh clip of <paramref name="seconds"/> x <paramref name="sampleRate"/> samples, written from its start.</summary>
    void SetSampleRate(int sampleRate, int seconds);

    /// <summary>Appends samples at the write head.</summary>
    void BufferAudio(BigArray<float> audioData);

    void Play(string filePath);

    AudioClip? GetAudioClip();
}
