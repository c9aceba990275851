namespace Orvenkit.Engine;

public enum EngineLogKind { Message, Warning, Error }

/// <summary>
/// The platform log. The engine writes here; the host's logger writes here too and can
/// observe every line even while output is switched off.
/// </summary>
public static class EngineLog
{
    /// <summary>When false, nothing reaches the output, but observers still see every line.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Receives every line, enabled or not. Called on the logging thread.</summary>
    public static event Action<EngineLogKind, string>? Observed;

    /// <summary>Where enabled lines go; the console unless replaced.</summary>
    public static Action<EngineLogKind, string> Output { get; set; } = WriteConsole;

    private static readonly object Gate = new();

    /// <summary>Whether a line written now goes anywhere: output on, or somebody observing.</summary>
    public static bool IsHeard => Enabled || Observed is not null;

    public static void Write(EngineLogKind kind, string text)
    {
        lock (Gate)
        {
            Observed?.Invoke(kind, text);
            if (Enabled) Output(kind, text);
        }
    }

    public static void Message(string text) => Write(EngineLogKind.Message, text);
    public static void Warning(string text) => Write(EngineLogKind.Warning, text);
    public static void Error(string text) => Write(EngineLogKind.Error, text);
    public static void Exception(Exception e) => Write(EngineLogKind.Error, e.ToString());

    private static void WriteConsole(EngineLogKind kind, string text)
    {
        var w = kind == EngineLogKind.Message ? Console.Out : Console.Error;
        w.WriteLine(kind switch { EngineLogKind.Warning => "[warn] ", EngineLogKind.Error => "[error] ", _ => "" } + text);
    }
}
