namespace Tessarin;

public static partial class MultiLanguageUtil
{
    private const string TextSeparator = " = ";

    /// <summary>Label tables read so far, by code.</summary>
    public static readonly Dictionary<string, LumtableLabelLanguageData> labelLanguageDataMap = new(StringComparer.Ordinal);

    /// <summary>Host text tables read so far: code → key → text.</summary>
    public static readonly Dictionary<string, Dictionary<string, string>> csLocalizableMap = new(StringComparer.Ordinal);

    /// <summary>The host text of <paramref name="key"/>, or "" when absent. <paramref name="usedCash"/> false reads the file again first.</summary>
    public static string GetCSLocalizableText(string language, string key, bool usedCash = true)
    {
        if (!usedCash || !csLocalizableMap.TryGetValue(language ?? "", out var table))
        {
            table = GetCSLocalizableData(language ?? "");
            csLocalizableMap[language ?? ""] = table;
        }
        return key is not null && table.TryGetValue(key, out var text) ? text : "";
    }

    /// <summary>
    /// Reads "CSLocalizable_" + CODE + ".txt": per line a key, " = ", and the value with one
    /// enclosing character at each end. Missing file: an empty table. A key given twice keeps the later value.
    /// </summary>
    public static Dictionary<string, string> GetCSLocalizableData(string language)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!IsValidCode(language))
        {
            Logger.Warning("GetCSLocalizableData: \"" + language + "\" is not a language code");
            return table;
        }
        string path = Path.Combine(LanguageEnvironment.LanguageDirectory(), "CSLocalizable_" + language.ToUpperInvariant() + ".txt");
        if (!File.Exists(path)) return table;
        string[] lines;
        try { lines = File.ReadAllLines(path, System.Text.Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Warning("GetCSLocalizableData: " + path + ": " + e.Message);
            return table;
        }
        foreach (var line in lines)
        {
            int at = line.IndexOf(TextSeparator, StringComparison.Ordinal);
            if (at < 0) continue;
            string value = line[(at + TextSeparator.Length)..];
            if (value.Length < 2) continue;
            table[line[..at]] = value[1..^1];
        }
        return table;
    }

    /// <summary>The label table of <paramref name="language"/>, read (again when <paramref name="usedCash"/> is false) and kept.</summary>
    public static LumtableLabelLanguageData ReadLanguageLabelInfo(string language, bool usedCash = true)
    {
        language ??= "";
        if (usedCash && labelLanguageDataMap.TryGetValue(language, out var known)) return known;
        var data = new LumtableLabelLanguageData(language);
        data.Parse(GetTemplateLabelData(language));
        labelLanguageDataMap[language] = data;
        return data;
    }

    /// <summary>The section of a template path in the label table of <paramref name="language"/>, or an empty map.</summary>
    public static IReadOnlyDictionary<string, string> FindLableInfoByPath(string path, string language) =>
        ReadLanguageLabelInfo(language).Section(path ?? "");

    /// <summary>
    /// The raw lines of the label table "PrefabLabelIn_" + CODE: the built-in text asset in debug
    /// builds outside local hotfix mode, else the text asset in the bundle the configuration names,
    /// or the built-in one when no bundle has it.
    /// </summary>
    public static string[] GetTemplateLabelData(string language)
    {
        if (!IsValidCode(language))
        {
            Logger.Warning("GetTemplateLabelData: \"" + language + "\" is not a language code");
            return [];
        }
        string code = language.ToUpperInvariant();
        string assetPath = string.Format(ZidirConst.TemplateLabelLanguageBundleName, code);
        string? text;
        if (LanguageEnvironment.DebugMode() && !LanguageEnvironment.LocalHotfix())
        {
            text = LanguageEnvironment.BuiltinText(assetPath);
            if (text is null)
            {
                Logger.Error("找不到语言资源，加载失败！");
                return [];
            }
        }
        else
        {
            text = LanguageEnvironment.BundleText(assetPath, string.Format(ZidirConst.TemplateLabelLanguage, code));
            // No bundle carries the table (a desktop build before any bundle is installed): the built-in copy stands in.
            if (string.IsNullOrEmpty(text)) text = LanguageEnvironment.BuiltinText(assetPath);
            if (string.IsNullOrEmpty(text)) return [];
        }
        return LumtableLabelLanguageData.SplitLines(text);
    }
}
