using System.Text.Json;

namespace Tessarin;

/// <summary>
/// "Info_Version" in the bundle folder: name → digest text of every installed script archive
/// and bundle. The hot update compares it with the server's lists and rewrites it after each file.
/// </summary>
public static class LocalVersionRecord
{
    /// <summary>The record's place in the current data folder.</summary>
    public static string DefaultPath => Util.BundleDirectory + ZidirConst.LocalFileVersionName;

    /// <summary>
    /// The installed map. A missing or empty file gives an empty map; so does a damaged one,
    /// with an error logged, so that the next update fetches everything again.
    /// </summary>
    public static Dictionary<string, string> Read(string path)
    {
        if (!File.Exists(path)) return new Dictionary<string, string>();
        string text = File.ReadAllText(path, UpdateJson.Utf8);
        if (text.Trim().Length == 0) return new Dictionary<string, string>();
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(text, UpdateJson.Options)
                   ?? new Dictionary<string, string>();
        }
        catch (JsonException e)
        {
            Logger.Error($"[LocalVersionRecord] \"{path}\" is damaged and is read as empty: {e.Message}");
            return new Dictionary<string, string>();
        }
    }

    /// <summary>Writes the whole map as UTF-8 JSON, replacing the file in one step.</summary>
    public static void Write(string path, IReadOnlyDictionary<string, string> map) =>
        KeyFiles.Write(Path.GetFullPath(path), JsonSerializer.Serialize(map, UpdateJson.Options));

    /// <summary>
    /// The first-run record: the packaged script list joined with the packaged bundle list.
    /// A name that occurs twice throws <see cref="ArgumentException"/>.
    /// </summary>
    public static Dictionary<string, string> FromLists(IEnumerable<FileVersionStruct> scripts, IEnumerable<FileVersionStruct> bundles)
    {
        var map = new Dictionary<string, string>();
        foreach (var e in scripts.Concat(bundles))
        {
            if (!map.TryAdd(e.name, e.md5)) throw new ArgumentException($"the name \"{e.name}\" occurs twice in the version lists");
        }
        return map;
    }
}
