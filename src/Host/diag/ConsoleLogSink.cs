using Orvenkit.Engine;

namespace Tessarin;

/// <summary>Writes time-stamped lines to the console: messages to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : LogSink
{
    private readonly TextWriter? output;
    private readonly TextWriter? errors;
    private readonly object gate = new();

    /// <summary>Null writers mean the process console, looked up per line so redirection is honoured.</summary>
    public ConsoleLogSink(TextWriter? output = null, TextWriter? errors = null)
    {
        this.output = output;
        this.errors = errors;
    }

    public override void Write(EngineLogKind kind, string text)
    {
        var writer = kind == EngineLogKind.Message ? output ?? Console.Out : errors ?? Console.Error;
        string line = FormatLine(DateTime.Now, kind, text);
        lock (gate) writer.WriteLine(line);
    }
}
