using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The live input. It records into an engine clip on one device (the one named at start, used
/// for every later read and for the stop), reads the clip each frame in chunks of
/// <see cref="ChunkSize"/> samples, drops chunks below the loudness gate, converts each chunk
/// from the clip's actual rate to the rate of <see cref="Mode"/> and raises it. Main thread only.
/// </summary>
public class MicrophoneInputDevice : AudioInputDeviceBase
{
    public const int DefaultMaxRate = 48000;

    /// <summary>The input device's name; null selects the system default.</summary>
    public static string? DefaultMicrophone;

    public int ChunkSize = 320;
    public FrequencyMode Mode = FrequencyMode.Wide;
    /// <summary>Loudness gate on the signed maximum of a chunk; 0 switches it off.</summary>
    public float AmplitudeThreshold;

    protected AudioClip? recordedAudio;
    public int maxRecordTime = 60;
    protected int prevReadPosition;
    protected BigArray<float>? resampleBuffer;
    protected string? device;
    protected int recordingFrequency;
    protected bool recording;

    public bool IsRecording => recording;
    /// <summary>The clip being recorded into; null when idle.</summary>
    public AudioClip? RecordedAudio => recordedAudio;

    private IMicrophone Microphone => Engine.Microphone;

    public override void StartRecording()
    {
        if (Microphone.Devices.Count == 0)
        {
            Logger.Warning("StartRecording():  no  devices can use!");
            NoRecordingPerimissions();
            return;
        }
        if (ChunkSize <= 0)
        {
            Logger.Error("StartRecording(): the chunk size " + ChunkSize + " is not positive; not recording");
            return;
        }
        prevReadPosition = 0;
        device = DefaultMicrophone;
        recordingFrequency = AudioUtils.GetFrequency(Mode);
        Microphone.GetDeviceCaps(device, out _, out int maxFrequency);
        if (maxFrequency == 0) maxFrequency = DefaultMaxRate;
        // The device's minimum is not used: the device itself brings a low rate up.
        int captureRate = Math.Clamp(recordingFrequency, 0, maxFrequency);
        resampleBuffer = new BigArray<float>(ChunkSize, 0);
        Microphone.End(device);
        recordedAudio = Microphone.Start(device, false, maxRecordTime, captureRate);
        if (recordedAudio is null)
        {
            // A device that would not open is no device: the same path as none at all.
            recording = false;
            Logger.Warning("StartRecording(): the device '" + (device ?? "default") + "' did not open");
            NoRecordingPerimissions();
            return;
        }
        RecordingStart();
        recording = true;
    }

    public override void StopRecording()
    {
        if (!recording)
        {
            Logger.Log("[StopRecording] no recording!");
            return;
        }
        int p = Microphone.GetPosition(device);
        // The clip's own rate: the device may record at another rate than the one asked for.
        int rate = recordedAudio?.Frequency ?? recordingFrequency;
        int duration = (int)MathF.Round(p / (float)rate, MidpointRounding.ToEven);
        Logger.Log("StopRecording recordingTime= " + duration);
        try
        {
            RecordingFinish(duration);
        }
        finally
        {
            // A listener that fails must not leave the device capturing.
            Microphone.End(device);
            recordedAudio = null;
            recording = false;
        }
    }

    protected override void Update()
    {
        if (recordedAudio is null || (!recording && !Microphone.IsRecording(device))) return;
        float[] chunk = TempArray<float>.Obtain(ChunkSize);
        try
        {
            resampleBuffer ??= new BigArray<float>(ChunkSize, 0);
            ReadNewChunks(chunk);
        }
        finally
        {
            TempArray<float>.Release(chunk);
        }
    }

    // Destroyed while recording (the owner did not stop it): the device must not go on listening.
    protected override void OnDestroy()
    {
        if (!recording && recordedAudio is null) return;
        Microphone.End(device);
        recordedAudio = null;
        recording = false;
    }

    private void ReadNewChunks(float[] chunk)
    {
        int p = Microphone.GetPosition(device);
        if (p >= prevReadPosition + ChunkSize)
        {
            do
            {
                Deliver(chunk);
                prevReadPosition += ChunkSize;
            } while (prevReadPosition + ChunkSize <= p);
        }
        else if (p < prevReadPosition)
        {
            // A looping capture wrapped to the start of its clip.
            int n = recordedAudio!.Samples;
            while (p + n - prevReadPosition >= ChunkSize)
            {
                Deliver(chunk);
                prevReadPosition += ChunkSize;
                if (prevReadPosition >= n)
                {
                    prevReadPosition -= n;
                    break;
                }
            }
        }
    }

    private void Deliver(float[] chunk)
    {
        var clip = recordedAudio!;
        if (!clip.GetData(chunk, prevReadPosition)) return;
        if (!exceedsVolumeThreshold(chunk)) return;
        // A fresh buffer per chunk, so a listener may keep the last one.
        resampleBuffer = new BigArray<float>(ChunkSize, ChunkSize);
        resampleBuffer.CopyFrom(chunk, 0, 0, ChunkSize * sizeof(float));
        AudioUtils.Resample(resampleBuffer, clip.Frequency, recordingFrequency);
        bufferReady(resampleBuffer, recordingFrequency);
    }

    private bool exceedsVolumeThreshold(float[] samples)
    {
        if (AmplitudeThreshold == 0f) return true;
        float max = float.NegativeInfinity;
        foreach (float s in samples)
            if (s > max) max = s;
        return max >= AmplitudeThreshold;
    }
}
