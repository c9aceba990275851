namespace Tessarin;

/// <summary>Where the recorder's notifications go: the native bridge in the running host, a recording sink in tests.</summary>
public interface IRecorderResults
{
    /// <summary>A native event message, routed by its "Method" value.</summary>
    void NotifyJson(string json);

    /// <summary>A voice result under the event id <paramref name="id"/>.</summary>
    void NotifyVoice(string id, VoiceData data);
}

/// <summary>
/// Until the bridge module is registered, results have nowhere to go: they are logged and dropped.
/// </summary>
internal sealed class UnroutedRecorderResults : IRecorderResults
{
    public void NotifyJson(string json) => Logger.Warning("[MicrophoneManager] no native bridge; dropped " + json);

    public void NotifyVoice(string id, VoiceData data) =>
        Logger.Warning($"[MicrophoneManager] no native bridge; dropped {id} ({data.length} s, {data.byteData.Length} bytes)");
}
