using System.Collections;
using System.Text;
using Orvenkit;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>A group's assets as the scripts configure them.</summary>
public sealed class GroupAssetConfig
{
    public string[] assets = [];
    public bool isAutoDownload;
}

/// <summary>
/// On-demand group downloads: the scripts' group definitions, a queue that runs at most
/// <see cref="maxDownloadGroup"/> groups at once with retries, per-group progress (0 queued,
/// 0 to 1 the fraction, 100 complete, -1 failed), the scripts' status file, and loading and
/// releasing assets of downloaded groups, all over our asset store. A group never holds a slot
/// once it has failed or turned out to be unknown.
/// </summary>
public sealed partial class VersionManager : Component
{
    /// <summary>The folder below the persistent data folder that group downloads write.</summary>
    public const string DownloadFolderName = "Bundles";
    public const string DownloadStatusFileName = "DownloadStatus.txt";

    public delegate void DownloadHandler(float value);

    public static VersionManager? Instance { get; private set; }

    /// <summary>Told (path, new object) after each instantiation.</summary>
    public static LumtableDelegates.ObjectDelegate? InitCallBack;

    /// <summary>The channel record's application name without spaces, lower-cased.</summary>
    public static string appName = "";

    public static bool isChecking;

    private static string s_downloadUrl = "";
    private static bool s_offline;
    private static AssetStore? s_store;

    public bool isVersionInit;
    public string downloadStatusFile = "";
    public int maxRetryTimes = HostSettings.Current.GroupMaxRetryTimes;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The asset store of the current data root (made again when the root changes).</summary>
    public static AssetStore Store
    {
        get
        {
            string folder = Path.Combine(Util.Folders.DataRoot, DownloadFolderName);
            if (s_store is { } s && s.DataFolder == Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder))) return s;
            var settings = HostSettings.Current;
            s_store = new AssetStore(folder)
            {
                DownloadUrl = s_downloadUrl,
                Offline = s_offline,
                ParallelTransfers = settings.GroupParallelTransfers,
                MaxManifestBytes = settings.GroupManifestMaxBytes,
                MaxAssetBytes = settings.GroupAssetMaxBytes,
                SimulationFolder = AppConst.DebugMode && settings.GroupSimulationFolder.Length > 0 ? settings.GroupSimulationFolder : null,
            };
            return s_store;
        }
    }

    /// <summary>Initialises the asset store and checks for a newer manifest (a routine).</summary>
    public IEnumerator Init()
    {
        appName = (AppData.ChannelData?.AppName ?? "").Replace(" ", "").ToLowerInvariant();
        yield return InitVEngine();
        downloadStatusFile = string.Format("{0}/" + DownloadStatusFileName, GetDownloadURL());
    }

    /// <summary>Runs <see cref="Init"/> on the live instance, or logs that there is none.</summary>
    public static IEnumerator InitInstance()
    {
        if (Instance is { } manager) return manager.Init();
        Logger.Log("[VersionManager] Init: no VersionManager in the scene");
        return Enumerable.Empty<object>().GetEnumerator();
    }

    private IEnumerator InitVEngine()
    {
        var store = Store;
        store.VerifyMode = AssetVerifyMode.Hash;
        store.LoggingEnabled = AppConst.DebugMode;
        store.AppName = appName;
        // The engine's HTTP client sets no per-host connection limit, so there is none to raise.
        yield return store.Initialize();
        isVersionInit = true;
        if (UpdateVersionAsync() is { } check) yield return check;
    }

    /// <summary>Starts the check for a newer manifest on the instance; null when there is none.</summary>
    public static Routine? UpdateVersionAsync()
    {
        if (Instance is not { IsActiveAndEnabled: true } manager)
        {
            Logger.Error("[VersionManager] no VersionManager in the scene");
            return null;
        }
        return manager.StartRoutine(manager.CheckUpdateVersion());
    }

    private IEnumerator CheckUpdateVersion()
    {
        while (isChecking) yield return null;
        isChecking = true;
        try
        {
            var check = Store.CheckForUpdate();
            yield return check;
            if (!check.IsSuccess) Logger.Warning("Failed to update version information, please check the network status and try again.");
            else if (check.BytesToDownload > 0) yield return Store.DownloadManifest(check);
        }
        finally
        {
            isChecking = false;
        }
    }

    public static void SetDownloadURL(string? downloadURL)
    {
        s_downloadUrl = downloadURL ?? "";
        Store.DownloadUrl = s_downloadUrl;
        Logger.Log("[VersionManager] download address: " + s_downloadUrl);
    }

    public static string DownloadURL => s_downloadUrl;

    /// <summary>The asset store's download data folder.</summary>
    public static string GetDownloadURL() => Store.DataFolder.Replace('\\', '/');

    public static void SetOfflineMode(bool isOffline)
    {
        s_offline = isOffline;
        Store.Offline = isOffline;
    }

    private static string StatusFile =>
        Instance is { downloadStatusFile.Length: > 0 } m ? m.downloadStatusFile : string.Format("{0}/" + DownloadStatusFileName, GetDownloadURL());

    /// <summary>The scripts' status file, or "" when there is none.</summary>
    public static string GetDownloadData()
    {
        try
        {
            return File.Exists(StatusFile) ? File.ReadAllText(StatusFile, Encoding.Default) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[VersionManager] GetDownloadData: " + e.Message);
            return "";
        }
    }

    /// <summary>Replaces the scripts' status file (through a temporary file); nothing in simulation.</summary>
    public static void SaveDownloadData(string? data)
    {
        if (Store.IsSimulation) return;
        try
        {
            ScriptFilePath.WriteThroughTemp(StatusFile, Encoding.Default.GetBytes(data ?? ""), replace: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[VersionManager] SaveDownloadData: " + e.Message);
        }
    }

    /// <summary>Deletes the group-download folder with its contents and makes it again, empty.</summary>
    public static void ClearDownloadData()
    {
        string folder = Path.Combine(Util.Folders.DataRoot, DownloadFolderName);
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[VersionManager] ClearDownloadData failed: " + e.Message);
        }
        // What the store knew about the folder is gone with it.
        s_store = null;
    }

    /// <summary>Back to a fresh start: groups, queues and the store (subscribers of <see cref="InitCallBack"/> stay); for tests.</summary>
    internal static void ResetAll()
    {
        groupBuildMap = DefaultBuilds();
        groupBundlesMap.Clear();
        PreparedGroup.Clear();
        ProgressingGroup.Clear();
        groupRetryTimes.Clear();
        maxDownloadGroup = 1;
        isChecking = false;
        appName = "";
        s_downloadUrl = "";
        s_offline = false;
        s_store = null;
    }
}
