using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tessarin;

/// <summary>One asset of the group-download manifest: its path below the store, its byte size and MD5 (lower-case hex).</summary>
public sealed record AssetManifestEntry(string Path, long Size, string Md5);

/// <summary>
/// The list of every asset the content server offers for group downloads: a JSON object
/// {"version": text, "assets": [{"path", "size", "md5"}]}. Paths are relative, "/" separated,
/// and never lead out of their folder; a manifest with one bad entry is refused whole.
/// </summary>
public sealed partial class AssetManifest
{
    public const string FileName = "AssetManifest.json";

    private readonly Dictionary<string, AssetManifestEntry> _byPath;

    public AssetManifest(string version, IEnumerable<AssetManifestEntry> entries)
    {
        Version = version;
        Entries = entries.ToList();
        _byPath = new Dictionary<string, AssetManifestEntry>(StringComparer.Ordinal);
        foreach (var e in Entries)
            if (!_byPath.TryAdd(e.Path, e)) throw new FormatException($"the asset \"{e.Path}\" is listed twice");
    }

    public static AssetManifest Empty { get; } = new("", []);

    public string Version { get; }
    public IReadOnlyList<AssetManifestEntry> Entries { get; }

    public AssetManifestEntry? Find(string path) => path is not null && _byPath.TryGetValue(path, out var e) ? e : null;

    /// <summary>Reads a manifest; <see cref="FormatException"/> names what is wrong. Sizes above <paramref name="maxAssetBytes"/> are refused.</summary>
    public static AssetManifest Parse(string json, long maxAssetBytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the manifest is not a JSON object");
            string version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
                throw new FormatException("the manifest has no \"assets\" array");
            var list = new List<AssetManifestEntry>();
            foreach (var a in assets.EnumerateArray())
            {
                if (a.ValueKind != JsonValueKind.Object) throw new FormatException("an asset entry is not an object");
                string path = Text(a, "path");
                if (!IsStorePath(path)) throw new FormatException($"the asset path \"{path}\" leads outside its folder");
                if (IsReserved(path)) throw new FormatException($"the asset path \"{path}\" is a name the store keeps for itself");
                if (!a.TryGetProperty("size", out var s) || !s.TryGetInt64(out long size) || size < 0)
                    throw new FormatException($"the asset \"{path}\" has no size");
                if (size > maxAssetBytes) throw new FormatException($"the asset \"{path}\" is {size} bytes, above the limit of {maxAssetBytes}");
                string md5 = Text(a, "md5").ToLowerInvariant();
                if (!Md5Hex().IsMatch(md5)) throw new FormatException($"the asset \"{path}\" has no MD5 digest");
                list.Add(new AssetManifestEntry(path, size, md5));
            }
            return new AssetManifest(version, list);
        }
        catch (JsonException e)
        {
            throw new FormatException("the manifest is not valid JSON: " + e.Message, e);
        }
    }

    public string ToJson()
    {
        var o = new
        {
            version = Version,
            assets = Entries.Select(e => new { path = e.Path, size = e.Size, md5 = e.Md5 }),
        };
        return JsonSerializer.Serialize(o, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>A relative "/" path of plain segments that stays below its folder.</summary>
    public static bool IsStorePath(string? path) =>
        !string.IsNullOrEmpty(path) && SafePath.NormalizeRelative(path) == path && !path.EndsWith('/') && !path.Contains('\\');

    // The store's own files lie beside the assets; an asset under one of their names, or shaped like
    // a partial download, would overwrite them.
    private static readonly HashSet<string> s_reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        FileName, AssetStore.RecordFileName, VersionManager.DownloadStatusFileName,
    };

    public static bool IsReserved(string path) =>
        s_reserved.Contains(path) || path.EndsWith(".part", StringComparison.OrdinalIgnoreCase);

    private static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Md5Hex();
}
