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
/// The native bridge module, looked up by name on first use and kept; looked up again once the
/// registry released it. Without it a result has nowhere to go and is dropped with a warning.
/// </summary>
internal sealed class NativeBridgeResults : IRecorderResults
{
    private NativeModule? _nativeMoudle;

    private NativeModule? Module => NativeModule.Lookup(ref _nativeMoudle);

    public void NotifyJson(string json)
    {
        if (Module is { } module) module.NotifyHandle(json);
        else Logger.Warning("[MicrophoneManager] no native bridge; dropped " + (NativeModule.ReadMethod(json) ?? "a message"));
    }

    public void NotifyVoice(string id, VoiceData data)
    {
        if (Module is { } module) module.NotifyHandle(id, (object)data);
        else Logger.Warning($"[MicrophoneManager] no native bridge; dropped {id} ({data.length} s, {data.byteData.Length} bytes)");
    }
}
