using System.Security.Cryptography;
using System.Text;

namespace Tessarin;

/// <summary>
/// The folder a hot update is built in before anything installed changes. Downloads arrive in
/// "parts/" (one file per name and digest, so only the same file is ever continued); each file
/// once verified and unpacked waits in its own folder below "items/", laid out as it goes into
/// the script or bundle folder; "info/" holds the server's unpacked "Info" bundle. The record
/// "Staging_Version" (in "Info_Version"'s form) names every item that is complete.
/// </summary>
public sealed class UpdateStaging
{
    public const string RecordFileName = "Staging_Version";

    private Dictionary<string, string> _record = new(StringComparer.Ordinal);

    public UpdateStaging(string folder) => Folder = folder.EndsWith('/') ? folder : folder + "/";

    /// <summary>The staging folder of the current data folder.</summary>
    public static UpdateStaging Current => new(Util.UpdateStagingDirectory);

    public string Folder { get; }
    public string InfoFolder => Folder + "info/";
    public string InfoBundlePath => InfoFolder + ZidirConst.ServerInfoBundleName + Util.BundleFileEnding;
    public string RecordPath => Folder + RecordFileName;
    public string PlanPath => Folder + PromotionPlan.FileName;

    /// <summary>Name → digest of the complete items, as last written.</summary>
    public IReadOnlyDictionary<string, string> Record => _record;

    public string PartPath(FileStruct f) => Folder + "parts/" + Key(f) + "-" + Plain(f.md5) + ".part";

    public string ItemFolder(FileStruct f) => Folder + "items/" + Key(f) + "/";

    /// <summary>Reads the record; a missing or damaged one is empty (its items are fetched again).</summary>
    public void Load() => _record = new Dictionary<string, string>(LocalVersionRecord.Read(RecordPath), StringComparer.Ordinal);

    /// <summary>True when <paramref name="f"/> waits here complete, for the same digest text.</summary>
    public bool IsStaged(FileStruct f) =>
        _record.TryGetValue(f.name, out string? md5) && md5 == f.md5 && Directory.Exists(ItemFolder(f));

    /// <summary>Records <paramref name="f"/> as complete; the record is rewritten at once.</summary>
    public void MarkStaged(FileStruct f)
    {
        _record[f.name] = f.md5;
        WriteRecord();
    }

    // Replaced in one rename, not flushed to the disk: a record lost with the machine only makes
    // the next start fetch those files again, and a flush per file would cost more than the file.
    private void WriteRecord()
    {
        Directory.CreateDirectory(Folder);
        string temp = RecordPath + ".tmp";
        File.WriteAllText(temp, System.Text.Json.JsonSerializer.Serialize(_record, UpdateJson.Options), UpdateJson.Utf8);
        File.Move(temp, RecordPath, overwrite: true);
    }

    /// <summary>
    /// Keeps only what <paramref name="wanted"/> still needs: items and parts of the same name and
    /// digest. Everything else (an older revision's files, a name the lists dropped) is removed.
    /// </summary>
    public void KeepOnly(IReadOnlyCollection<FileStruct> wanted)
    {
        var items = wanted.Where(IsStaged).Select(f => Path.TrimEndingDirectorySeparator(Path.GetFullPath(ItemFolder(f)))).ToHashSet();
        var parts = wanted.Select(f => Path.GetFullPath(PartPath(f))).ToHashSet();
        foreach (string name in _record.Keys.ToList())
        {
            if (!wanted.Any(f => f.name == name && f.md5 == _record[name] && Directory.Exists(ItemFolder(f)))) _record.Remove(name);
        }
        WriteRecord();
        if (Directory.Exists(Folder + "items"))
            foreach (string dir in Directory.GetDirectories(Folder + "items"))
                if (!items.Contains(Path.GetFullPath(dir))) DeleteFolder(dir);
        if (Directory.Exists(Folder + "parts"))
            foreach (string file in Directory.GetFiles(Folder + "parts"))
                if (!parts.Contains(Path.GetFullPath(file))) File.Delete(file);
    }

    /// <summary>Removes the staging folder with everything in it.</summary>
    public void Remove()
    {
        DeleteFolder(Folder);
        _record.Clear();
    }

    /// <summary>Empties one folder of it (or makes it), for a fresh unpack.</summary>
    public static void Fresh(string folder)
    {
        DeleteFolder(folder);
        Directory.CreateDirectory(folder);
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    // Names come from the server: on disk they are known only by a digest of kind and name.
    private static string Key(FileStruct f) =>
        (f.type == FileType.Lua ? "lua-" : "res-") + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(f.name)))[..24];

    private static string Plain(string md5)
    {
        var sb = new StringBuilder();
        foreach (char c in md5) if (char.IsAsciiLetterOrDigit(c)) sb.Append(char.ToLowerInvariant(c));
        return sb.Length == 0 ? "none" : sb.ToString(0, Math.Min(sb.Length, 64));
    }
}
