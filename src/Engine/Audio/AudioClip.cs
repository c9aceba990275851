namespace Orvenkit.Engine;

/// <summary>
/// Sound held in memory as interleaved float samples (-1 to 1). Reads and writes wrap round the
/// end, so a clip can serve as a ring buffer (microphone capture, streamed voice). Backends upload
/// it on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class AudioClip
{
    private float[] _data;

    private AudioClip(string name, int samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        _data = new float[checked(samples * channels)];
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> samples per channel.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "a clip needs at least one sample");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 to 8 channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must be positive");
        return new AudioClip(name ?? "", lengthSamples, channels, frequency);
    }

    public string Name { get; set; }
    public int Channels { get; }
    /// <summary>Samples per second.</summary>
    public int Frequency { get; }
    /// <summary>Length in samples per channel.</summary>
    public int Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>Bumped by every write so backends know to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>False after <see cref="Unload"/>; the samples are gone then.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>All samples, interleaved by channel; for backends that upload the clip.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Raised once when the clip is unloaded, so backends can free their copy.</summary>
    public event Action<AudioClip>? Unloaded;

    /// <summary>
    /// Fills <paramref name="data"/> (interleaved) from sample <paramref name="offsetSamples"/> on,
    /// wrapping round the end. False when the clip is unloaded or the offset is negative.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (!Check(data, offsetSamples, "read")) return false;
        int total = _data.Length;
        int pos = (int)((long)offsetSamples * Channels % total);
        int done = 0;
        while (done < data.Length)
        {
            int n = Math.Min(data.Length - done, total - pos);
            Array.Copy(_data, pos, data, done, n);
            done += n;
            pos = 0;
        }
        return true;
    }

    /// <summary>
    /// Writes <paramref name="data"/> (interleaved) from sample <paramref name="offsetSamples"/> on,
    /// wrapping round the end; data longer than the clip overwrites its own beginning.
    /// </summary>
    public bool SetData(float[] data, int offsetSamples) => SetData(data.AsSpan(), offsetSamples);

    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (!IsLoaded || offsetSamples < 0)
        {
            EngineLog.Error($"Audio clip '{Name}': cannot write at sample {offsetSamples}" + (IsLoaded ? "" : " (unloaded)"));
            return false;
        }
        int total = _data.Length;
        long start = (long)offsetSamples * Channels;
        // Only the last lap of an overlong write survives.
        if (data.Length > total)
        {
            start += data.Length - total;
            data = data[^total..];
        }
        int pos = (int)(start % total);
        int first = Math.Min(data.Length, total - pos);
        data[..first].CopyTo(_data.AsSpan(pos));
        data[first..].CopyTo(_data);
        Version++;
        return true;
    }

    /// <summary>Drops the samples; the clip cannot be played or written afterwards.</summary>
    public void Unload()
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        _data = Array.Empty<float>();
        var handlers = Unloaded;
        Unloaded = null;
        handlers?.Invoke(this);
    }

    private bool Check(float[] data, int offsetSamples, string what)
    {
        if (data is null) throw new ArgumentNullException(nameof(data));
        if (IsLoaded && offsetSamples >= 0) return true;
        EngineLog.Error($"Audio clip '{Name}': cannot {what} at sample {offsetSamples}" + (IsLoaded ? "" : " (unloaded)"));
        return false;
    }

    public override string ToString() => $"{Name} ({Samples} samples, {Channels} ch, {Frequency} Hz)";
}
