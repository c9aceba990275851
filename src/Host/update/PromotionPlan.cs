using System.Text.Json;

namespace Tessarin;

/// <summary>
/// The mark that a staged update is complete, and everything needed to install it: the staged
/// items in list order, the whole new "Info_Version", the stale bundle files to delete and the
/// revision to store. Written in one step; <see cref="Promote"/> can run again after any
/// interruption and ends in the same state.
/// </summary>
public sealed class PromotionPlan
{
    public const string FileName = "Promotion";

    /// <summary>
    /// A staged item: an unpacked archive's <see cref="Folder"/> below the staging folder, whose
    /// tree goes into the script or bundle folder, or a plain <see cref="File"/> below it that
    /// takes the <see cref="Name"/> below the bundle folder.
    /// </summary>
    public sealed class Item
    {
        public string Folder = "";
        public bool Scripts;
        public string File = "";
        public string Name = "";
    }

    public int SvnVersion;
    public List<Item> Items = new();
    public Dictionary<string, string> InfoVersion = new();
    /// <summary>Paths below the bundle folder.</summary>
    public List<string> Remove = new();

    public void Write(string path) => KeyFiles.Write(Path.GetFullPath(path), JsonSerializer.Serialize(this, UpdateJson.Options));

    /// <summary>The plan at <paramref name="path"/>; null when there is none or it cannot be read (logged).</summary>
    public static PromotionPlan? Read(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<PromotionPlan>(File.ReadAllText(path, UpdateJson.Utf8), UpdateJson.Options);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Logger.Error($"[PromotionPlan] \"{path}\" cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Installs the staged update: the items' files move into place, "Info_Version" is written
    /// whole, stale bundles go, the staged "Info" replaces "Info_Local.assetbundle" in one
    /// move, the revision is stored, and the staging folder is removed.
    /// </summary>
    public void Promote(UpdateStaging staging)
    {
        string bundles = Util.BundleDirectory;
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in Items)
        {
            if (item.File.Length > 0) MoveFile(SafePath.Combine(staging.Folder, item.File), SafePath.Combine(bundles, item.Name), folders);
            else MoveTree(SafePath.Combine(staging.Folder, item.Folder), item.Scripts ? Util.LuaDirectory : bundles, folders);
        }
        LocalVersionRecord.Write(LocalVersionRecord.DefaultPath, InfoVersion);
        foreach (string stale in Remove)
        {
            string path = SafePath.Combine(bundles, stale);
            if (File.Exists(path)) File.Delete(path);
        }
        if (File.Exists(staging.InfoBundlePath))
        {
            Directory.CreateDirectory(bundles);
            File.Move(staging.InfoBundlePath, Util.GetBundleLocalPathByName(ZidirConst.LocalInfoBundleName), overwrite: true);
        }
        PersistentDataMgr.SetInt(ZidirConst.SvnVersionKey, SvnVersion);
        PersistentDataMgr.Save();
        staging.Remove();
    }

    // File by file, so an interrupted move goes on where it stopped: what moved is gone from staging.
    private static void MoveTree(string from, string to, HashSet<string> folders)
    {
        if (!Directory.Exists(from)) return;
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            MoveFile(file, SafePath.Combine(to, Path.GetRelativePath(from, file)), folders);
        Directory.Delete(from, true);
    }

    // A file already moved by an interrupted run is not there any more; each folder is made once.
    private static void MoveFile(string from, string dest, HashSet<string> folders)
    {
        if (!File.Exists(from)) return;
        string folder = Path.GetDirectoryName(dest)!;
        if (folders.Add(folder)) Directory.CreateDirectory(folder);
        File.Move(from, dest, overwrite: true);
    }
}
