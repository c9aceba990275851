/*
 * Checks ADLocalLog from outside: what it writes to the day files, which byte positions it keeps
 * in the hour index, and which slice of a day file it gives for a moment. Write sets the fake
 * clock ADLocalLog.LocalNow, adds lines, flushes at once and returns the file's earlier length, so
 * a test knows an hour's expected position without asking the log. Clock, cached lines and folders
 * are static, so the constructor resets the services and redirects the folders before it creates
 * the component. A restart is played by destroying the component and calling Create again.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvenkit.Engine;
using Orvenkit.Tests.Host;
using Tessarin;

namespace Orvenkit.Tests.Services;

/// <summary>The local event log: day files under the cache folder, the hour index, the time window around a moment.</summary>
public class LocalEventLogTests : IDisposable
{
    private static readonly DateTime Day = new(2026, 12, 24, 0, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// Must stay the yyyyMMdd form of Day, because Write builds its file names from the date while
    /// the index lookups use this text.
    /// </summary>
    private const string DayName = "20261224";

    private readonly HostTestBed bed = new();
    private ADLocalLog log;

    public LocalEventLogTests()
    {
        ServicesBed.ResetServices();
        Util.UseFolders(bed.Engine.Folders);
        log = Create();
    }

    public void Dispose()
    {
        ServicesBed.ResetServices();
        bed.Dispose();
        Util.UseFolders(null);
    }

    private ADLocalLog Create() => new SceneObject(bed.Engine, "Log").AddComponent<ADLocalLog>();

    private static string DayFile(string day = DayName) => ADLocalLog.basePath + day;

    /// <summary>Writes lines at a moment of the day and gives the day file's length before them.</summary>
    private long Write(DateTime at, params string[] lines)
    {
        // The length before the write is the position an hour gets when its first lines come in. A
        // missing file counts as 0, since FileInfo.Length throws on one.
        long before = File.Exists(DayFile(at.ToString("yyyyMMdd"))) ? new FileInfo(DayFile(at.ToString("yyyyMMdd"))).Length : 0;
        ADLocalLog.LocalNow = () => at;
        foreach (var line in lines) ADLocalLog.AddLog(line);
        log.Flush();
        return before;
    }

    /// <summary>
    /// Hour and minute need two digits each: "14:05" gives Day plus 14 hours and 5 minutes, while
    /// "9:05" throws a FormatException.
    /// </summary>
    private static DateTime At(string hhmm) => Day + TimeSpan.ParseExact(hhmm, "hh\\:mm", CultureInfo.InvariantCulture);

    private Dictionary<string, Dictionary<string, long>> Index() =>
        JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, long>>>(File.ReadAllText(ADLocalLog.recordFilePath))!;

    [Theory]
    [InlineData("12,13,14,16", "14:05", 13, 16)]  // minute 10 or less: the hour before, when it has a position
    [InlineData("12,14,16", "14:05", 14, 16)]     // ... else the hour itself
    [InlineData("12,14,16", "14:10", 14, 16)]
    [InlineData("13,14,15,16", "14:11", 14, 15)]
    [InlineData("13,14,15,16", "14:55", 14, 16)]  // minute 50 or more: ends at the first recorded hour after the next
    [InlineData("13,14,16", "14:55", 14, 16)]
    [InlineData("13,14", "14:55", 14, -1)]        // no recorded hour after: the file's length
    [InlineData("13,14,16", "16:30", 16, -1)]
    [InlineData("0,1", "00:05", 0, 1)]
    public void The_window_around_a_time_runs_between_recorded_hour_positions(string hours, string time, int startHour, int endHour)
    {
        var positions = new Dictionary<int, long>();
        // Each hour gets one flush at twenty past, and the Chinese line makes byte and character
        // counts differ. With "12,13,14,16" at 14:05, the window reaches back to hour 13, and
        // since 15 has no entry it ends where hour 16 begins, so it holds the blocks of 13 and 14.
        foreach (int h in hours.Split(',').Select(int.Parse)) positions[h] = Write(At($"{h:00}:20"), "line at " + h, "第二行 " + h);

        Assert.True(log.GetTimeInterval(DayName, At(time), out int start, out int end));

        Assert.Equal(positions[startHour], start);
        Assert.Equal(endHour < 0 ? new FileInfo(DayFile()).Length : positions[endHour], end);
    }

    [Fact]
    public void A_time_whose_hour_has_no_position_fails_with_its_line()
    {
        Write(At("13:20"), "a");

        Assert.False(log.GetTimeInterval(DayName, At("15:30"), out _, out _));
        Assert.False(log.GetTimeInterval("20261225", At("13:30"), out _, out _));
        // Counts the line for hour 15 alone; the unknown day is judged by its return value.
        Assert.Equal(1, bed.Count(EngineLogKind.Message, "GetTimeInterval error. not found hour=15"));
    }

    [Fact]
    public void Positions_are_bytes_of_UTF8_without_a_byte_order_mark()
    {
        Write(At("13:00"), "中文的一行", "ภาษาไทย");
        long fourteen = Write(At("14:00"), "x");

        byte[] bytes = File.ReadAllBytes(DayFile());
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(Encoding.UTF8.GetByteCount("13:00:00\n中文的一行\nภาษาไทย\n"), fourteen);
        Assert.Equal(fourteen, Index()[DayName]["14"]);
        Assert.Equal("13:00:00\n中文的一行\nภาษาไทย\n14:00:00\nx\n", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void A_restart_keeps_the_hours_of_a_day_already_in_the_index()
    {
        Write(At("13:10"), "before the restart");
        long fourteen = Write(At("14:10"), "still before");
        bed.Engine.DestroyNow(log.SceneObject);

        log = Create();
        // The new component meets hour 14 for the first time, yet its entry must stay at the
        // earlier position; moving it to the current length would push the lines from before the
        // restart into hour 13's window.
        long later = Write(At("14:40"), "after the restart");
        long fifteen = Write(At("15:05"), "next hour");

        var hours = Index()[DayName];
        Assert.Equal(new[] { "13", "14", "15" }, hours.Keys.OrderBy(k => int.Parse(k)));
        Assert.Equal((0L, fourteen, fifteen), (hours["13"], hours["14"], hours["15"]));
        Assert.True(later > fourteen);
        Assert.True(log.GetTimeInterval(DayName, At("13:30"), out int start, out int end));
        Assert.Equal((0, (int)fourteen), (start, end));
    }

    [Fact]
    public void A_new_day_records_its_first_hour_even_at_the_hour_the_day_before_ended_on()
    {
        Write(At("14:20"), "day one");
        // Same hour number, other date: comparing hours alone would see no change and leave the
        // new day without an entry. Its file is new, so the position is 0.
        Write(At("14:30").AddDays(1), "day two");

        var index = Index();
        Assert.Equal(0L, index[DayName]["14"]);
        Assert.Equal(0L, index["20261225"]["14"]);
    }

    [Fact]
    public void The_index_is_replaced_by_a_rename_never_written_in_place()
    {
        Write(At("13:00"), "a");
        // FileShare.Delete lets the index be replaced while this handle is open. The handle stays
        // with the old file, so an in-place write would show when it is read again.
        using var old = new FileStream(ADLocalLog.recordFilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        string before = new StreamReader(old).ReadToEnd();

        Write(At("14:00"), "b");

        old.Position = 0;
        Assert.Equal(before, new StreamReader(old).ReadToEnd()); // the old file is untouched
        Assert.Contains("\"14\"", File.ReadAllText(ADLocalLog.recordFilePath));
        // No temporary file may stay behind. Both sides are sorted because GetFiles promises no
        // order.
        Assert.Equal(new[] { ADLocalLog.RecordFileName, DayName }.Order(), Directory.GetFiles(ADLocalLog.basePath).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Lines_wait_for_the_two_second_write_and_the_last_ones_are_written_when_the_component_goes()
    {
        ADLocalLog.LocalNow = () => At("13:00");
        ADLocalLog.AddLog("first");
        bed.Host.StepFrames(30); // one second
        Assert.False(File.Exists(DayFile()));
        // 30 and 45 frames make 2.5 seconds, which is past the two-second mark.
        bed.Host.StepFrames(45);
        Assert.Equal("13:00:00\nfirst\n", File.ReadAllText(DayFile()));

        ADLocalLog.AddLog("last");
        bed.Engine.DestroyNow(log.SceneObject);
        Assert.EndsWith("13:00:00\nlast\n", File.ReadAllText(DayFile()));
    }

    [Fact]
    public void Lines_added_while_logging_is_off_are_dropped_and_a_full_cache_refuses_with_a_line()
    {
        ADLocalLog.isEnable = false;
        ADLocalLog.AddLog("dropped");
        Assert.Equal(0, ADLocalLog.CachedCount);
        ADLocalLog.isEnable = true;
        Assert.True(ADLocalLog.IsCanLog());

        var settingsBefore = HostSettings.Current;
        HostSettings.Current = new HostSettings { EventLog = new EventLogSettings { CacheLineLimit = 2 } };
        try
        {
            foreach (var line in new[] { "a", "b", "c" }) ADLocalLog.AddLog(line);
        }
        finally
        {
            HostSettings.Current = settingsBefore;
        }
        // Adds no line and just flushes. The clock is set after a and b were cached, so the
        // expected time line shows that the stamp is taken at the flush.
        Write(At("13:00"));

        Assert.Equal("13:00:00\na\nb\n", File.ReadAllText(DayFile()));
        Assert.Equal(1, bed.Count(EngineLogKind.Error, "[ADLocalLog] line refused: 2 lines are already waiting to be written"));
    }

    [Fact]
    public void An_unreadable_index_is_logged_and_the_log_starts_with_an_empty_one()
    {
        // The first component goes before the file is spoiled, so the next one has to start from
        // the broken text.
        bed.Engine.DestroyNow(log.SceneObject);
        File.WriteAllText(ADLocalLog.recordFilePath, "{ not json");

        log = Create();
        Write(At("13:00"), "a");

        Assert.True(ADLocalLog.IsCanLog());
        Assert.Equal(1, bed.Count(EngineLogKind.Error, "[ADLocalLog] the hour index " + ADLocalLog.recordFilePath + " could not be read"));
        Assert.Equal(0L, Index()[DayName]["13"]);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/hostname")]
    public void GetFileLength_of_a_name_outside_the_log_folder_is_0_with_a_line(string name)
    {
        Assert.Equal(0, ADLocalLog.GetFileLength(name));
        Assert.Equal(1, bed.Count(EngineLogKind.Error, "[ADLocalLog] GetFileLength: "));
    }
}
