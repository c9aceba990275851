using System.Text.RegularExpressions;

namespace Tessarin;

/// <summary>
/// One language's label table: for each template asset path, the label texts by node path.
/// A section starts with a line "-------- Prefab:" + template path; its entries follow up to the
/// first empty line or the first line without " = ". A node path given twice in a section, or a
/// template path heading two sections, keeps the later entry.
/// </summary>
public sealed class LumtableLabelLanguageData
{
    public const string SectionMark = "-------- Prefab:";
    private const string TemplateExtension = ".prefab";
    private const string Separator = " = ";

    public LumtableLabelLanguageData(string language)
    {
        this.language = language;
    }

    public string language { get; }

    /// <summary>Template path → node path → text.</summary>
    public Dictionary<string, Dictionary<string, string>> allLabelData { get; } = new(StringComparer.Ordinal);

    public Regex keyValPattern { get; } = new("(?<key>.*)\\s{1}=\\s{1}\"(?<val>.*)\"", RegexOptions.CultureInvariant);

    /// <summary>Splits at "\r\n" when that gives more than one line, else at "\n".</summary>
    public static string[] SplitLines(string text)
    {
        var lines = text.Split("\r\n");
        return lines.Length > 1 ? lines : text.Split('\n');
    }

    public void Parse(string[] lines)
    {
        Dictionary<string, string>? section = null;
        foreach (var line in lines)
        {
            if (line.StartsWith(SectionMark, StringComparison.Ordinal))
            {
                string path = line[SectionMark.Length..].Replace(TemplateExtension, "").Trim();
                if (!allLabelData.TryGetValue(path, out section))
                {
                    section = new Dictionary<string, string>(StringComparer.Ordinal);
                    allLabelData[path] = section;
                }
                continue;
            }
            if (section is null) continue;
            if (line.Length == 0 || !line.Contains(Separator, StringComparison.Ordinal))
            {
                section = null;
                continue;
            }
            var m = keyValPattern.Match(line);
            if (!m.Success) continue;
            section[m.Groups["key"].Value] = Unescape(m.Groups["val"].Value, line);
        }
    }

    /// <summary>The section of a template path, or an empty map.</summary>
    public IReadOnlyDictionary<string, string> Section(string templatePath) =>
        allLabelData.TryGetValue(templatePath, out var s) ? s : Empty;

    private static readonly Dictionary<string, string> Empty = new();

    // One badly written entry must not cost the whole table: it keeps its raw text.
    private string Unescape(string value, string line)
    {
        try
        {
            return Regex.Unescape(value);
        }
        catch (ArgumentException e)
        {
            Logger.Warning("label table " + language + ": the entry \"" + line + "\" has an unknown escape (" + e.Message + "); its text is kept as written");
            return value;
        }
    }
}
