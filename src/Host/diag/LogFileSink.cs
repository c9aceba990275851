using System.Text;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Appends time-stamped lines to a file. Any thread may write; each line is flushed so a
/// crash loses nothing already logged. Write failures never reach the caller.
/// </summary>
public sealed class LogFileSink : LogSink, IDisposable
{
    private readonly object gate = new();
    private StreamWriter? writer;
    private bool reportedFailure;

    public LogFileSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        if (System.IO.Path.GetDirectoryName(Path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string Path { get; }

    public override void Write(EngineLogKind kind, string text)
    {
        string line = FormatLine(DateTime.Now, kind, text);
        lock (gate)
        {
            if (writer is null) return;
            try
            {
                writer.WriteLine(line);
            }
            catch (IOException e)
            {
                // Logging the failure through the platform log would come straight back here.
                if (!reportedFailure) Console.Error.WriteLine("log file " + Path + " unwritable: " + e.Message);
                reportedFailure = true;
            }
        }
    }

    public void Dispose()
    {
        Detach();
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
