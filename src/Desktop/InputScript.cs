using System.Globalization;
using System.Numerics;
using Orvenkit.Engine;

namespace Orvenkit.Desktop;

/// <summary>
/// A small script of input fed through the engine at given frames, so tests and people without
/// a pointer can drive the program. One step per line ('#' starts a comment):
/// <code>
/// 30 click 640 470        at frame 30: press at (640, 470) window pixels, release a frame later
/// +15 key Escape          15 frames after the previous step
/// wait [Game] lobby shown hold until a log line contains the text; "+N" then counts from there
/// +5 pause                the application goes to the background (and "resume" back)
/// +5 quit                 end the run
/// </code>
/// Main thread only, apart from <see cref="Observe"/>, which any thread may call.
/// </summary>
public sealed class InputScript
{
    /// <summary>Log lines kept for waits that have not been reached yet.</summary>
    public const int MaxHeldLogLines = 20000;

    private enum Kind { Click, Key, Pause, Resume, Quit, Wait }

    private sealed record Step(int Line, Kind Kind, bool Relative, int Frame, Vector2 Point, KeyCode Key, string Text);

    private readonly List<Step> _steps;
    private readonly Queue<string> _log = new();
    private readonly object _logGate = new();
    private int _next;
    private int _base;
    private (Vector2 Point, KeyCode Key, int Frame)? _release;

    private InputScript(List<Step> steps) => _steps = steps;

    public bool Finished => _next >= _steps.Count && _release is null;

    /// <summary>The step the script waits on, for a report when a run ends unfinished.</summary>
    public string? Pending => _next < _steps.Count ? "line " + _steps[_next].Line + " (" + _steps[_next].Kind.ToString().ToLowerInvariant() + ")" : null;

    public static InputScript Parse(string text, out string? error)
    {
        var steps = new List<Step>();
        error = null;
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0 && !line.TrimStart().StartsWith("wait", StringComparison.Ordinal)) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            if (ParseStep(i + 1, line, out var step) is { } problem)
            {
                error = $"line {i + 1}: {problem}";
                return new InputScript(new List<Step>());
            }
            steps.Add(step!);
        }
        return new InputScript(steps);
    }

    private static string? ParseStep(int number, string line, out Step? step)
    {
        step = null;
        if (line == "wait" || line.StartsWith("wait ", StringComparison.Ordinal))
        {
            string text = line[4..].Trim();
            if (text.Length == 0) return "wait needs the text to wait for";
            step = new Step(number, Kind.Wait, false, 0, default, KeyCode.None, text);
            return null;
        }
        string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        bool relative = parts[0].StartsWith('+');
        if (!int.TryParse(relative ? parts[0][1..] : parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            return $"'{parts[0]}' is no frame number (N or +N)";
        if (parts.Length < 2) return "a frame needs an action: click X Y, key NAME, pause, resume, quit";
        string action = parts[1];
        int argc = parts.Length - 2;
        switch (action)
        {
            case "click" when argc == 2
                && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y):
                step = new Step(number, Kind.Click, relative, frame, new Vector2(x, y), KeyCode.Mouse0, "");
                return null;
            case "click":
                return "click needs two numbers: X Y in window pixels";
            case "key" when argc == 1 && Enum.TryParse<KeyCode>(parts[2], true, out var key) && key != KeyCode.None:
                step = new Step(number, Kind.Key, relative, frame, default, key, "");
                return null;
            case "key":
                return "key needs a key name (Escape, Return, Space, A ...)";
            case "pause" or "resume" or "quit" when argc == 0:
                var kind = action == "pause" ? Kind.Pause : action == "resume" ? Kind.Resume : Kind.Quit;
                step = new Step(number, kind, relative, frame, default, KeyCode.None, "");
                return null;
            default:
                return $"unknown action '{string.Join(' ', parts.Skip(1))}'";
        }
    }

    /// <summary>Takes a log line for the waits; past the limit the oldest lines go.</summary>
    public void Observe(EngineLogKind kind, string text)
    {
        lock (_logGate)
        {
            if (_log.Count >= MaxHeldLogLines) _log.Dequeue();
            _log.Enqueue(text);
        }
    }

    /// <summary>Feeds this frame's input; call after the platform's own input and before the engine's tick.</summary>
    public void Apply(int frame, GameEngine engine)
    {
        if (_release is { } r && frame >= r.Frame)
        {
            engine.Input.ReportPointer(r.Point);
            engine.Input.ReportKey(r.Key, false);
            _release = null;
        }
        else if (_release is { } held)
        {
            engine.Input.ReportPointer(held.Point);
        }
        while (_next < _steps.Count && _release is null)
        {
            var step = _steps[_next];
            if (step.Kind == Kind.Wait)
            {
                if (!Seen(step.Text)) return;
                _base = frame;
                _next++;
                EngineLog.Write(EngineLogKind.Message, "input script: line " + step.Line + " waited for \"" + step.Text + "\"");
                continue;
            }
            int at = step.Relative ? _base + step.Frame : step.Frame;
            if (frame < at) return;
            _base = frame;
            _next++;
            Run(step, frame, engine);
        }
    }

    private bool Seen(string text)
    {
        lock (_logGate)
        {
            while (_log.Count > 0)
            {
                if (_log.Dequeue().Contains(text, StringComparison.Ordinal)) return true;
            }
            return false;
        }
    }

    private void Run(Step step, int frame, GameEngine engine)
    {
        switch (step.Kind)
        {
            case Kind.Click:
                engine.Input.ReportPointer(step.Point);
                engine.Input.ReportKey(KeyCode.Mouse0, true);
                _release = (step.Point, KeyCode.Mouse0, frame + 1);
                break;
            case Kind.Key:
                engine.Input.ReportKey(step.Key, true);
                _release = (engine.Input.PointerPosition, step.Key, frame + 1);
                break;
            case Kind.Pause:
                engine.SetFocused(false);
                engine.SetPaused(true);
                break;
            case Kind.Resume:
                engine.SetPaused(false);
                engine.SetFocused(true);
                break;
            case Kind.Quit:
                engine.Quit();
                break;
        }
    }
}
