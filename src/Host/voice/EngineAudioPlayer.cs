using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Plays decoded voice through the engine's audio: one clip named "vc" on the object's audio
/// source, written block by block from a write head that wraps round the clip's end. Without a
/// sound device the engine's null output plays it silently, on time.
/// </summary>
public class EngineAudioPlayer : Component, IAudioPlayer
{
    public const string ClipName = "vc";
    public const int MaxSampleRate = 48000;
    /// <summary>Longest clip a message may ask for; the decoder's own limit is lower.</summary>
    public const int MaxClipSeconds = 600;

    public AudioClip? testClip;
    public bool IsThreeDimensional;
    public bool Equalize;
    public float EqualizeSpeed = 1f;
    public float TargetEqualizeVolume = 0.75f;
    public float MaxEqualization = 5f;
    protected int frequency = 16000;
    protected int writeHead;
    protected int totalWritten;
    protected AudioClip? playClip;
    protected float currentGain = 1f;
    protected float targetGain = 1f;

    private AudioSource? source;

    public int Frequency => frequency;
    public int WriteHead => writeHead;
    public int TotalWritten => totalWritten;
    public float CurrentGain => currentGain;
    public AudioSource? Source => source;

    public bool PlayingSound => source is { IsPlaying: true };

    protected override void Start() => EnsureSource();

    // The clip is made when the component starts, or at first use when that comes sooner.
    private AudioSource EnsureSource()
    {
        if (source is { IsAlive: true }) return source;
        playClip = AudioClip.Create(ClipName, frequency * LocalVoiceController.RecordMaxLength, 1, frequency);
        source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        source.Clip = playClip;
        source.Stop();
        source.Loop = false;
        if (testClip is not null)
        {
            // Once, beside the voice clip: the source's own clip is replaced and unloaded by every message.
            var shot = AddComponent<AudioSource>();
            shot.Clip = testClip;
            shot.Play();
        }
        source.SpatialBlend = IsThreeDimensional ? 1f : 0f;
        return source;
    }

    public void SetSampleRate(int sampleRate, int seconds)
    {
        if (sampleRate is <= 0 or > MaxSampleRate || seconds is <= 0 or > MaxClipSeconds)
        {
            Logger.Error($"[EngineAudioPlayer] no clip of {seconds} s at {sampleRate} Hz");
            return;
        }
        var s = EnsureSource();
        frequency = sampleRate;
        s.Clip?.Unload();
        playClip = AudioClip.Create(ClipName, checked(seconds * frequency), 1, frequency);
        s.Clip = playClip;
        s.Stop();
        s.Loop = false;
        writeHead = totalWritten = 0;
    }

    public void BufferAudio(BigArray<float> audioData)
    {
        ArgumentNullException.ThrowIfNull(audioData);
        EnsureSource();
        int n = audioData.Length;
        if (n == 0 || playClip is null) return;
        float[] block = TempArray<float>.Obtain(n);
        try
        {
            audioData.CopyTo(0, block, 0, n * sizeof(float));
            if (Equalize)
            {
                float peak = AudioUtils.GetMaxAmplitude(block);
                // Silence has no peak: the ratio is unlimited, so the gain is the limit.
                float gain = peak > 0f ? Math.Min(TargetEqualizeVolume / peak, MaxEqualization) : MaxEqualization;
                targetGain = gain;
                if (gain < currentGain) currentGain = gain;
                AudioUtils.ApplyGain(block, gain);
            }
            playClip.SetData(block, writeHead);
        }
        finally
        {
            TempArray<float>.Release(block);
        }
        writeHead = (writeHead + n) % playClip.Samples;
        totalWritten += n;
    }

    public void Play(string filePath) => EnsureSource().Play();

    public AudioClip? GetAudioClip()
    {
        EnsureSource();
        return playClip;
    }

    protected override void OnDestroy()
    {
        source?.Clip?.Unload();
        playClip?.Unload();
    }
}
