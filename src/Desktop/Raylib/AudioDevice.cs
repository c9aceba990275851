using System.Runtime.InteropServices;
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
        // Without a card the audio library and ALSA write a screen of their own; our one line says it.
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.None);
        using (QuietStandardError.Begin()) Rl.Raylib.InitAudioDevice();
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        d.IsReady = Rl.Raylib.IsAudioDeviceReady();
        if (d.IsReady) d.Output = new RaylibAudioOutput();
        else EngineLog.Warning("no audio playback device; running without sound");
        return d;
    }

    /// <summary>Points the process's standard error at /dev/null until disposed (Linux; elsewhere nothing).</summary>
    private readonly struct QuietStandardError : IDisposable
    {
        private const int StandardError = 2;
        private readonly int _saved;

        private QuietStandardError(int saved) => _saved = saved;

        public static QuietStandardError Begin()
        {
            if (!OperatingSystem.IsLinux()) return new QuietStandardError(-1);
            try
            {
                int saved = dup(StandardError);
                int sink = open("/dev/null", 1);
                if (saved < 0 || sink < 0) return new QuietStandardError(-1);
                dup2(sink, StandardError);
                close(sink);
                return new QuietStandardError(saved);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return new QuietStandardError(-1);
            }
        }

        public void Dispose()
        {
            if (_saved < 0) return;
            dup2(_saved, StandardError);
            close(_saved);
        }

        [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
        [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
        [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
        [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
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
