/*
 * Reads the bundle list from JSON into entries and writes them back in the same layout. Parse
 * checks the outer shape, then passes each bundle property to ReadEntry, which starts from
 * defaults and overwrites only the fields present, using Texts for the string arrays. A wrong
 * shape raises FormatException, naming the bundle where one is involved, and no partly filled list
 * is returned. ToJson walks the same dictionary, so order survives a round trip.
 */
using System.Text;
using System.Text.Json;

namespace Tessarin;

/// <summary>One bundle of the bundle list "AssetBundles".</summary>
public sealed class U4AssetbundleEntry
{
    public string name = "";
    /// <summary>A base bundle stays open once loaded.</summary>
    public bool isbase;
    /// <summary>Kept as listed; lookups use the manifest.</summary>
    public string[] depend = Array.Empty<string>();
    /// <summary>Full asset paths, in list order.</summary>
    public string[] assets = Array.Empty<string>();
}

/// <summary>
/// The bundle list: JSON <c>{ "assetbundle": { name: { "name", "isbase", "depend", "assets" } } }</c>,
/// kept in file order.
/// </summary>
public sealed class U4AssetbundleRoot
{
    /// <summary>
    /// Keyed by the JSON property name, case-sensitively; an entry's own name field may differ from
    /// its key.
    /// </summary>
    public OrderedDictionary<string, U4AssetbundleEntry> assetbundle { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads the list; malformed text raises <see cref="FormatException"/> with the reason.</summary>
    public static U4AssetbundleRoot Parse(string json)
    {
        JsonDocument doc;
        // Trailing commas are accepted; comments in the JSON still fail, as the parser disallows
        // them by default.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException("the bundle list is not valid JSON: " + e.Message, e); }
        // The elements read below are views into this document, so everything kept must be copied
        // out as strings before it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws InvalidOperationException on
            // an element that is not an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("assetbundle", out var map) || map.ValueKind != JsonValueKind.Object)
                throw new FormatException("the bundle list has no \"assetbundle\" object");
            var result = new U4AssetbundleRoot();
            foreach (var p in map.EnumerateObject())
            {
                // The parser itself lets repeated property names through, so the check is made
                // here, before Add would raise an ArgumentException instead.
                if (result.assetbundle.ContainsKey(p.Name)) throw new FormatException($"bundle '{p.Name}' is listed twice");
                result.assetbundle.Add(p.Name, ReadEntry(p.Name, p.Value));
            }
            return result;
        }
    }

    private static U4AssetbundleEntry ReadEntry(string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"bundle entry '{key}' is not an object");
        // The key stands in when "name" is absent; a "name" that is present must be non-empty
        // text.
        var entry = new U4AssetbundleEntry { name = key };
        if (e.TryGetProperty("name", out var n))
            entry.name = n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s ? s : throw new FormatException($"bundle entry '{key}' has a bad \"name\"");
        if (e.TryGetProperty("isbase", out var b))
            entry.isbase = b.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException($"\"isbase\" of bundle '{key}' is not true or false"),
            };
        // An absent list keeps the empty array, whereas an explicit null is refused by Texts as
        // not an array.
        if (e.TryGetProperty("depend", out var d)) entry.depend = Texts(d, key, "depend");
        if (e.TryGetProperty("assets", out var a)) entry.assets = Texts(a, key, "assets");
        return entry;
    }

    private static string[] Texts(JsonElement e, string key, string field)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{field}\" of bundle '{key}' is not an array");
        return e.EnumerateArray()
            .Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : throw new FormatException($"\"{field}\" of bundle '{key}' holds a non-text"))
            .ToArray();
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so this inner block must end, flushing it into the
        // stream, before the bytes are taken.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("assetbundle");
            foreach (var (key, e) in assetbundle)
            {
                // Key and name are written separately, so an entry whose name differs from its key
                // reads back unchanged.
                w.WriteStartObject(key);
                w.WriteString("name", e.name);
                w.WriteBoolean("isbase", e.isbase);
                w.WriteStartArray("depend");
                foreach (var s in e.depend) w.WriteStringValue(s);
                w.WriteEndArray();
                w.WriteStartArray("assets");
                foreach (var s in e.assets) w.WriteStringValue(s);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
