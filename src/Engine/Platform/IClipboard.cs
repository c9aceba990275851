namespace Orvenkit.Engine;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    /// <summary>True when the text was handed to the clipboard.</summary>
    bool SetText(string text);

    /// <summary>The clipboard's text; "" when it holds none or cannot be read.</summary>
    string GetText();
}
