/*
 * Subscribes to EngineLog's static event and collects lines until disposed, so it belongs in a
 * using.
 */
using Orvenkit.Engine;

namespace Orvenkit.Tests.Diag;

/// <summary>Records every platform log line while alive; <c>quiet</c> also keeps them off the console meanwhile.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(EngineLogKind Kind, string Text)> lines = new();
    /// <summary>
    /// Null means not quiet, and Dispose then leaves Enabled alone.
    /// </summary>
    private readonly bool? wasEnabled;

    public LogCapture(bool quiet = false)
    {
        if (quiet)
        {
            wasEnabled = EngineLog.Enabled;
            EngineLog.Enabled = false;
        }
        EngineLog.Observed += OnLine;
    }

    public IReadOnlyList<(EngineLogKind Kind, string Text)> Lines
    {
        // Hands out a copy taken under the lock, so callers can enumerate while other threads go
        // on logging.
        get { lock (lines) return lines.ToArray(); }
    }

    public bool Has(EngineLogKind kind, string fragment) =>
        Lines.Any(l => l.Kind == kind && l.Text.Contains(fragment, StringComparison.Ordinal));

    private void OnLine(EngineLogKind kind, string text)
    {
        lock (lines) lines.Add((kind, text));
    }

    public void Dispose()
    {
        EngineLog.Observed -= OnLine;
        if (wasEnabled is { } enabled) EngineLog.Enabled = enabled;
    }
}
