using System.Globalization;
using System.Text.Json;

namespace Tessarin;

/// <summary>
/// Reads the flat JSON objects that scripts and plugins pass as text: one level of keys, each
/// value a text, a number, a boolean or null (nested values are kept as their JSON text).
/// Anything that is not a JSON object gives null; the caller says what it was for.
/// </summary>
public static class JsonTexts
{
    public static Dictionary<string, object?>? Object(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var map = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) map[p.Name] = Value(p.Value);
            return map;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The object's pairs with every value as text (null as "").</summary>
    public static Dictionary<string, string>? Strings(string? json) =>
        Object(json)?.ToDictionary(p => p.Key, p => Text(p.Value), StringComparer.Ordinal);

    /// <summary>A value of <see cref="Object"/> as text: numbers in the invariant form, booleans as "true"/"false".</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    private static object? Value(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out long l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        _ => e.GetRawText(),
    };
}
