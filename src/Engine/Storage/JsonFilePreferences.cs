/*
 * Holds preferences in one dictionary of kind-tagged values, loaded from a JSON file on first
 * access. Setters and deletes change only memory and raise a dirty flag; Save writes the whole
 * dictionary back when that flag is up. On disk the values are split into the sections "ints",
 * "floats" and "strings", and the section name is what restores a value's kind on load. Parse and
 * Serialize must therefore agree on section names and on how non-finite floats are spelled.
 */
using System.Globalization;
using System.Text.Json;

namespace Orvenkit.Engine;

/// <summary>
/// Preferences kept in one JSON file. The file is read on first use and written by
/// <see cref="Save"/> (the engine also saves on quit and on dispose). A file that cannot be
/// read is moved aside and reported, never silently overwritten.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    public const string DefaultFileName = "preferences.json";

    /// <summary>
    /// Null until the Values property loads it; the members that change entries go through that
    /// property, so a raised dirty flag implies a loaded dictionary.
    /// </summary>
    private Dictionary<string, PreferenceValue>? _values;
    private bool _dirty;

    public JsonFilePreferences(string filePath) => FilePath = filePath;

    public string FilePath { get; }

    /// <summary>Changes made since the last successful save.</summary>
    public bool HasUnsavedChanges => _dirty;

    private Dictionary<string, PreferenceValue> Values => _values ??= Load();

    /// <summary>
    /// The kind must match exactly, with no conversion: after SetFloat("volume", 1f),
    /// GetInt("volume", 7) returns 7. A null key also gives the default, without loading the file.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        key is not null && Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        key is not null && Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        key is not null && Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new PreferenceValue(PreferenceKind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));
    /// <summary>
    /// Null is stored as "", which keeps the String kind's text non-null; GetString depends on that
    /// when it returns v.String.
    /// </summary>
    public void SetString(string key, string value) => Put(key, new PreferenceValue(PreferenceKind.String, 0, 0, value ?? ""));

    public bool HasKey(string key) => key is not null && Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (key is not null && Values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        // Values is evaluated first, so a corrupt file has already been dealt with when
        // File.Exists runs. An empty dictionary with a file still on disk goes on to raise the
        // flag, and the next Save then writes three empty sections.
        if (Values.Count == 0 && !File.Exists(FilePath)) return;
        Values.Clear();
        _dirty = true;
    }

    public void Save()
    {
        // With nothing changed, Save neither creates nor touches the file.
        if (!_dirty || _values is null) return;
        try
        {
            StorageFile.WriteReplacing(FilePath, Serialize(_values), ownerOnly: false);
            // Reached only when the write succeeded. After an I/O or access failure the flag stays
            // up, so a later Save tries again.
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preferences could not be saved to '{FilePath}': {e.Message}");
        }
    }

    private void Put(string key, PreferenceValue value)
    {
        if (key is null)
        {
            EngineLog.Error("A preference was set without a key; ignored");
            return;
        }
        // Replaces the entry along with its kind, so a key set as an int and later as a string
        // ends up only under "strings".
        Values[key] = value;
        _dirty = true;
    }

    private Dictionary<string, PreferenceValue> Load()
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return values;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preferences file '{FilePath}' could not be read: {e.Message}");
            return values;
        }
        // Parsing has its own try because its failures mean bad content, and only those move the
        // file aside; a failed read above leaves the file where it is.
        try
        {
            Parse(bytes, values);
            return values;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Parse fills this dictionary as it goes, so entries read before the error must be
            // discarded.
            values.Clear();
            string where = StorageFile.MoveAsideForLog(FilePath);
            EngineLog.Error($"Preferences file '{FilePath}' is corrupt ({e.Message}); {where}; starting with empty preferences");
            return values;
        }
    }

    /// <summary>
    /// Throws on malformed content and leaves recovery to Load, which clears whatever was added
    /// before the failure.
    /// </summary>
    private static void Parse(byte[] bytes, Dictionary<string, PreferenceValue> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{section.Name}' is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                // Keys share one dictionary across sections, so the later one wins: "a" under
                // "ints" and then under "strings" loads as a string. A number such as 1.5 under
                // "ints" makes GetInt32 throw FormatException, which Load treats as corruption.
                // The section name is checked per entry, so an unknown section with no entries
                // passes.
                into[entry.Name] = section.Name switch
                {
                    "ints" => new PreferenceValue(PreferenceKind.Int, entry.Value.GetInt32(), 0, null),
                    "floats" => new PreferenceValue(PreferenceKind.Float, 0, ReadFloat(entry.Value), null),
                    "strings" => new PreferenceValue(PreferenceKind.String, 0, 0, entry.Value.GetString() ?? ""),
                    _ => throw new FormatException($"unknown section '{section.Name}'"),
                };
            }
        }
    }

    // JSON has no NaN or infinities; those are kept as text.
    private static float ReadFloat(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? float.Parse(e.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : e.GetSingle();

    private static byte[] Serialize(Dictionary<string, PreferenceValue> values)
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before ToArray below, because disposal flushes its buffer
        // into the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, "ints", values, PreferenceKind.Int);
            WriteSection(w, "floats", values, PreferenceKind.Float);
            WriteSection(w, "strings", values, PreferenceKind.String);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Scans the whole dictionary and keeps one kind, so three calls cover it. A kind with no
    /// entries still writes an empty object, which Parse accepts.
    /// </summary>
    private static void WriteSection(Utf8JsonWriter w, string name, Dictionary<string, PreferenceValue> values, PreferenceKind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, v) in values)
        {
            if (v.Kind != kind) continue;
            switch (kind)
            {
                case PreferenceKind.Int: w.WriteNumber(key, v.Int); break;
                // This guarded case must stay ahead of the plain Float case. WriteNumber throws
                // ArgumentException on NaN and infinities, which Save does not catch, so those go
                // out as invariant text such as "NaN" that ReadFloat parses back.
                case PreferenceKind.Float when float.IsFinite(v.Float): w.WriteNumber(key, v.Float); break;
                case PreferenceKind.Float: w.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture)); break;
                default: w.WriteString(key, v.String); break;
            }
        }
        w.WriteEndObject();
    }

    private enum PreferenceKind { Int, Float, String }

    /// <summary>
    /// Only the field that matches Kind carries the value; the others hold 0 or null, so check Kind
    /// before reading one.
    /// </summary>
    private readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String);
}
