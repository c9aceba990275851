using Orvenkit.Engine;

namespace Orvenkit.Desktop.Audio;

/// <summary>
/// The microphone through OpenAL Soft's capture (it reaches PipeWire, PulseAudio or ALSA). A capture
/// opens the device mono 16-bit at the asked rate, which OpenAL converts to from the device's own, so
/// every rate is possible (caps 0 and 0) and the clip's rate is the asked one. Each engine frame, on the
/// main thread, the samples the device holds are polled into the clip. A full clip that does not loop
/// ends the capture and keeps reporting its length. Without the library, a capture device, or a
/// default device that opens, the device list is empty; a named device that does not open gives no clip.
/// </summary>
internal sealed unsafe class OpenAlMicrophone : IMicrophone, IDisposable
{
    // The device's own ring: a second of samples, so a slow frame loses nothing.
    private const int RingSeconds = 1;
    private const int MaxLengthSeconds = 3600;

    private IntPtr device;
    private string? deviceName;
    private AudioClip? clip;
    private bool loop;
    private bool capturing;
    private int position;
    private int ringSamples;
    private long written;
    private short[] pcm = Array.Empty<short>();
    private float[] block = Array.Empty<float>();

    private OpenAlMicrophone() { }

    /// <summary>The OpenAL microphone, or null (logged) when the library is not installed.</summary>
    public static OpenAlMicrophone? TryCreate()
    {
        if (!OpenAlNative.IsAvailable())
        {
            EngineLog.Warning("OpenAL (libopenal.so.1) is not installed; running without a microphone");
            return null;
        }
        return new OpenAlMicrophone();
    }

    /// <summary>
    /// The capture devices OpenAL lists, or none when the default one does not open: a listed name
    /// (OpenAL lists "ALSA Default" with no sound card at all) is no microphone unless it opens.
    /// </summary>
    public IReadOnlyList<string> Devices =>
        Usable(OpenAlNative.ReadNameList(OpenAlNative.alcGetString(IntPtr.Zero, OpenAlNative.ALC_CAPTURE_DEVICE_SPECIFIER)),
               () => device != IntPtr.Zero || DefaultOpens());

    internal static IReadOnlyList<string> Usable(List<string> listed, Func<bool> defaultOpens) =>
        listed.Count > 0 && defaultOpens() ? listed : Array.Empty<string>();

    private static bool DefaultOpens()
    {
        IntPtr probe = OpenAlNative.alcCaptureOpenDevice(null, 16000, OpenAlNative.AL_FORMAT_MONO16, 16000);
        if (probe == IntPtr.Zero) return false;
        OpenAlNative.alcCaptureCloseDevice(probe);
        return true;
    }

    public AudioClip? Start(string? name, bool loop, int lengthSec, int frequency)
    {
        if (lengthSec is <= 0 or > MaxLengthSeconds || frequency <= 0)
        {
            EngineLog.Error($"Microphone capture of {lengthSec} s at {frequency} Hz is not possible; capture not started");
            return null;
        }
        Close();
        string? wanted = string.IsNullOrEmpty(name) ? null : name;
        IntPtr opened = OpenAlNative.alcCaptureOpenDevice(wanted, (uint)frequency, OpenAlNative.AL_FORMAT_MONO16, frequency * RingSeconds);
        if (opened == IntPtr.Zero)
        {
            EngineLog.Warning($"Microphone '{wanted ?? "default"}' did not open at {frequency} Hz; capture not started");
            return null;
        }
        device = opened;
        ringSamples = frequency * RingSeconds;
        deviceName = wanted;
        clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency);
        this.loop = loop;
        position = 0;
        written = 0;
        OpenAlNative.alcCaptureStart(device);
        capturing = true;
        return clip;
    }

    public void End(string? name)
    {
        if (!IsThisDevice(name)) return;
        Close();
        clip = null;
        position = 0;
    }

    public bool IsRecording(string? name) => IsThisDevice(name) && capturing;

    public int GetPosition(string? name) => IsThisDevice(name) && clip is not null ? position : 0;

    public void GetDeviceCaps(string? name, out int minFrequency, out int maxFrequency)
    {
        // OpenAL converts from the device's rate to the asked one.
        minFrequency = 0;
        maxFrequency = 0;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (!capturing || clip is null || device == IntPtr.Zero) return;
        int available;
        OpenAlNative.alcGetIntegerv(device, OpenAlNative.ALC_CAPTURE_SAMPLES, 1, &available);
        if (available <= 0) return;
        // No more than a ring's worth per frame, and no more than a clip that does not loop still holds.
        int take = Math.Min(available, ringSamples);
        if (!loop) take = (int)Math.Min(take, clip.Samples - written);
        if (take > 0)
        {
            if (pcm.Length < take)
            {
                pcm = new short[take];
                block = new float[take];
            }
            fixed (short* p = pcm) OpenAlNative.alcCaptureSamples(device, p, take);
            for (int i = 0; i < take; i++) block[i] = pcm[i] / 32768f;
            clip.SetData(block.AsSpan(0, take), position);
            written += take;
            position = loop ? (int)(written % clip.Samples) : (int)written;
        }
        if (!loop && written >= clip.Samples)
        {
            // Full: the capture ends, the clip and its length stay until End.
            OpenAlNative.alcCaptureStop(device);
            capturing = false;
        }
    }

    // One capture at a time: the default name, or the name it was opened with, refers to it.
    private bool IsThisDevice(string? name) => string.IsNullOrEmpty(name) || name == deviceName;

    private void Close()
    {
        if (device == IntPtr.Zero) return;
        OpenAlNative.alcCaptureStop(device);
        OpenAlNative.alcCaptureCloseDevice(device);
        device = IntPtr.Zero;
        capturing = false;
    }

    public void Dispose()
    {
        Close();
        clip = null;
    }
}
