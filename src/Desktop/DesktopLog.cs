using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Desktop;

/// <summary>
/// Where the desktop program's log goes: every line into the log file under the data folder (an
/// observer, so it keeps every line whatever the host switches off), and to the console only
/// warnings and errors, or every line when verbose.
/// </summary>
public sealed class DesktopLog : IDisposable
{
    public const string FolderName = "logs";
    public const string FileName = "orvenkit.log";

    private readonly LogFileSink? _file;
    private readonly ConsoleFilter _console;
    private readonly Action<EngineLogKind, string> _outputBefore = EngineLog.Output;

    private DesktopLog(LogFileSink? file, ConsoleFilter console)
    {
        _file = file;
        _console = console;
    }

    /// <summary>The log file, or null when it could not be opened (said on the console).</summary>
    public string? FilePath => _file?.Path;

    public static string PathUnder(string dataRoot) => Path.Combine(dataRoot, FolderName, FileName);

    public static DesktopLog Open(string dataRoot, bool verbose, TextWriter? output = null, TextWriter? errors = null)
    {
        LogFileSink? file = null;
        try
        {
            file = new LogFileSink(PathUnder(dataRoot));
            file.AttachAsObserver();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (errors ?? Console.Error).WriteLine($"{Program.AppName}: no log file under {dataRoot}: {e.Message}");
        }
        var console = new ConsoleFilter(verbose, new ConsoleLogSink(output, errors));
        console.AttachAsObserver();
        // The observer prints; the platform log's own console output would print twice.
        EngineLog.Output = static (_, _) => { };
        return new DesktopLog(file, console);
    }

    public void Dispose()
    {
        _console.Detach();
        _file?.Dispose();
        EngineLog.Output = _outputBefore;
    }

    private sealed class ConsoleFilter(bool verbose, ConsoleLogSink console) : LogSink
    {
        public override void Write(EngineLogKind kind, string text)
        {
            if (verbose || kind != EngineLogKind.Message) console.Write(kind, text);
        }
    }
}
