/*
 * Keeps string secrets in one flat JSON object on disk, cached in memory from the first access on.
 * Reads go through Values, which loads the file lazily, so constructing the store touches no disk.
 * Set and Delete change the cached dictionary and then rewrite the whole file through StorageFile.
 * Load narrows permissions before it reads, and a corrupt file gives an empty store once a move
 * aside has been tried.
 */
using System.Text.Json;

namespace Orvenkit.Engine;

/// <summary>
/// Secrets in a file only its owner can read (mode 0600 in a 0700 folder), for machines without a
/// keyring. Every change is written at once. Values never reach the log; only key names and paths do.
/// </summary>
public sealed class FileSecureStore : ISecureStore
{
    public const string DefaultFolderName = "secure";
    public const string DefaultFileName = "credentials.json";

    /// <summary>
    /// Null until Values first loads it. Write reads this field directly, so its callers must go
    /// through Values beforehand, as Set and Delete do.
    /// </summary>
    private Dictionary<string, string>? _values;

    public FileSecureStore(string filePath) => FilePath = filePath;

    public string FilePath { get; }

    private Dictionary<string, string> Values => _values ??= Load();

    public string? Get(string key) => key is not null && Values.TryGetValue(key, out var v) ? v : null;

    public bool Has(string key) => key is not null && Values.ContainsKey(key);

    public void Set(string key, string value)
    {
        if (key is null)
        {
            EngineLog.Error("A secret was stored without a key; ignored");
            return;
        }
        value ??= "";
        // An unchanged value costs no disk write. A missing key gets past this test even when the
        // value is "", so an empty secret is still stored and Has reports it.
        if (Values.TryGetValue(key, out var old) && old == value) return;
        Values[key] = value;
        Write();
    }

    public bool Delete(string key)
    {
        if (key is null || !Values.Remove(key)) return false;
        Write();
        return true;
    }

    private void Write()
    {
        try
        {
            using var ms = new MemoryStream();
            // The inner block disposes the writer, which flushes its buffered JSON into the stream
            // before ToArray copies it.
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                foreach (var (k, v) in _values!) w.WriteString(k, v);
                w.WriteEndObject();
            }
            StorageFile.WriteReplacing(FilePath, ms.ToArray(), ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Secure store '{FilePath}' could not be written: {e.Message}");
        }
    }

    private Dictionary<string, string> Load()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return values;
        try
        {
            if (StorageFile.NarrowToOwner(FilePath))
                EngineLog.Warning($"Secure store '{FilePath}' was readable by others; narrowed to its owner");
            var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            StorageFile.EnsureOwnerOnlyFolder(folder);
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            // GetString throws InvalidOperationException on a number, boolean, array or object, so
            // such a value makes the whole file count as corrupt; a JSON null loads as "".
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.GetString() ?? "";
            return values;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Drops entries read before the failure, so the store does not start half filled.
            values.Clear();
            string where = StorageFile.MoveAsideForLog(FilePath);
            // The parser's message can quote file content, so it is not logged.
            EngineLog.Error($"Secure store '{FilePath}' is corrupt; {where}; starting empty");
            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Secure store '{FilePath}' could not be read: {e.Message}");
            return values;
        }
    }
}
