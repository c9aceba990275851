using System.Globalization;

namespace Tessarin;

/// <summary>
/// Unix time stamps as dates for a given culture. Cultures come from the platform's database
/// without the user's overrides; an unknown name falls back to the invariant culture.
/// </summary>
public static class DateUtils
{
    /// <summary>The local time of the instant <paramref name="timeStamp"/> seconds after the Unix epoch.</summary>
    public static DateTime GetDateTime(long timeStamp) => GetDateTime(timeStamp, TimeZoneInfo.Local);

    // The offset is taken at the instant itself, not at the epoch, so daylight saving is right.
    internal static DateTime GetDateTime(long timeStamp, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(timeStamp), zone).DateTime;

    /// <summary>Widens two-digit years to four unless the pattern already has them.</summary>
    public static string ConvertYearPattern(string datePattern)
    {
        if (string.IsNullOrEmpty(datePattern) || datePattern.Contains("yyyy", StringComparison.Ordinal)) return datePattern;
        return datePattern.Replace("yy", "yyyy", StringComparison.Ordinal);
    }

    public static string TimeStamp2ShortDate(long timeStamp, string areaName) =>
        ShortDate(GetDateTime(timeStamp), Culture(areaName));

    public static string TimeStamp2YMD(long timeStamp, bool includeYear, string areaName)
    {
        var culture = Culture(areaName);
        var time = GetDateTime(timeStamp);
        return includeYear ? ShortDate(time, culture) : time.ToString(culture.DateTimeFormat.MonthDayPattern, culture);
    }

    public static string GetMonthNames(string areaName) =>
        string.Join(",", Culture(areaName).DateTimeFormat.MonthNames.Take(12));

    internal static string ShortDate(DateTime time, CultureInfo culture) =>
        time.ToString(ConvertYearPattern(culture.DateTimeFormat.ShortDatePattern), culture);

    internal static CultureInfo Culture(string areaName)
    {
        try
        {
            // Cached, read-only and free of user overrides; only names the database knows.
            return CultureInfo.GetCultureInfo(areaName ?? "", predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            Logger.Warning("DateUtils: unknown culture \"" + areaName + "\", using the invariant culture");
            return CultureInfo.InvariantCulture;
        }
    }
}
