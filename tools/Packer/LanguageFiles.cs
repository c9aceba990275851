using System.Text.Json;
using System.Text.RegularExpressions;
using Tessarin;

namespace Orvenkit.Packer;

/// <summary>
/// The language files of "languages/": "SupportLanguage.txt" (a JSON object of comma-separated
/// code lists) and "CSLocalizable_" + CODE + ".txt" for every code it lists. Devices copy them
/// from the packaged "CSLanguage/" folder on first run.
/// </summary>
public static partial class LanguageFiles
{
    public const string TablePrefix = "CSLocalizable_";

    /// <summary>The files to package, after checking that every listed language has its table.</summary>
    public static List<string> Check(string folder)
    {
        string where = SourceFiles.LanguageFolder + "/";
        var files = SourceFiles.List(folder);
        if (!files.Contains(ZidirConst.SupportLanguageFileName))
            throw new PackException($"{where}{ZidirConst.SupportLanguageFileName} is missing; devices read the supported languages from it");
        foreach (var f in files)
            if (f != ZidirConst.SupportLanguageFileName && !TableName().IsMatch(f))
                throw new PackException($"{where}{f} is neither {ZidirConst.SupportLanguageFileName} nor a text table {TablePrefix}CODE.txt");
        foreach (var code in Codes(Path.Combine(folder, ZidirConst.SupportLanguageFileName)))
        {
            string table = TablePrefix + code.ToUpperInvariant() + ".txt";
            if (!files.Contains(table))
                throw new PackException($"{where}{ZidirConst.SupportLanguageFileName} lists the language '{code}' but {where}{table} is missing");
        }
        return files;
    }

    private static IEnumerable<string> Codes(string path)
    {
        string where = $"{SourceFiles.LanguageFolder}/{ZidirConst.SupportLanguageFileName}";
        var codes = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new PackException($"{where} is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new PackException($"{where}: \"{p.Name}\" is not a text of comma-separated codes");
                foreach (var code in p.Value.GetString()!.Split(','))
                {
                    if (!Code().IsMatch(code)) throw new PackException($"{where}: \"{p.Name}\" lists '{code}', which is not a language code such as en");
                    codes.Add(code);
                }
            }
        }
        catch (JsonException e)
        {
            throw new PackException($"{where} is not valid JSON: {e.Message}", e);
        }
        return codes.Distinct(StringComparer.Ordinal);
    }

    [GeneratedRegex(@"^CSLocalizable_[A-Z0-9_\-]+\.txt$")]
    private static partial Regex TableName();

    // Lower-case as devices compare them; no blanks, since the lists are split at commas only.
    [GeneratedRegex(@"^[a-z0-9][a-z0-9_\-]*$")]
    private static partial Regex Code();
}
