namespace Orvenkit.Engine;

/// <summary>A clipboard of this process only (headless runs, tests, a desktop without one).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public bool SetText(string text)
    {
        _text = text ?? "";
        return true;
    }

    public string GetText() => _text;
}
