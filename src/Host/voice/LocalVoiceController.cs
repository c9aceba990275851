/*
 * Records from the controller's input, decodes received messages and turns bytes to and from
 * hexadecimal text. One recording passes through RecordingStart, which obtains a frame list,
 * OnAudioDataEncoded, which fills it, and RecordingEnd, which keeps the length and releases the
 * list. The isCallBack flag, set by StopRecording, decides whether that last step runs.
 */
using System.Text;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>A scene-placed controller that records from its input and carries the text form of a message.</summary>
public class LocalVoiceController : VoiceControllerBase
{
    /// <summary>Seconds of audio a new player clip holds.</summary>
    public static int RecordMaxLength = 40;

    public float PacketLoss = 0.1f;
    protected bool isCallBack = true;
    protected FastList<VoicePacketWrapper>? voiceArr;
    protected int recordLength;

    private readonly Random random = new();

    public override bool IsLocal => true;

    public int RecordLength => recordLength;

    public void StartRecording() => microphone?.StartRecording();

    public void StopRecording(bool callBack)
    {
        // Set before the stop, because the microphone input raises its end event inside
        // StopRecording and RecordingEnd reads this flag.
        isCallBack = callBack;
        microphone?.StopRecording();
    }

    public AudioClip? Decode(byte[] allData, int seconds) => DecodeMessage(allData, seconds);

    public IAudioPlayer? GetSpeaker() => speaker;

    public void SetMicphoneRecordingMode(int level)
    {
        // The input reads Mode when a recording starts, so a change during one leaves its delivery
        // rate as it was.
        if (microphone is MicrophoneInputDevice input) input.Mode = ModeOfLevel(level);
    }

    public void SetMaxRecordingTime(int recordingTime)
    {
        if (microphone is MicrophoneInputDevice input) input.maxRecordTime = recordingTime;
    }

    internal static FrequencyMode ModeOfLevel(int level) => level switch
    {
        1 => FrequencyMode.Narrow,
        3 => FrequencyMode.UltraWide,
        _ => FrequencyMode.Wide,
    };

    public override void RecordingStart()
    {
        base.RecordingStart();
        voiceArr = FastList<VoicePacketWrapper>.Obtain();
        isCallBack = true;
    }

    public override void OnAudioDataEncoded(VoicePacketWrapper encodedFrame)
    {
        // Keeps a frame only when the draw from 0 up to 1 exceeds PacketLoss: at 0.1 about one
        // frame in ten is dropped.
        if (random.NextDouble() > PacketLoss) voiceArr?.Add(encodedFrame);
    }

    public override void RecordingEnd(int length)
    {
        // A stop without callback leaves recordLength at its earlier value.
        if (!isCallBack) return;
        recordLength = length;
        Logger.Log("RecordingEnd copy start");
        voiceArr?.Release();
        voiceArr = null;
    }

    public static string ToHexString(byte[]? bytes) => bytes is null ? "" : Convert.ToHexString(bytes);

    /// <summary>The bytes of the hexadecimal digits in <paramref name="hexString"/>; every other character, and an odd last digit, counts as discarded.</summary>
    public static byte[] GetBytes(string hexString, out int discarded)
    {
        discarded = 0;
        var digits = new StringBuilder(hexString?.Length ?? 0);
        foreach (char c in hexString ?? "")
        {
            if (Uri.IsHexDigit(c)) digits.Append(c);
            else discarded++;
        }
        // Two digits make a byte, so "4a-7" gives the single byte 0x4A and discarded 2: the dash
        // and the unpaired 7.
        if (digits.Length % 2 != 0)
        {
            digits.Length--;
            discarded++;
        }
        var bytes = new byte[digits.Length / 2];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = HexToByte(digits.ToString(2 * i, 2));
        return bytes;
    }

    public static byte HexToByte(string hex) => byte.Parse(hex, System.Globalization.NumberStyles.HexNumber);
}
