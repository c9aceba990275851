using System.Globalization;

namespace Tessarin;

public sealed partial class RuvadIrozar
{
    /// <summary>Subscribers to the progress texts; the loading view while it is shown.</summary>
    public static LumtableDelegates.UpdateProgressDelegate? updateProgress;

    /// <summary>The last status text shown.</summary>
    public static string lastInfo = "";

    public static void UpdateProgress(string info, float progress) => UpdateProgress(info, progress, false, "", "");

    /// <summary>Remembers <paramref name="info"/> and tells every subscriber; a progress below 0 means no bar.</summary>
    public static void UpdateProgress(string info, float progress, bool isDownload, string sizeStr, string speedStr)
    {
        lastInfo = info;
        updateProgress?.Invoke(info, progress, isDownload, sizeStr, speedStr);
    }

    public static void UpdateProgress(float progress, bool isDownload, string sizeStr, string speedStr) =>
        UpdateProgress(lastInfo, progress, isDownload, sizeStr, speedStr);

    /// <summary>Shows "{done}MB/{total}MB" with the update state's text and the speed text.</summary>
    public static void UpdateDownloadProgress(float totalProgress, float totalSize, string netSpeed)
    {
        string sizeStr = string.Format(CultureInfo.InvariantCulture, "{0}MB/{1}MB",
            (totalSize * totalProgress).ToString("0.00", CultureInfo.InvariantCulture),
            totalSize.ToString("0.00", CultureInfo.InvariantCulture));
        UpdateProgress(Localizable.GetGameStateStr(GameStateType.AppUpdate), totalProgress, true, sizeStr, string.Format("{0}", netSpeed));
    }

    /// <summary>The speed text for <paramref name="distance"/> megabytes in <paramref name="time"/> seconds.</summary>
    public static string TransformNetSpeedStr(float distance, float time) => CommonUtils.TransformNetSpeedStr(distance, time);
}
