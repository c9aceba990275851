using Orvenkit.Engine;
using Rl = Raylib_cs;

namespace Orvenkit.Desktop.Raylib;

/// <summary>
/// The sound card, when there is one, and the engine's audio output on it. Without a playback
/// device the program runs silent: the engine's audio output stays its null backend.
/// </summary>
internal sealed class AudioDevice : IDisposable
{
    public bool IsReady { get; private set; }

    /// <summary>The output to give the engine; null without a device.</summary>
    public RaylibAudioOutput? Output { get; private set; }

    public static AudioDevice Open()
    {
        var d = new AudioDevice();
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.InitAudioDevice();
        d.IsReady = Rl.Raylib.IsAudioDeviceReady();
        if (d.IsReady) d.Output = new RaylibAudioOutput();
        else EngineLog.Warning("no audio playback device; running without sound");
        return d;
    }

    public void Dispose()
    {
        if (!IsReady) return;
        IsReady = false;
        Output?.Dispose();
        Output = null;
        Rl.Raylib.CloseAudioDevice();
    }
}
