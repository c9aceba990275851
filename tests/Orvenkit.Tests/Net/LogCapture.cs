/*
 * Gathers engine log lines for assertions by listening to a static event from construction to
 * Dispose. Without Dispose it would go on collecting from later tests.
 */
using Orvenkit.Engine;

namespace Orvenkit.Tests.Net;

/// <summary>Every log line written while it lives, from any thread.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(EngineLogKind Kind, string Text)> _lines = new();

    public LogCapture() => EngineLog.Observed += Seen;

    private void Seen(EngineLogKind kind, string text)
    {
        lock (_lines) _lines.Add((kind, text));
    }

    public IReadOnlyList<(EngineLogKind Kind, string Text)> Lines
    {
        // Returns a copy, so a caller can enumerate it while other threads keep logging.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Kind == EngineLogKind.Error).Select(l => l.Text);

    public bool Contains(string part) => Lines.Any(l => l.Text.Contains(part, StringComparison.Ordinal));

    public void Dispose() => EngineLog.Observed -= Seen;
}
