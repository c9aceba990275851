using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Joins an audio input, the codec and a player on one scene object: numbers outgoing frames
/// from 0 at every recording, and plays incoming frames in order, skipping late ones and
/// concealing gaps while the player plays. Main thread only.
/// </summary>
public abstract class VoiceControllerBase : Component
{
    /// <summary>Most seconds of audio a decoded message may ask its clip to hold.</summary>
    public const int MaxMessageSeconds = 60;

    public bool DebugAudio = true;
    public bool Mute;
    protected AudioInputDeviceBase? microphone;
    protected IAudioPlayer? speaker;
    protected IAudioCodec? codec;
    protected ulong nextFrameIndex;
    protected ulong nextExpectedIndex;
    private static int _quality = 4;
    private static bool _vbr;
    protected float startTime;

    public abstract bool IsLocal { get; }

    /// <summary>Speex quality (0 to 10) of codecs built from now on.</summary>
    public static int Quality
    {
        get => _quality;
        set => _quality = Math.Clamp(value, 0, 10);
    }

    /// <summary>Speex variable bit rate for codecs built from now on.</summary>
    public static bool VBR
    {
        get => _vbr;
        set => _vbr = value;
    }

    public AudioInputDeviceBase? AudioInputDevice => microphone;
    public IAudioPlayer? AudioOutputDevice => speaker;
    public IAudioCodec? Codec => codec;

    /// <summary>Puts the codec settings back to their defaults, for tests.</summary>
    internal static void ResetCodecSettings()
    {
        _quality = 4;
        _vbr = false;
    }

    protected override void OnCreate()
    {
        codec = GetCodec();
        microphone = GetComponent<AudioInputDeviceBase>();
        speaker = GetComponent<IAudioPlayer>();
        if (microphone is null)
        {
            Logger.Warning("No audio input component attached to speaker");
            return;
        }
        if (speaker is null)
        {
            Logger.Warning("No audio output component attached to speaker");
            return;
        }
        if (!IsLocal) return;
        microphone.OnAudioBufferReady += OnMicrophoneDataReady;
        microphone.OnRecordingStart += RecordingStart;
        microphone.OnNoRecordingPerimission += NoRecordingPermission;
        microphone.OnRecordingEnd += RecordingEnd;
    }

    protected override void OnDestroy()
    {
        if (IsLocal && microphone is { IsAlive: true } input)
        {
            input.OnAudioBufferReady -= OnMicrophoneDataReady;
            input.OnRecordingStart -= RecordingStart;
            input.OnNoRecordingPerimission -= NoRecordingPermission;
            input.OnRecordingEnd -= RecordingEnd;
            input.StopRecording();
        }
        (codec as IDisposable)?.Dispose();
        codec = null;
    }

    public virtual void RecordingStart()
    {
        nextFrameIndex = 0;
        // What the last recording left unencoded is not the start of this one.
        codec?.ClearPending();
    }

    public virtual void NoRecordingPermission() { }
    public virtual void RecordingEnd(int length) { }
    public virtual void OnAudioDataEncoded(VoicePacketWrapper encodedFrame) { }
    public virtual void OnRecordingFinish() { }

    public virtual IAudioCodec GetCodec()
    {
        AudioUtils.FrequencyProvider = new SpeexCodec.FrequencyProvider();
        return new SpeexCodec(VBR, Quality);
    }

    public virtual void OnMicrophoneDataReady(BigArray<float> newData, int frequency)
    {
        if (!IsLocal || codec is null) return;
        codec.OnAudioAvailable(newData);
        while (codec.GetNextEncodedFrame(frequency) is { } frame)
        {
            var numbered = frame;
            numbered.Index = nextFrameIndex++;
            OnAudioDataEncoded(numbered);
        }
    }

    public virtual void ReceiveAudioData(VoicePacketWrapper encodedFrame)
    {
        if (codec is null || speaker is null) return;
        if (IsLocal && !DebugAudio) return;
        if (encodedFrame.Index < nextExpectedIndex) return;
        if (Mute)
        {
            nextExpectedIndex = encodedFrame.Index + 1;
            return;
        }
        if (nextExpectedIndex != 0 && encodedFrame.Index != nextExpectedIndex && speaker.PlayingSound)
        {
            // The gap comes from the wire: never conceal more than the clip can hold.
            ulong missing = encodedFrame.Index - nextExpectedIndex;
            ulong cap = (ulong)ClipFrames(encodedFrame.Frequency);
            for (ulong i = 0, n = Math.Min(missing, cap); i < n; i++)
                speaker.BufferAudio(codec.GenerateMissingFrame(encodedFrame.Frequency));
        }
        speaker.BufferAudio(codec.DecodeFrame(encodedFrame));
        nextExpectedIndex = encodedFrame.Index + 1;
    }

    private int ClipFrames(int kiloHertz)
    {
        var clip = speaker?.GetAudioClip();
        return clip is null ? 0 : clip.Samples / codec!.FrameSizeOf(kiloHertz);
    }

    /// <summary>
    /// Decodes a voice message into the player's clip and returns the clip. The clip holds at least
    /// <paramref name="seconds"/> (0 to <see cref="MaxMessageSeconds"/>) and at least the whole message,
    /// so a message never wraps onto its own start. A record whose band is not 8, 16 or 32 kHz fails
    /// the call; a bad length byte ends the walk with a log.
    /// </summary>
    protected AudioClip? DecodeMessage(byte[] allData, int seconds)
    {
        ArgumentNullException.ThrowIfNull(allData);
        if (codec is null || speaker is null)
        {
            Logger.Error("[Voice] Decode: the controller has no codec or player");
            return null;
        }
        seconds = Math.Clamp(seconds, 0, MaxMessageSeconds);
        nextExpectedIndex = 0;
        int records = VoiceMessage.CountRecords(allData, out long decodedSamples, codec);
        if (records == 0) return speaker.GetAudioClip();
        int rate = allData[VoicePacketWrapper.HeaderSize] * 1000;
        int limit = HostSettings.Current.VoiceMaxMessageSeconds;
        long neededSeconds = Math.Max(seconds, (decodedSamples + rate - 1) / rate);
        if (neededSeconds > limit)
        {
            Logger.Error($"[Voice] Decode refused: the message holds {neededSeconds} s of audio, the limit is {limit} s");
            return null;
        }
        for (int i = 0, offset = 0; i < records; i++)
        {
            var frame = VoiceMessage.ReadRecord(allData, ref offset);
            if (i == 0) speaker.SetSampleRate(rate, (int)neededSeconds);
            ReceiveAudioData(frame);
        }
        return speaker.GetAudioClip();
    }

    public void SkipFrame() => nextFrameIndex++;

    public float RecordeStartTime()
    {
        startTime = (float)Engine.Time.Time;
        return startTime;
    }

    public float CalcEndTime() => (float)Engine.Time.Time - startTime;
}
