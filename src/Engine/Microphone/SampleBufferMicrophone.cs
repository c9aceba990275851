namespace Orvenkit.Engine;

/// <summary>
/// A microphone that "hears" a fixed buffer of samples, for tests and the headless host. From the
/// start of a capture the buffer is written into the capture clip at the pace of the engine's unscaled
/// time: at the start of each frame, every whole sample due by then; after the buffer comes silence.
/// A capture at another rate than the buffer's gets the buffer resampled by linear interpolation, so
/// the same buffer serves every rate. A requested rate outside the device's limits is clamped to them,
/// as a device would; the clip's <see cref="AudioClip.Frequency"/> tells the rate actually used.
/// </summary>
public sealed class SampleBufferMicrophone : IMicrophone
{
    public const int MaxLengthSeconds = 3600;

    private readonly float[] _source;
    private readonly string[] _devices;
    private AudioClip? _clip;
    private bool _loop;
    private bool _recording;
    private double _elapsed;
    private long _written;
    private int _position;

    public SampleBufferMicrophone(float[] samples, int sampleFrequency, string deviceName = "Sample buffer", int minFrequency = 0, int maxFrequency = 0)
    {
        if (sampleFrequency <= 0) throw new ArgumentOutOfRangeException(nameof(sampleFrequency));
        _source = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleFrequency = sampleFrequency;
        DeviceName = deviceName;
        MinFrequency = minFrequency;
        MaxFrequency = maxFrequency;
        _devices = new[] { deviceName };
    }

    public string DeviceName { get; }
    /// <summary>The rate of the given buffer.</summary>
    public int SampleFrequency { get; }
    public int MinFrequency { get; }
    public int MaxFrequency { get; }

    public IReadOnlyList<string> Devices => _devices;

    public AudioClip? Start(string? device, bool loop, int lengthSec, int frequency)
    {
        if (!IsThisDevice(device))
        {
            EngineLog.Error($"Microphone '{device}' does not exist; capture not started");
            return null;
        }
        if (lengthSec is <= 0 or > MaxLengthSeconds || frequency <= 0)
        {
            EngineLog.Error($"Microphone capture of {lengthSec} s at {frequency} Hz is not possible; capture not started");
            return null;
        }
        if (MinFrequency > 0) frequency = Math.Max(frequency, MinFrequency);
        if (MaxFrequency > 0) frequency = Math.Min(frequency, MaxFrequency);
        End(device);
        _clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency);
        _loop = loop;
        _recording = true;
        _elapsed = 0;
        _written = 0;
        _position = 0;
        return _clip;
    }

    public void End(string? device)
    {
        if (!IsThisDevice(device)) return;
        _recording = false;
        _clip = null;
        _position = 0;
    }

    public bool IsRecording(string? device) => IsThisDevice(device) && _recording;

    public int GetPosition(string? device) => IsThisDevice(device) && _clip is not null ? _position : 0;

    public void GetDeviceCaps(string? device, out int minFrequency, out int maxFrequency)
    {
        bool known = IsThisDevice(device);
        minFrequency = known ? MinFrequency : 0;
        maxFrequency = known ? MaxFrequency : 0;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (!_recording || _clip is null) return;
        _elapsed += unscaledDeltaTime;
        int rate = _clip.Frequency;
        long due = (long)Math.Floor(_elapsed * rate + 1e-6);
        long count = due - _written;
        if (!_loop) count = Math.Min(count, _clip.Samples - _written);
        if (count <= 0) return;
        var block = new float[count];
        for (int i = 0; i < block.Length; i++) block[i] = SourceAt(_written + i, rate);
        _clip.SetData(block, _position);
        _written += count;
        if (_loop)
        {
            _position = (int)(_written % _clip.Samples);
        }
        else
        {
            _position = (int)_written;
            if (_written >= _clip.Samples) _recording = false;
        }
    }

    private float SourceAt(long index, int rate)
    {
        if (rate == SampleFrequency) return index < _source.Length ? _source[index] : 0f;
        double t = index * (double)SampleFrequency / rate;
        long i = (long)Math.Floor(t);
        float frac = (float)(t - i);
        float a = i < _source.Length ? _source[i] : 0f;
        if (frac == 0f) return a;
        float b = i + 1 < _source.Length ? _source[i + 1] : 0f;
        return a + (b - a) * frac;
    }

    private bool IsThisDevice(string? device) => string.IsNullOrEmpty(device) || device == DeviceName;
}
