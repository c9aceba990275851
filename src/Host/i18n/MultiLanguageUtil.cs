using System.Text.Json;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// The player's language: chosen once from the device language and the supported list, kept
/// under the preference "SelectLanguage"; the host text tables and label tables of each language,
/// read on first use and kept for the run; and the translation of new instances' labels.
/// Main thread only.
/// </summary>
public static partial class MultiLanguageUtil
{
    public const string SELECT_LANGUAGE_KEY = "SelectLanguage";
    public const string FallbackLanguage = "en";

    /// <summary>The fallback code; the first supported code once a non-empty list was read.</summary>
    public static string DEFAULT_LANGUAGE = FallbackLanguage;

    /// <summary>The supported codes last read.</summary>
    public static List<string>? supportLanguage;

    private static SupportFileCache? s_supportFile;

    /// <summary>
    /// The chosen code. A stored choice stands while the supported list holds it (or the list is
    /// empty, as before the language files are unpacked); otherwise the language is chosen again:
    /// the device language when supported, else the first supported code, and stored.
    /// </summary>
    public static string GetPlayerLanguageShort()
    {
        var prefs = LanguageEnvironment.Preferences();
        var supported = GetSupportLanguage();
        if (prefs.HasKey(SELECT_LANGUAGE_KEY))
        {
            string stored = prefs.GetString(SELECT_LANGUAGE_KEY, "");
            if (supported.Count == 0 || supported.Contains(stored)) return stored;
            Logger.Warning("the stored language \"" + stored + "\" is no longer supported (" + string.Join(",", supported) + "); choosing again");
        }
        string device = GetSystemLanguageShort();
        string chosen = supported.Contains(device) ? device : DEFAULT_LANGUAGE;
        prefs.SetString(SELECT_LANGUAGE_KEY, chosen);
        return chosen;
    }

    /// <summary>Stores another language; texts and label tables of it are read on first use, objects already made keep theirs.</summary>
    public static void SetPlayerLanguage(string code)
    {
        code = (code ?? "").Trim().ToLowerInvariant();
        if (!IsValidCode(code))
        {
            Logger.Error("SetPlayerLanguage: \"" + code + "\" is not a language code");
            return;
        }
        LanguageEnvironment.Preferences().SetString(SELECT_LANGUAGE_KEY, code);
        UILanguage.Current = code;
    }

    public static string GetSystemLanguageShort() => FindLanguageShort();

    /// <summary>The device code, with "fil" written "ph" and "in" written "id".</summary>
    public static string FindLanguageShort()
    {
        string code = (LanguageEnvironment.DeviceLanguage() ?? "").Trim().ToLowerInvariant();
        return code switch
        {
            "fil" => "ph",
            "in" => "id",
            _ => code,
        };
    }

    /// <summary>The channel's own list in "SupportLanguage.txt" (the packaged one until the first unpacking copied it) when it has one, else the "common" list; empty when missing.</summary>
    public static List<string> GetSupportLanguage()
    {
        string? channel = LanguageEnvironment.ChannelAppName()?.Replace(" ", "").ToLowerInvariant();
        var lists = ReadSupportLists();
        List<string>? list = null;
        if (lists is not null)
        {
            if (!string.IsNullOrEmpty(channel) && lists.TryGetValue(channel, out var own)) list = own;
            else if (lists.TryGetValue("common", out var common)) list = common;
            else Logger.Warning("GetSupportLanguage: " + ZidirConst.SupportLanguageFileName + " has no \"common\" list");
        }
        return Remember(list);
    }

    public static List<string> GetCommonLanguage()
    {
        var lists = ReadSupportLists();
        List<string>? list = null;
        if (lists is not null && !lists.TryGetValue("common", out list))
            Logger.Warning("GetCommonLanguage: " + ZidirConst.SupportLanguageFileName + " has no \"common\" list");
        return list is null ? new List<string>() : new List<string>(list);
    }

    private static List<string> Remember(List<string>? list)
    {
        var copy = list is null ? new List<string>() : new List<string>(list);
        supportLanguage = copy;
        if (copy.Count > 0) DEFAULT_LANGUAGE = copy[0];
        return copy;
    }

    /// <summary>Short codes only: they become parts of file names.</summary>
    internal static bool IsValidCode(string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 16) return false;
        foreach (char c in code)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }

    // The list is read on every choice, so the parsed file is kept until the file changes.
    private static Dictionary<string, List<string>>? ReadSupportLists()
    {
        string path = Path.Combine(LanguageEnvironment.LanguageDirectory(), ZidirConst.SupportLanguageFileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists && LanguageEnvironment.PackagedSupportFile() is { } packaged && File.Exists(packaged))
            {
                path = packaged;
                info = new FileInfo(path);
            }
            if (!info.Exists)
            {
                Logger.Warning("GetSupportLanguage: " + path + " not found");
                return null;
            }
            var stamp = (path, info.LastWriteTimeUtc, info.Length);
            if (s_supportFile is { } cached && cached.Stamp == stamp) return cached.Lists;
            var lists = ParseSupportLists(File.ReadAllText(path));
            s_supportFile = new SupportFileCache(stamp, lists);
            return lists;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Logger.Warning("GetSupportLanguage: " + path + ": " + e.Message);
            return null;
        }
    }

    private static Dictionary<string, List<string>> ParseSupportLists(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        var lists = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) continue;
            lists[p.Name] = p.Value.GetString()!
                .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(c => c.ToLowerInvariant())
                .ToList();
        }
        return lists;
    }

    private sealed record SupportFileCache((string, DateTime, long) Stamp, Dictionary<string, List<string>> Lists);

    /// <summary>Forgets the chosen tables and cached files (tests, and a language folder replaced by an update).</summary>
    public static void ClearCache()
    {
        labelLanguageDataMap.Clear();
        csLocalizableMap.Clear();
        s_supportFile = null;
        supportLanguage = null;
        DEFAULT_LANGUAGE = FallbackLanguage;
    }
}
