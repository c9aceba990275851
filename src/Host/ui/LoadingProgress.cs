using System.Globalization;

namespace Tessarin;

/// <summary>One progress change: status text, progress 0 to 1 (below 0: no bar), download flag, size and speed texts.</summary>
public delegate void ProgressHandler(string info, float progress, bool isDownload, string sizeStr, string speedStr);

/// <summary>
/// The progress texts of start-up and update: the states report here, the last status text is
/// kept, and every change goes to the subscribers (the loading view while it is shown).
/// The root's progress functions forward to these.
/// </summary>
public static class LoadingProgress
{
    /// <summary>The subscribers, called in subscription order.</summary>
    public static ProgressHandler? updateProgress;

    /// <summary>The last status text shown; "" at start.</summary>
    public static string lastInfo = "";

    public static void UpdateProgress(string info, float progress) => UpdateProgress(info, progress, false, "", "");

    public static void UpdateProgress(string info, float progress, bool isDownload, string sizeStr, string speedStr)
    {
        lastInfo = info ?? "";
        updateProgress?.Invoke(lastInfo, progress, isDownload, sizeStr ?? "", speedStr ?? "");
    }

    public static void UpdateProgress(float progress, bool isDownload, string sizeStr, string speedStr) =>
        UpdateProgress(lastInfo, progress, isDownload, sizeStr, speedStr);

    /// <summary>Shows the update state text, "{done}MB/{total}MB" and the speed text, with the bar at <paramref name="totalProgress"/>.</summary>
    public static void UpdateDownloadProgress(float totalProgress, float totalSize, string netSpeed) =>
        UpdateProgress(Localizable.GetGameStateStr(1), totalProgress, true, DownloadSizeText(totalProgress, totalSize), netSpeed ?? "");

    /// <summary>"{0}MB/{1}MB" with the loaded and the total megabytes, two decimals each.</summary>
    public static string DownloadSizeText(float totalProgress, float totalSize) =>
        string.Format(CultureInfo.InvariantCulture, "{0}MB/{1}MB",
            (totalSize * totalProgress).ToString("0.00", CultureInfo.InvariantCulture),
            totalSize.ToString("0.00", CultureInfo.InvariantCulture));

    /// <summary>
    /// The speed text for <paramref name="distance"/> megabytes in <paramref name="time"/> seconds:
    /// above 1 MB/s in MB/s cut to one decimal, above 0.001 MB/s in whole KB/s, else in whole B/s.
    /// </summary>
    public static string TransformNetSpeedStr(float distance, float time) => CommonUtils.TransformNetSpeedStr(distance, time);

    /// <summary>Back to the start: no subscribers, no text.</summary>
    public static void Reset()
    {
        updateProgress = null;
        lastInfo = "";
    }
}
