/*
 * Checks the log file sink in its three uses: as an observer beside the platform log, as the
 * replacement of its output, and written to directly from many threads. EngineLog is static, so
 * the fields save its state before a test changes it and Dispose puts it back.
 */
using System.Text.RegularExpressions;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Diag;

public sealed class LogFileSinkTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orvenkit-logsink-").FullName;
    private readonly bool savedEnabled = EngineLog.Enabled;
    private readonly Action<EngineLogKind, string> savedOutput = EngineLog.Output;

    public void Dispose()
    {
        EngineLog.Enabled = savedEnabled;
        EngineLog.Output = savedOutput;
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Groups 1 and 2 are the kind and the text. Anchors at both ends make a line broken or mixed
    /// by another thread fail to match.
    /// </summary>
    private static readonly Regex Line = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(Message|Warning|Error)\] (.*)$");

    [Fact]
    public void Observer_appends_every_line_with_time_and_kind_to_an_existing_file()
    {
        string path = Path.Combine(folder, "logs", "host.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "earlier run\n");
        // Switching the platform log off shows that an observer gets its lines regardless.
        EngineLog.Enabled = false;

        using (var sink = new LogFileSink(path))
        {
            sink.AttachAsObserver();
            Logger.Log("started");
            Logger.Error("disk full");
        }
        // Must not reach the file: the exact list below holds only the two lines logged before the
        // sink was disposed.
        Logger.Log("after dispose");

        var lines = File.ReadAllLines(path);
        Assert.Equal("earlier run", lines[0]);
        Assert.Equal(new[] { ("Message", "started"), ("Error", "disk full") },
            lines.Skip(1).Select(l => Line.Match(l)).Select(m => (m.Groups[1].Value, m.Groups[2].Value)));
    }

    [Fact]
    public void As_output_it_replaces_the_console_until_detached()
    {
        string path = Path.Combine(folder, "out.log");
        EngineLog.Enabled = true;
        var sink = new LogFileSink(path);
        sink.AttachAsOutput();
        Logger.Warning("to file");
        // Disposing has to give back the output that the sink replaced, and it comes before the
        // file is read.
        sink.Dispose();

        Assert.Equal(savedOutput, EngineLog.Output);
        Assert.EndsWith("[Warning] to file", Assert.Single(File.ReadAllLines(path)));
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        string path = Path.Combine(folder, "threads.log");
        using (var sink = new LogFileSink(path))
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 200; i++) sink.Write(EngineLogKind.Message, $"t{t} line {i} " + new string('x', 100));
            });
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(Line, l));
        // 8 x 200 = 1600 different texts, so a line lost while another is doubled shows up even
        // though the count is right.
        Assert.Equal(1600, lines.Select(l => Line.Match(l).Groups[2].Value).Distinct().Count());
    }
}
