using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tessarin;

/// <summary>
/// The folder a hot update is built in before anything installed changes. Downloads arrive in
/// "parts/" (one file per name and digest, so only the same file is ever continued); an archive
/// once verified and unpacked waits in its own folder below "items/", laid out as it goes into
/// the script or bundle folder, and a verified plain file waits in "files/" under the same key;
/// "info/" holds the server's unpacked "Info" bundle. The record "Staging_Version" (in
/// "Info_Version"'s form) names every item that is complete.
/// </summary>
public sealed class UpdateStaging
{
    public const string RecordFileName = "Staging_Version";

    private Dictionary<string, string> _record = new(StringComparer.Ordinal);
    // The record file's length as this object last wrote it; -1 when it did not write it.
    private long _recordLength = -1;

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

    /// <summary>Where an archive's unpacked tree waits.</summary>
    public string ItemFolder(FileStruct f) => Folder + "items/" + Key(f) + "/";

    /// <summary>Where a plain file waits once verified: no folder of its own, which would cost more to make and remove than the file.</summary>
    public string ItemFile(FileStruct f) => Folder + "files/" + Key(f);

    /// <summary>Reads the record; a missing or damaged one is empty (its items are fetched again).</summary>
    public void Load()
    {
        _record = new Dictionary<string, string>(LocalVersionRecord.Read(RecordPath), StringComparer.Ordinal);
        _recordLength = -1;
    }

    /// <summary>True when <paramref name="f"/> waits here complete, for the same digest text.</summary>
    public bool IsStaged(FileStruct f) =>
        _record.TryGetValue(f.name, out string? md5) && md5 == f.md5 && Holds(f);

    private bool Holds(FileStruct f) => f.IsArchive ? Directory.Exists(ItemFolder(f)) : File.Exists(ItemFile(f));

    /// <summary>Moves a verified plain file from <paramref name="part"/> to its place here.</summary>
    public void Place(string part, FileStruct f)
    {
        try
        {
            File.Move(part, ItemFile(f), overwrite: true);
        }
        catch (DirectoryNotFoundException) when (File.Exists(part))
        {
            // The folder is made by the first file, not checked for every one.
            Directory.CreateDirectory(Folder + "files");
            File.Move(part, ItemFile(f), overwrite: true);
        }
    }

    /// <summary>Records <paramref name="f"/> as complete; the record is rewritten at once.</summary>
    public void MarkStaged(FileStruct f)
    {
        bool added = _record.TryAdd(f.name, f.md5);
        if (!added) _record[f.name] = f.md5;
        if (!added || !TryWriteAdded(f)) WriteRecord();
    }

    // Replaced in one rename, not flushed to the disk: a record lost with the machine only makes
    // the next start fetch those files again, and a flush per file would cost more than the file.
    private void WriteRecord()
    {
        Directory.CreateDirectory(Folder);
        string temp = RecordPath + ".tmp";
        byte[] text = UpdateJson.Utf8.GetBytes(JsonSerializer.Serialize(_record, UpdateJson.Options));
        File.WriteAllBytes(temp, text);
        File.Move(temp, RecordPath, overwrite: true);
        _recordLength = text.Length;
    }

    // A new name goes over the closing brace in one write, so the file is the whole map's JSON
    // before and after it. A rename over the old record makes the file system write the new one
    // out at once, which costs more than a small file's transfer; a single write in place does not.
    private bool TryWriteAdded(FileStruct f)
    {
        if (_recordLength < 2) return false;
        string entry = JsonSerializer.Serialize(f.name, UpdateJson.Options) + ":" + JsonSerializer.Serialize(f.md5, UpdateJson.Options) + "}";
        byte[] tail = UpdateJson.Utf8.GetBytes(_record.Count > 1 ? "," + entry : entry);
        try
        {
            using var file = File.OpenHandle(RecordPath, FileMode.Open, FileAccess.Write);
            // Changed by someone else since: written whole instead.
            if (RandomAccess.GetLength(file) != _recordLength) return false;
            RandomAccess.Write(file, tail, _recordLength - 1);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        _recordLength += tail.Length - 1;
        return true;
    }

    /// <summary>
    /// Keeps only what <paramref name="wanted"/> still needs: items and parts of the same name and
    /// digest. Everything else (an older revision's files, a name the lists dropped) is removed.
    /// </summary>
    public void KeepOnly(IReadOnlyCollection<FileStruct> wanted)
    {
        var staged = wanted.Where(IsStaged).ToList();
        var items = staged.Where(f => f.IsArchive).Select(f => Path.TrimEndingDirectorySeparator(Path.GetFullPath(ItemFolder(f)))).ToHashSet();
        var files = staged.Where(f => !f.IsArchive).Select(f => Path.GetFullPath(ItemFile(f))).ToHashSet();
        var parts = wanted.Select(f => Path.GetFullPath(PartPath(f))).ToHashSet();
        foreach (string name in _record.Keys.ToList())
        {
            if (!wanted.Any(f => f.name == name && f.md5 == _record[name] && Holds(f))) _record.Remove(name);
        }
        WriteRecord();
        if (Directory.Exists(Folder + "items"))
            foreach (string dir in Directory.GetDirectories(Folder + "items"))
                if (!items.Contains(Path.GetFullPath(dir))) DeleteFolder(dir);
        DeleteFilesBut(Folder + "files", files);
        DeleteFilesBut(Folder + "parts", parts);
    }

    private static void DeleteFilesBut(string folder, HashSet<string> kept)
    {
        if (!Directory.Exists(folder)) return;
        foreach (string file in Directory.GetFiles(folder))
            if (!kept.Contains(Path.GetFullPath(file))) File.Delete(file);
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
