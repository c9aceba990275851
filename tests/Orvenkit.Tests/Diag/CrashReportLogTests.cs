/*
 * Checks the crash log's JSON-lines file by appending reports and reading them back: exact text
 * and time, writers racing on one path, and a damaged line in the middle. Each test works in its
 * own temporary folder, which Dispose deletes.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Diag;

public sealed class CrashReportLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orvenkit-crash-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void A_report_round_trips_with_its_local_time()
    {
        var log = CrashReportLog.InDataFolder(folder);
        var before = DateTimeOffset.Now.AddSeconds(-1);
        // Line break, tab, quotes and non-ASCII text must be escaped or encoded so that the report
        // still fills exactly one line.
        const string stack = "at Boot.Run()\n\tat \"Main\" line 3 — 启动";

        Assert.True(log.Append("InitFaild", "StartUp: 2026-12-23 10:00:00 no \"disk\"", stack));

        Assert.Equal(Path.Combine(folder, "crash", "reports.jsonl"), log.Path);
        Assert.Single(File.ReadAllLines(log.Path));
        var report = Assert.Single(log.ReadAll());
        Assert.Equal(("InitFaild", "StartUp: 2026-12-23 10:00:00 no \"disk\"", stack), (report.Name, report.Message, report.StackTrace));
        Assert.InRange(report.Time, before, DateTimeOffset.Now.AddSeconds(1));
        // The range check above compares instants only, so the local offset needs its own check.
        Assert.Equal(DateTimeOffset.Now.Offset, report.Time.Offset);
    }

    [Fact]
    public void Concurrent_appends_from_two_instances_keep_every_report()
    {
        string path = Path.Combine(folder, "reports.jsonl");
        var logs = new[] { new CrashReportLog(path), new CrashReportLog(path) };

        Parallel.For(0, 8, t =>
        {
            // Even t use one instance and odd t the other, so a lock held per instance would not
            // be enough. 8 x 40 = 320 distinct name and message pairs must come back.
            for (int i = 0; i < 40; i++) logs[t % 2].Append("e" + t, "m" + i, new string('s', 500));
        });

        var reports = logs[0].ReadAll();
        Assert.Equal(320, reports.Count);
        Assert.Equal(320, reports.Select(r => r.Name + "/" + r.Message).Distinct().Count());
    }

    [Fact]
    public void A_line_cut_short_is_skipped_with_a_warning_and_later_reports_survive()
    {
        var log = new CrashReportLog(Path.Combine(folder, "reports.jsonl"));
        log.Append("first", "ok", "");
        // The fragment has no line end, so the next Append must not be glued to it, or "after"
        // would be lost too.
        File.AppendAllText(log.Path, "{\"name\":\"cut sho");
        log.Append("after", "ok", "");
        using var capture = new LogCapture();

        var reports = log.ReadAll();

        Assert.Equal(new[] { "first", "after" }, reports.Select(r => r.Name));
        Assert.True(capture.Has(EngineLogKind.Warning, "line 2 unreadable"));
    }
}
