using Orvenkit.Engine;

namespace Orvenkit.Tests.Diag;

/// <summary>Records every platform log line while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(EngineLogKind Kind, string Text)> lines = new();

    public LogCapture() => EngineLog.Observed += OnLine;

    public IReadOnlyList<(EngineLogKind Kind, string Text)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public bool Has(EngineLogKind kind, string fragment) =>
        Lines.Any(l => l.Kind == kind && l.Text.Contains(fragment, StringComparison.Ordinal));

    private void OnLine(EngineLogKind kind, string text)
    {
        lock (lines) lines.Add((kind, text));
    }

    public void Dispose() => EngineLog.Observed -= OnLine;
}
