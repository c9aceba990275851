/*
 * Gives type-checked access to one JSON object, raising PackException with the path of whatever is
 * at fault. The constructor vets the member names; the readers then look members up through Find
 * and refuse a wrong type. Object and Objects wrap nested values in new instances with a longer
 * path. Elements belong to their JsonDocument, so everything must be read before that is disposed,
 * as PackConfig.Load does.
 */
using System.Text.Json;

namespace Orvenkit.Packer;

/// <summary>
/// Reads the members of one JSON object of "pack.json" with their types checked. A member the
/// packer does not know is an error, so a misspelt key cannot be ignored without a word.
/// </summary>
internal sealed class JsonMembers
{
    private readonly JsonElement _object;
    /// <summary>
    /// Path for messages, grown at each nesting: "pack.json" becomes "pack.json.bundles[0]", and a
    /// wrong type there is reported at "pack.json.bundles[0].name".
    /// </summary>
    private readonly string _where;

    /// <param name="known">Every member the object may have; any other is refused at once.</param>
    public JsonMembers(JsonElement element, string where, params string[] known)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new PackException($"{where} is not a JSON object");
        foreach (var p in element.EnumerateObject())
            if (!known.Contains(p.Name, StringComparer.Ordinal))
                throw new PackException($"{where} has the unknown member \"{p.Name}\" (known: {string.Join(", ", known)})");
        _object = element;
        _where = where;
    }

    public string Where => _where;

    public string? Text(string name)
    {
        if (!Find(name, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Wrong(name, "a text");
    }

    public int? Int(string name)
    {
        if (!Find(name, out var v)) return null;
        // TryGetInt32 fails on fractions and on overflow, so 1.5 and 3000000000 are refused just
        // as a text is.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Wrong(name, "a whole number");
    }

    public bool? Bool(string name)
    {
        if (!Find(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(name, "true or false"),
        };
    }

    public string[]? Texts(string name)
    {
        if (!Find(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array) throw Wrong(name, "an array of texts");
        return v.EnumerateArray()
            .Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : throw Wrong(name, "an array of texts"))
            .ToArray();
    }

    public JsonMembers? Object(string name, params string[] known) =>
        Find(name, out var v) ? new JsonMembers(v, $"{_where}.{name}", known) : null;

    public IEnumerable<JsonMembers> Objects(string name, params string[] known)
    {
        if (!Find(name, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw Wrong(name, "an array of objects");
        // ToList runs the constructors now, so a bad element throws in this call and not when the
        // caller enumerates.
        return v.EnumerateArray().Select((x, i) => new JsonMembers(x, $"{_where}.{name}[{i}]", known)).ToList();
    }

    private bool Find(string name, out JsonElement value)
    {
        // An explicit null counts as absent, so callers fall back to their defaults; of duplicate
        // names, TryGetProperty takes the last.
        return _object.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
    }

    private PackException Wrong(string name, string what) => new($"{_where}.{name} must be {what}");
}
