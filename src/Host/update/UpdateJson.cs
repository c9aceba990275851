using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tessarin;

/// <summary>The JSON settings of the update records: public fields, exact member names, no escaping of non-ASCII text.</summary>
internal static class UpdateJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static readonly System.Text.UTF8Encoding Utf8 = new(false);

    /// <summary>Writes <paramref name="text"/> to a temporary file beside <paramref name="path"/> and moves it over, so a record is never left half written.</summary>
    public static void WriteWholeFile(string path, string text)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".writing";
        File.WriteAllText(temp, text, Utf8);
        File.Move(temp, path, true);
    }
}
