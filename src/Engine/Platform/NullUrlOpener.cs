namespace Orvenkit.Engine;

/// <summary>Opens nothing; remembers what it was asked to open (headless runs, tests).</summary>
public sealed class NullUrlOpener : IUrlOpener
{
    private readonly List<Uri> _opened = new();

    public IReadOnlyList<Uri> Opened => _opened;

    public bool Open(Uri address)
    {
        _opened.Add(address);
        EngineLog.Write(EngineLogKind.Message, $"open URL (no system handler here): {address}");
        return false;
    }
}
