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

    /// <summary>An item's folder below the staging folder and where its tree goes.</summary>
    public sealed class Item
    {
        public string Folder = "";
        public bool Scripts;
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
        foreach (var item in Items)
        {
            string from = SafePath.Combine(staging.Folder, item.Folder);
            MoveTree(from, item.Scripts ? Util.LuaDirectory : bundles);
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
    private static void MoveTree(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string dest = SafePath.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Move(file, dest, overwrite: true);
        }
        Directory.Delete(from, true);
    }
}
