/*
 * Checks which Logger calls pass the level filter, under which kind they reach the platform log,
 * and who still sees them when that log is off. LogCapture observes the lines, and the Calls table
 * drives the theory over every level. Level, Enabled and Output are static, so each test's fields
 * save them and Dispose restores them.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Diag;

public sealed class LoggerTests : IDisposable
{
    private readonly LogLevel savedLevel = Logger.Level;
    private readonly bool savedEnabled = EngineLog.Enabled;
    private readonly Action<EngineLogKind, string> savedOutput = EngineLog.Output;

    public void Dispose()
    {
        Logger.Level = savedLevel;
        EngineLog.Enabled = savedEnabled;
        EngineLog.Output = savedOutput;
    }

    /// <summary>
    /// Fatal shares the Error kind, and Trace shares Message with Log and Infor, so the kind alone
    /// does not tell the calls apart.
    /// </summary>
    private static readonly (string Name, Action<object> Call, LogLevel Level, EngineLogKind Kind)[] Calls =
    {
        ("Trace", Logger.Trace, LogLevel.DebugLevel, EngineLogKind.Message),
        ("Log", Logger.Log, LogLevel.InformationLevel, EngineLogKind.Message),
        ("Infor", Logger.Infor, LogLevel.InformationLevel, EngineLogKind.Message),
        ("Warning", Logger.Warning, LogLevel.WarningLevel, EngineLogKind.Warning),
        ("Error", Logger.Error, LogLevel.ErrorLevel, EngineLogKind.Error),
        ("Fatal", Logger.Fatal, LogLevel.FatalLevel, EngineLogKind.Error),
    };

    /// <summary>
    /// Rows carry just the name of the call; the test finds the delegate again with Single, so
    /// names in the table must stay unique.
    /// </summary>
    public static TheoryData<LogLevel, string> LevelsByCalls()
    {
        var data = new TheoryData<LogLevel, string>();
        foreach (LogLevel level in Enum.GetValues<LogLevel>())
            foreach (var call in Calls) data.Add(level, call.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsByCalls))]
    public void Each_call_reaches_the_platform_log_as_its_kind_only_at_or_above_the_level(LogLevel level, string callName)
    {
        var call = Calls.Single(c => c.Name == callName);
        Logger.Level = level;
        using var capture = new LogCapture();

        call.Call(new Marker(callName));

        // Filtering by the marker text keeps lines from elsewhere out of the count.
        var seen = capture.Lines.Where(l => l.Text == "marker " + callName).ToList();
        // Compares enum values: at WarningLevel the calls Trace, Log and Infor vanish while
        // Warning, Error and Fatal pass. None has to rank above FatalLevel for this to hold.
        if (call.Level >= level)
            Assert.Equal(call.Kind, Assert.Single(seen).Kind);
        else
            Assert.Empty(seen);
    }

    [Fact]
    public void None_silences_even_fatal()
    {
        Logger.Level = LogLevel.None;
        using var capture = new LogCapture();
        Logger.Fatal("fatal while silenced");
        Logger.WriteLog("written at None", LogLevel.None);
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Observers_see_lines_while_the_platform_log_is_switched_off()
    {
        var printed = new List<string>();
        // Stands in for the console, so an empty list proves that nothing was printed while the
        // observer got both lines, a null being logged as "null".
        EngineLog.Output = (_, text) => printed.Add(text);
        EngineLog.Enabled = false;
        using var capture = new LogCapture();

        Logger.Warning("quiet warning");
        Logger.Log(null);

        Assert.Empty(printed);
        Assert.Equal(new[] { (EngineLogKind.Warning, "quiet warning"), (EngineLogKind.Message, "null") }, capture.Lines);
    }

    /// <summary>Any value is logged by its text form.</summary>
    private sealed record Marker(string Name)
    {
        public override string ToString() => "marker " + Name;
    }
}
