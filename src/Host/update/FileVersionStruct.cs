using System.Globalization;
using System.Text.Json;

namespace Tessarin;

/// <summary>One entry of a version list ("Lua_MD5", "BundleVersion"): a file's name, digest text and size in megabytes.</summary>
public sealed class FileVersionStruct
{
    public string name = "";
    public string md5 = "";
    /// <summary>Megabytes as decimal text with a point.</summary>
    public string size = "";

    /// <summary>An entry as the packaging tool builds it, from a float size.</summary>
    public static FileVersionStruct Create(string name, string md5, float sizeMegabytes) =>
        new() { name = name, md5 = md5, size = sizeMegabytes.ToString(CultureInfo.InvariantCulture) };

    /// <summary>The size in megabytes; an absent size counts as 0, text that is no number throws <see cref="FormatException"/>.</summary>
    public float SizeMegabytes() =>
        string.IsNullOrEmpty(size) ? 0f : float.Parse(size, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Parses a version list (a JSON array of entries); throws on malformed text.</summary>
    public static List<FileVersionStruct> ParseList(string json)
    {
        var list = JsonSerializer.Deserialize<List<FileVersionStruct>>(json, UpdateJson.Options)
                   ?? throw new JsonException("the version list is null");
        if (list.Any(e => e is null)) throw new JsonException("the version list holds a null entry");
        return list;
    }

    public static string ToJson(IEnumerable<FileVersionStruct> list) => JsonSerializer.Serialize(list, UpdateJson.Options);
}
