using System.Globalization;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Small helpers the scripts call: key files below the data folder, a transfer-speed text,
/// version comparison, URL escaping and handled-exception reports. Failures are logged and
/// answered with the caller's default.
/// </summary>
public static class CommonUtils
{
    /// <summary>The folder key files live in; the host sets it to the data folder. Empty refuses every file.</summary>
    public static string FileRootPath { get; set; } = "";

    /// <summary>Where <see cref="ReportException"/> writes; null means the default log under <see cref="FileRootPath"/>.</summary>
    public static CrashReportLog? CrashReports { get; set; }

    private static readonly object FileGate = new();

    public static string GetFileContent(string fileName)
    {
        string? path = KeyFiles.Resolve(FileRootPath, fileName, nameof(GetFileContent));
        if (path is null) return "";
        return Guarded(nameof(GetFileContent), fileName, "", () => KeyFiles.ReadOrCreate(path));
    }

    public static void SaveFileContent(string fileName, string content)
    {
        string? path = KeyFiles.Resolve(FileRootPath, fileName, nameof(SaveFileContent));
        if (path is null) return;
        Guarded(nameof(SaveFileContent), fileName, 0, () => { KeyFiles.Write(path, content ?? ""); return 0; });
    }

    public static void SaveToFile(string fileName, string key, string val) =>
        UpdateFlat(nameof(SaveToFile), fileName, key, data => data[key] = val);

    /// <summary>Replaces the whole file by one holding only <paramref name="key"/>.</summary>
    public static void SaveKeyFile(string fileName, string key, string val)
    {
        string? path = KeyFiles.Resolve(FileRootPath, fileName, nameof(SaveKeyFile));
        if (path is null || !CheckKey(nameof(SaveKeyFile), key)) return;
        Guarded(nameof(SaveKeyFile), fileName, 0, () =>
        {
            KeyFiles.KeepAsideIfUnreadable(path, fileName, nameof(SaveKeyFile));
            KeyFiles.Save(path, new Dictionary<string, string> { [key] = val });
            return 0;
        });
    }

    public static string GetByFile(string fileName, string key, string delVal)
    {
        string? path = KeyFiles.Resolve(FileRootPath, fileName, nameof(GetByFile));
        if (path is null || !CheckKey(nameof(GetByFile), key)) return delVal;
        return Guarded(nameof(GetByFile), fileName, delVal, () =>
            KeyFiles.Load<string?>(path, fileName, false, nameof(GetByFile)).TryGetValue(key, out var v) && v is not null ? v : delVal);
    }

    public static void DelByFile(string fileName, string key) =>
        UpdateFlat(nameof(DelByFile), fileName, key, data => data.Remove(key));

    public static string GetPlayerInfo(string fileName, string id, string key, string delVal)
    {
        string? path = KeyFiles.Resolve(FileRootPath, fileName, nameof(GetPlayerInfo));
        if (path is null || !CheckKey(nameof(GetPlayerInfo), id) || !CheckKey(nameof(GetPlayerInfo), key)) return delVal;
        return Guarded(nameof(GetPlayerInfo), fileName, delVal, () =>
        {
            var players = KeyFiles.Load<Dictionary<string, string?>?>(path, fileName, false, nameof(GetPlayerInfo));
            return players.TryGetValue(id, out var player) && player is not null && player.TryGetValue(key, out var v) && v is not null ? v : delVal;
        });
    }

    public static void SavePlayerInfo(string fileName, string id, string key, string value)
    {
        string? path = KeyFiles.Resolve(FileRootPath, fileName, nameof(SavePlayerInfo));
        if (path is null || !CheckKey(nameof(SavePlayerInfo), id) || !CheckKey(nameof(SavePlayerInfo), key)) return;
        Guarded(nameof(SavePlayerInfo), fileName, 0, () =>
        {
            var players = KeyFiles.Load<Dictionary<string, string?>?>(path, fileName, true, nameof(SavePlayerInfo));
            if (!players.TryGetValue(id, out var player) || player is null) players[id] = player = new Dictionary<string, string?>();
            player[key] = value;
            KeyFiles.Save(path, players);
            return 0;
        });
    }

    /// <summary>The engine's key code with this name as a number; 0 for a name it does not know.</summary>
    public static int GetKeyCodeNum(string key)
    {
        if (string.IsNullOrEmpty(key) || !char.IsAsciiLetter(key[0])) return 0;
        return Enum.TryParse<KeyCode>(key, ignoreCase: true, out var code) && Enum.IsDefined(code) ? (int)code : 0;
    }

    /// <summary>"1.5MB/s", "256KB/s" or "524B/s" for <paramref name="distance"/> megabytes in <paramref name="time"/> seconds.</summary>
    public static string TransformNetSpeedStr(double distance, double time)
    {
        if (!(time > 0)) return "0B/s";
        double speed = distance / time;
        if (speed > 1) return Truncated(speed, 1) + "MB/s";
        if (speed > 0.001) return Truncated(speed * 1024, 0) + "KB/s";
        return Truncated(speed * 1024 * 1024, 0) + "B/s";
    }

    private static string Truncated(double value, int decimals)
    {
        double scale = Math.Pow(10, decimals);
        // Rounding far below the shown digits first keeps 2.3 from truncating to 2.2.
        double truncated = Math.Truncate(Math.Round(value * scale, 6)) / scale;
        return truncated.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// 1, 0 or -1 as <paramref name="versionA"/> is above, equal to or below <paramref name="versionB"/>,
    /// part by part from the left; a missing part is 0. A part that is not a number counts by its
    /// leading digits (none: 0), of any length, with a warning.
    /// </summary>
    public static int CompareVersion(string versionA, string versionB)
    {
        string[] a = (versionA ?? "").Split('.');
        string[] b = (versionB ?? "").Split('.');
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            string digitsA = i < a.Length ? LeadingDigits(a[i], versionA) : "";
            string digitsB = i < b.Length ? LeadingDigits(b[i], versionB) : "";
            int order = digitsA.Length != digitsB.Length
                ? digitsA.Length.CompareTo(digitsB.Length)
                : string.CompareOrdinal(digitsA, digitsB);
            if (order != 0) return order > 0 ? 1 : -1;
        }
        return 0;
    }

    /// <summary>The part's leading digits without leading zeros, so equal numbers give equal strings.</summary>
    private static string LeadingDigits(string part, string? version)
    {
        string text = part.Trim();
        int end = 0;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        if (end == 0 || end < text.Length)
            Logger.Warning("CompareVersion: part \"" + part + "\" of version \"" + version + "\" is not a number, compared as " + (end == 0 ? "0" : text[..end]));
        return text[..end].TrimStart('0');
    }

    public static string EscapeURL(string url) => Uri.EscapeDataString(url ?? "");

    /// <summary>Records a handled exception in the local crash-report log.</summary>
    public static void ReportException(string name, string message, string stackTrace)
    {
        var log = CrashReports;
        if (log is null)
        {
            if (string.IsNullOrEmpty(FileRootPath))
            {
                Logger.Error("crash report not saved, the data folder is not set | " + name + ": " + message);
                return;
            }
            log = CrashReportLog.InDataFolder(FileRootPath);
        }
        log.Append(name, message, stackTrace);
    }

    private static void UpdateFlat(string caller, string fileName, string key, Action<Dictionary<string, string?>> change)
    {
        string? path = KeyFiles.Resolve(FileRootPath, fileName, caller);
        if (path is null || !CheckKey(caller, key)) return;
        Guarded(caller, fileName, 0, () =>
        {
            var data = KeyFiles.Load<string?>(path, fileName, true, caller);
            change(data);
            KeyFiles.Save(path, data);
            return 0;
        });
    }

    private static bool CheckKey(string caller, string key)
    {
        if (key is not null) return true;
        Logger.Error(caller + ": missing key");
        return false;
    }

    // One gate for all key files: a read-modify-write must not interleave with another.
    private static TResult Guarded<TResult>(string caller, string fileName, TResult fallback, Func<TResult> work)
    {
        try
        {
            lock (FileGate) return work();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error(caller + ": \"" + fileName + "\" failed: " + e.Message);
            return fallback;
        }
    }
}
