using System.Text.Json;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// What the scripts see of voice messages: one persistent recorder that starts, finishes or
/// cancels a recording, hands the finished message to the scripts as a <see cref="VoiceData"/>
/// through the native bridge, and decodes received messages into its player's clip.
/// </summary>
public class MicrophoneManager : VoiceControllerBase
{
    public const string ObjectName = "MicrophoneManager";
    public const string StartMethod = "OnRecordingStart";
    public const string FinishId = "OnRecordingFinish";
    /// <summary>Longest capture clip a script may ask for.</summary>
    public const int MaxRecordingSeconds = 3600;

    private static MicrophoneManager? _instance;

    protected FastList<VoicePacketWrapper> voiceArr = FastList<VoicePacketWrapper>.Obtain();
    protected bool needFinishCallBack = true;
    public float PacketLoss = 0.1f;
    private readonly IRecorderResults _nativeMoudle = new NativeBridgeResults();

    /// <summary>Draws the frame-dropping numbers; tests may seed it.</summary>
    internal Random Random { get; set; } = new();

    /// <summary>Replaces the bridge lookup, for tests; null goes back to the lookup.</summary>
    internal static IRecorderResults? ResultsOverride { get; set; }

    public override bool IsLocal => true;

    public static MicrophoneManager Instance()
    {
        if (_instance is { IsAlive: true }) return _instance;
        var engine = GameEngine.Current ?? throw new InvalidOperationException("no engine is running");
        var holder = new SceneObject(engine, ObjectName);
        holder.SurviveSceneLoads();
        holder.AddComponent<MicrophoneInputDevice>();
        holder.AddComponent<EngineAudioPlayer>();
        _instance = holder.AddComponent<MicrophoneManager>();
        return _instance;
    }

    /// <summary>Forgets the instance and the test hooks, for tests.</summary>
    internal static void ResetForTests()
    {
        if (_instance is { IsAlive: true } m) m.SceneObject.Destroy();
        _instance = null;
        ResultsOverride = null;
        ResetCodecSettings();
    }

    private IRecorderResults Results => ResultsOverride ?? _nativeMoudle;

    public void TryStartRecording() => microphone?.StartRecording();

    public void FinishRecording()
    {
        needFinishCallBack = true;
        microphone?.StopRecording();
    }

    public void CancelRecording()
    {
        needFinishCallBack = false;
        microphone?.StopRecording();
    }

    /// <summary>Decodes a voice message into the player's clip and returns the clip; null (logged) for no bytes or a refused message.</summary>
    public AudioClip? Decode(int seconds, byte[] allData)
    {
        if (allData is null)
        {
            Logger.Error("[MicrophoneManager] Decode: no message bytes");
            return null;
        }
        return DecodeMessage(allData, seconds);
    }

    public void SetMicphoneRecordingMode(int level)
    {
        if (microphone is MicrophoneInputDevice input) input.Mode = LocalVoiceController.ModeOfLevel(level);
    }

    public void SetMaxRecordingTime(int recordingTime)
    {
        if (recordingTime is <= 0 or > MaxRecordingSeconds)
        {
            Logger.Error($"[MicrophoneManager] SetMaxRecordingTime({recordingTime}) refused: 1 to {MaxRecordingSeconds} seconds");
            return;
        }
        if (microphone is MicrophoneInputDevice input) input.maxRecordTime = recordingTime;
    }

    public override void RecordingStart()
    {
        base.RecordingStart();
        voiceArr.Release();
        voiceArr = FastList<VoicePacketWrapper>.Obtain();
        needFinishCallBack = true;
        try
        {
            var start = new Dictionary<string, string> { ["stateCode"] = "0", ["Method"] = StartMethod };
            Results.NotifyJson(JsonSerializer.Serialize(start));
        }
        catch (Exception e)
        {
            Logger.Warning("[MicrophoneManager] the start notification failed: " + e.Message);
        }
    }

    public override void OnAudioDataEncoded(VoicePacketWrapper encodedFrame)
    {
        if (Random.NextDouble() <= PacketLoss) return;
        voiceArr.Add(encodedFrame);
    }

    public override void NoRecordingPermission()
    {
        // The desktop has no permission dialog to open; the scripts are told nothing.
        Logger.Warning("[MicrophoneManager] no microphone: recording needs an input device and the permission to use it");
    }

    public override void RecordingEnd(int length)
    {
        if (!needFinishCallBack) return;
        try
        {
            Results.NotifyVoice(FinishId, new VoiceData(length, VoiceMessage.Build(voiceArr)));
        }
        finally
        {
            voiceArr.Release();
            voiceArr = FastList<VoicePacketWrapper>.Obtain();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        voiceArr.Release();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
