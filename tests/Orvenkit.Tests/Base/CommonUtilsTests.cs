/*
 * Checks the CommonUtils helpers: version comparison, speed text, key files and player entries,
 * key codes, URL escaping and crash reports. CommonUtils keeps its data folder and crash log in
 * static members, so the constructor points them at a fresh temporary folder and Dispose puts the
 * old values back. xUnit builds a new instance for each test case, so no case sees another's
 * files. The file tests write through CommonUtils and then read the disk directly, or the other
 * way round, while LogCapture collects what was logged meanwhile.
 */
using Orvenkit.Engine;
using Orvenkit.Tests.Diag;
using Tessarin;

namespace Orvenkit.Tests.Base;

public sealed class CommonUtilsTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("orvenkit-common-").FullName;
    private readonly string data;
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field hold the
    /// values from before the test replaced them.
    /// </summary>
    private readonly string savedRoot = CommonUtils.FileRootPath;
    private readonly CrashReportLog? savedReports = CommonUtils.CrashReports;

    public CommonUtilsTests()
    {
        // The data folder sits one level below root, so a name such as "../outside.txt" would land
        // inside root, where a test can look for it and Dispose deletes it.
        data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        CommonUtils.FileRootPath = data;
        // With no crash log set, ReportException has to end up with one under the data folder; a
        // log left by earlier code would take the report elsewhere.
        CommonUtils.CrashReports = null;
    }

    public void Dispose()
    {
        CommonUtils.FileRootPath = savedRoot;
        CommonUtils.CrashReports = savedReports;
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Missing parts count as 0, so 1.2 equals 1.2.0. A part counts by its leading digits: "2b" is
    /// 2 and "b" is 0. The long parts rule out fixed-size numbers: 4294967296 would wrap to 0 in 32
    /// bits, and the last pair differs only in its twentieth digit, which a double can't hold.
    /// Leading zeros add no weight, so 29 digits ending in 7 are still less than 8.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("2.0.1", "2.1", -1)]
    [InlineData("1.02", "1.2", 0)]
    [InlineData("1.2b", "1.2", 0)]
    [InlineData("1.2b", "1.3", -1)]
    [InlineData("1.b", "1.0", 0)]
    [InlineData("1.99999999999999999999", "1.4294967296", 1)]
    [InlineData("3.00000000000000000000000000007", "3.8", -1)]
    [InlineData("3.12345678901234567890", "3.12345678901234567891", -1)]
    public void CompareVersion_compares_parts_as_numbers_of_any_length(string a, string b, int expected)
    {
        Assert.Equal(expected, CommonUtils.CompareVersion(a, b));
        // Swapping the arguments must flip the sign, which also covers the shorter version
        // standing on either side.
        Assert.Equal(-expected, CommonUtils.CompareVersion(b, a));
    }

    [Fact]
    public void A_version_part_that_is_not_a_number_is_warned_about()
    {
        using var capture = new LogCapture();
        CommonUtils.CompareVersion("1.2b", "1.2");
        // The warning quotes the offending part, not the whole version.
        Assert.True(capture.Has(EngineLogKind.Warning, "\"2b\""));
    }

    /// <summary>
    /// Distance is in units of 1024 * 1024 bytes: 1 / 4 gives 256KB/s, and 0.0005 is 524.288 bytes,
    /// cut to 524B/s. A time of zero or less gives 0B/s instead of a division result.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "1.5MB/s")]
    [InlineData(4.6, 2, "2.3MB/s")]
    [InlineData(1, 4, "256KB/s")]
    [InlineData(0.0005, 1, "524B/s")]
    [InlineData(5, 0, "0B/s")]
    [InlineData(5, -1, "0B/s")]
    public void TransformNetSpeedStr_picks_the_unit_and_truncates(double distance, double time, string expected)
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        // German writes a decimal comma, so formatting by the thread's culture would give
        // "1,5MB/s" and fail.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, CommonUtils.TransformNetSpeedStr(distance, time));
        }
        finally
        {
            // The thread may go on to run other tests, so its culture is restored even when the
            // assertion throws.
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Fact]
    public void GetByFile_on_a_missing_file_creates_it_empty_and_gives_the_default()
    {
        Assert.Equal("none", CommonUtils.GetByFile("player/settings.txt", "music", "none"));
        // The read also made the missing "player" folder. The new file has no text at all, not
        // "{}", so later reads and writes must accept an empty file.
        Assert.Equal("", File.ReadAllText(Path.Combine(data, "player", "settings.txt")));

        CommonUtils.SaveToFile("player/settings.txt", "music", "on");
        CommonUtils.SaveToFile("player/settings.txt", "sound", "off");
        CommonUtils.DelByFile("player/settings.txt", "sound");
        Assert.Equal("on", CommonUtils.GetByFile("player/settings.txt", "music", "none"));
        Assert.Equal("none", CommonUtils.GetByFile("player/settings.txt", "sound", "none"));
    }

    [Fact]
    public void SaveKeyFile_drops_every_other_key()
    {
        CommonUtils.SaveToFile("keys.txt", "a", "1");
        CommonUtils.SaveToFile("keys.txt", "b", "2");
        CommonUtils.SaveKeyFile("keys.txt", "c", "3");
        // Compares the whole text, so a leftover "a" or "b" would show, and so would any added
        // whitespace.
        Assert.Equal("{\"c\":\"3\"}", CommonUtils.GetFileContent("keys.txt"));
    }

    [Fact]
    public void Player_entries_are_kept_per_id()
    {
        CommonUtils.SavePlayerInfo("players.txt", "1001", "seat", "3");
        CommonUtils.SavePlayerInfo("players.txt", "1002", "seat", "5");
        CommonUtils.SavePlayerInfo("players.txt", "1001", "chips", "900");
        Assert.Equal("3", CommonUtils.GetPlayerInfo("players.txt", "1001", "seat", "-"));
        Assert.Equal("900", CommonUtils.GetPlayerInfo("players.txt", "1001", "chips", "-"));
        Assert.Equal("5", CommonUtils.GetPlayerInfo("players.txt", "1002", "seat", "-"));
        // An unknown id gives the default, just as an unknown key does.
        Assert.Equal("-", CommonUtils.GetPlayerInfo("players.txt", "1003", "seat", "-"));
    }

    /// <summary>
    /// Each writing method runs against the same damaged file, because each one would otherwise
    /// overwrite what is left of the player's data.
    /// </summary>
    [Theory]
    [InlineData(nameof(CommonUtils.SaveToFile))]
    [InlineData(nameof(CommonUtils.SaveKeyFile))]
    [InlineData(nameof(CommonUtils.DelByFile))]
    [InlineData(nameof(CommonUtils.SavePlayerInfo))]
    public void A_corrupt_key_file_is_kept_aside_before_a_write(string write)
    {
        string path = Path.Combine(data, "keys.txt");
        // The JSON breaks off inside a string, as after an interrupted write.
        const string corrupt = "{\"gold\":\"12";
        File.WriteAllText(path, corrupt);
        using var capture = new LogCapture();

        // Reading gives the default but must leave the damaged file as it is; only a write moves
        // the content aside.
        Assert.Equal("dflt", CommonUtils.GetByFile("keys.txt", "gold", "dflt"));
        Assert.Equal(corrupt, File.ReadAllText(path));
        // The switch only picks the call. It runs at act(), after the checks that the read changed
        // nothing.
        Action act = write switch
        {
            nameof(CommonUtils.SaveToFile) => () => CommonUtils.SaveToFile("keys.txt", "k", "v"),
            nameof(CommonUtils.SaveKeyFile) => () => CommonUtils.SaveKeyFile("keys.txt", "k", "v"),
            nameof(CommonUtils.DelByFile) => () => CommonUtils.DelByFile("keys.txt", "k"),
            _ => () => CommonUtils.SavePlayerInfo("keys.txt", "1", "k", "v"),
        };
        act();

        string aside = Assert.Single(Directory.GetFiles(data, "keys.txt.corrupt-*"));
        Assert.Equal(corrupt, File.ReadAllText(aside));
        Assert.True(capture.Has(EngineLogKind.Error, Path.GetFileName(aside)));
        Assert.StartsWith("{", File.ReadAllText(path));
        // Nothing else may remain in the folder, such as a temporary file. The plain name sorts
        // first because it is a prefix of the other.
        Assert.Equal(new[] { "keys.txt", Path.GetFileName(aside) }, Directory.GetFiles(data).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void An_empty_key_file_is_an_empty_object()
    {
        // Whitespace alone counts as empty, not as corrupt.
        File.WriteAllText(Path.Combine(data, "blank.txt"), "  \n");
        CommonUtils.SaveToFile("blank.txt", "k", "v");
        Assert.Equal("{\"k\":\"v\"}", File.ReadAllText(Path.Combine(data, "blank.txt")));
        // A single file means that no copy was set aside.
        Assert.Single(Directory.GetFiles(data));
    }

    /// <summary>
    /// Covers a direct step up, a step up hidden behind a subfolder, an absolute path, which
    /// Path.Combine would let replace the data folder, and a name with a NUL character in it.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("sub/../../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    [InlineData("outside.txt\0.json")]
    public void Names_that_leave_the_data_folder_are_refused(string fileName)
    {
        using var capture = new LogCapture();

        Assert.Equal("dflt", CommonUtils.GetByFile(fileName, "k", "dflt"));
        CommonUtils.SaveToFile(fileName, "k", "v");
        CommonUtils.SaveFileContent(fileName, "x");
        // A refused name doesn't throw: reads give the default or an empty string, and writes do
        // nothing but log.
        Assert.Equal("", CommonUtils.GetFileContent(fileName));

        Assert.False(File.Exists(Path.Combine(root, "outside.txt")));
        Assert.False(File.Exists("/tmp/outside.txt"));
        Assert.True(capture.Has(EngineLogKind.Error, "refused"));
    }

    /// <summary>
    /// Case doesn't matter, as "f1" shows. Digits are not a name: "32" gives 0 although Space has
    /// the code 32, which a plain Enum.TryParse would not ensure.
    /// </summary>
    [Theory]
    [InlineData("Space", 32)]
    [InlineData("Escape", 27)]
    [InlineData("f1", 282)]
    [InlineData("NoSuchKey", 0)]
    [InlineData("32", 0)]
    [InlineData("", 0)]
    public void GetKeyCodeNum_reads_the_engine_key_code_by_name(string name, int expected) =>
        Assert.Equal(expected, CommonUtils.GetKeyCodeNum(name));

    /// <summary>
    /// A space becomes %20, not "+", and é becomes its two UTF-8 bytes, C3 and A9.
    /// </summary>
    [Fact]
    public void EscapeURL_escapes_every_reserved_character() =>
        Assert.Equal("a%20b%26c%3Dd%2F%C3%A9", CommonUtils.EscapeURL("a b&c=d/é"));

    [Fact]
    public void ReportException_writes_to_the_crash_log_under_the_data_folder()
    {
        CommonUtils.ReportException("InitFaild", "Update: no space", "at Update()");
        // A second log object opened on the folder reads the report back, so it must have reached
        // the disk.
        var report = Assert.Single(CrashReportLog.InDataFolder(data).ReadAll());
        Assert.Equal(("InitFaild", "Update: no space", "at Update()"), (report.Name, report.Message, report.StackTrace));
    }
}
