using System.Globalization;
using System.Text.Json;

namespace Tessarin;

/// <summary>"AppVersion.txt": the package's build stamp, which tells a new installation from a known one.</summary>
public static class AppVersionRecord
{
    public const string FileName = "AppVersion.txt";

    /// <summary>
    /// The "timestamp" member (a JSON number or a decimal string); null when absent.
    /// Throws on empty or malformed text.
    /// </summary>
    public static int? ReadTimestamp(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("\"AppVersion.txt\" is not a JSON object");
        if (!doc.RootElement.TryGetProperty("timestamp", out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.Number => v.GetInt32(),
            JsonValueKind.String => int.Parse(v.GetString()!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
            _ => throw new JsonException("\"timestamp\" is neither a number nor a decimal string"),
        };
    }

    public static string Write(int timestamp) => "{\"timestamp\":" + timestamp.ToString(CultureInfo.InvariantCulture) + "}";
}
