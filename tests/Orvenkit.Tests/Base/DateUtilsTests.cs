/*
 * Checks how DateUtils turns Unix seconds into local times and into date text for a named culture.
 * Time zone and culture are passed in where the result depends on them, and date-only tests start
 * from local noon, so results don't depend on the machine's settings.
 */
using Orvenkit.Engine;
using Orvenkit.Tests.Diag;
using Tessarin;

namespace Orvenkit.Tests.Base;

public sealed class DateUtilsTests
{
    /// <summary>
    /// A year that already has four digits must stay as it is, not be widened again.
    /// </summary>
    [Theory]
    [InlineData("d/M/yy", "d/M/yyyy")]
    [InlineData("yy-MM-dd", "yyyy-MM-dd")]
    [InlineData("dd.MM.yyyy", "dd.MM.yyyy")]
    [InlineData("", "")]
    public void ConvertYearPattern_widens_two_digit_years(string pattern, string expected) =>
        Assert.Equal(expected, DateUtils.ConvertYearPattern(pattern));

    [Theory]
    [InlineData(1719835200L, 14)] // 2024-07-01 12:00 UTC, summer time: +2
    [InlineData(1735732800L, 13)] // 2025-01-01 12:00 UTC, winter time: +1
    public void Local_time_takes_the_offset_of_the_instant_itself(long timeStamp, int expectedHour)
    {
        // A named zone with summer time shows whether the offset belongs to the given instant or
        // to the day the test runs.
        var berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
        var local = DateUtils.GetDateTime(timeStamp, berlin);
        Assert.Equal(expectedHour, local.Hour);
        Assert.Equal(0, local.Minute);
    }

    [Fact]
    public void Dates_follow_the_culture_with_a_four_digit_year()
    {
        long ts = new DateTimeOffset(DateDay(2024, 3, 9)).ToUnixTimeSeconds();
        Assert.Equal("3/9/2024", DateUtils.TimeStamp2ShortDate(ts, "en-US"));
        // The flag decides whether the year is included.
        Assert.Equal("09.03.2024", DateUtils.TimeStamp2YMD(ts, true, "de-DE"));
        Assert.Equal("March 9", DateUtils.TimeStamp2YMD(ts, false, "en-US"));
        // .NET month name arrays have an empty thirteenth entry, so joining one whole would leave
        // a trailing comma.
        Assert.Equal("January,February,March,April,May,June,July,August,September,October,November,December",
            DateUtils.GetMonthNames("en-US"));
    }

    [Fact]
    public void An_unknown_culture_falls_back_to_the_invariant_one_with_a_warning()
    {
        using var capture = new LogCapture();
        long ts = new DateTimeOffset(DateDay(2024, 3, 9)).ToUnixTimeSeconds();

        // The invariant pattern pads with zeros, which tells this result from the en-US
        // "3/9/2024".
        Assert.Equal("03/09/2024", DateUtils.TimeStamp2ShortDate(ts, "xx-NOPE"));
        Assert.True(capture.Has(EngineLogKind.Warning, "\"xx-NOPE\""));
    }

    // Noon local time keeps the date the same in every zone the tests may run in.
    private static DateTime DateDay(int y, int m, int d) => new(y, m, d, 12, 0, 0, DateTimeKind.Local);
}
