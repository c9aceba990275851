using System.Globalization;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// A destination for platform log lines. A sink either replaces the platform log's output
/// (it then sees only enabled lines) or observes it (it then sees every line).
/// </summary>
public abstract class LogSink
{
    private Action<EngineLogKind, string>? replacedOutput;
    private bool observing;
    private readonly object attachGate = new();

    public abstract void Write(EngineLogKind kind, string text);

    /// <summary>Makes this sink the platform log's output until <see cref="Detach"/>.</summary>
    public void AttachAsOutput()
    {
        lock (attachGate)
        {
            if (replacedOutput is not null) return;
            replacedOutput = EngineLog.Output;
            EngineLog.Output = Write;
        }
    }

    /// <summary>Lets this sink see every line, even while the platform log is switched off.</summary>
    public void AttachAsObserver()
    {
        lock (attachGate)
        {
            if (observing) return;
            EngineLog.Observed += Write;
            observing = true;
        }
    }

    public void Detach()
    {
        lock (attachGate)
        {
            if (observing)
            {
                EngineLog.Observed -= Write;
                observing = false;
            }
            if (replacedOutput is not null)
            {
                // Only restore when nobody replaced the output after us.
                if (EngineLog.Output == (Action<EngineLogKind, string>)Write) EngineLog.Output = replacedOutput;
                replacedOutput = null;
            }
        }
    }

    /// <summary>"2026-12-23 10:15:02.123 [Warning] text", local time.</summary>
    public static string FormatLine(DateTime time, EngineLogKind kind, string text) =>
        time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " [" + kind + "] " + text;
}
