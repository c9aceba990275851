using Orvenkit.Engine;

namespace Orvenkit.Desktop.Platform;

/// <summary>
/// The X clipboard through xclip. The text goes in on standard input, never as an argument;
/// without xclip (or a display) this process keeps the text itself. xclip leaves a child behind
/// that serves the selection until another program takes it; that child's output goes to pipes of
/// ours that are read and thrown away, never to this program's output, so a caller reading our
/// output still sees it end when we do.
/// </summary>
public sealed class XclipClipboard : IClipboard
{
    private readonly string _program;
    private readonly MemoryClipboard _fallback = new();
    // Whether the last text reached the X clipboard; if not, reads answer from this process's copy.
    private bool _setReachedX;

    /// <summary>How long a read may take before it counts as empty.</summary>
    public TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(2);

    public XclipClipboard(string program = "xclip") => _program = program;

    public bool SetText(string text)
    {
        _fallback.SetText(text);
        _setReachedX = TrySetText(text);
        return _setReachedX;
    }

    private bool TrySetText(string text)
    {
        using var drained = ProcessRunner.StartDrained(_program, new[] { "-selection", "clipboard", "-in" }, redirectInput: true);
        if (drained?.Process is not { } p) return false;
        try
        {
            p.StandardInput.Write(text ?? "");
            p.StandardInput.Close();
            // xclip serves the selection from a child of its own; the parent's exit says whether it could.
            if (!p.WaitForExit(ReadTimeout)) return true;
            if (p.ExitCode == 0) return true;
            EngineLog.Write(EngineLogKind.Warning, $"clipboard: {_program} could not take the text (exit code {p.ExitCode})");
            return false;
        }
        catch (IOException e)
        {
            EngineLog.Write(EngineLogKind.Warning, $"clipboard: {_program} did not take the text: {e.Message}");
            return false;
        }
    }

    public string GetText()
    {
        using var p = ProcessRunner.Start(_program, new[] { "-selection", "clipboard", "-out" }, redirectOutput: true);
        if (p is null) return _fallback.GetText();
        var read = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ReadTimeout))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            EngineLog.Write(EngineLogKind.Warning, $"clipboard: {_program} did not answer");
            return "";
        }
        if (p.ExitCode == 0) return read.Result;
        // No display: what we could not give the X clipboard is still ours to read back.
        return _setReachedX ? "" : _fallback.GetText();
    }
}
