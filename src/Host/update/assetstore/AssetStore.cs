using System.Collections;
using System.Text;
using System.Text.Json;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>How the store checks a downloaded file before it takes its place.</summary>
public enum AssetVerifyMode
{
    /// <summary>Size and MD5 digest as the manifest lists them.</summary>
    Hash,
    /// <summary>Only the size.</summary>
    Size,
}

/// <summary>
/// Our asset-versioning store for group downloads. The content server's manifest lists every
/// asset with its size and digest; assets are fetched one file each into the download data folder,
/// resumed by byte ranges, checked, and only then moved to their names, so a file under its name is
/// always whole. One transfer per file is shared by every file-set download that needs it, so two
/// downloads over the same files never write the same file twice. Every path stays inside its
/// folder. Main thread only; transfers and digests run in the background.
/// </summary>
public sealed partial class AssetStore
{
    public const string RecordFileName = "Downloaded.json";
    private static readonly UTF8Encoding Utf8 = new(false);

    private Dictionary<string, string> _downloaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetFileTransfer> _transfers = new(StringComparer.Ordinal);
    private readonly List<AssetFileTransfer> _queue = new();

    /// <param name="dataFolder">the download data folder: the manifest, the record and the assets live below it</param>
    public AssetStore(string dataFolder)
    {
        DataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
    }

    public string DataFolder { get; }

    /// <summary>The address the manifest and the assets are fetched below; "/" is added when missing.</summary>
    public string DownloadUrl { get; set; } = "";

    /// <summary>Offline: nothing is fetched; checks fail and downloads end at once with an error.</summary>
    public bool Offline { get; set; }

    /// <summary>A folder that stands for the downloaded content (editor runs): every asset counts as downloaded and loads from it.</summary>
    public string? SimulationFolder { get; set; }

    public bool IsSimulation => !string.IsNullOrEmpty(SimulationFolder);

    /// <summary>The channel application name; in simulation "name@@app.ext" variants are preferred.</summary>
    public string AppName { get; set; } = "";

    public AssetVerifyMode VerifyMode { get; set; } = AssetVerifyMode.Hash;

    public bool LoggingEnabled { get; set; } = true;

    public bool IsInitialized { get; private set; }

    /// <summary>The manifest in use; empty until one was read or fetched.</summary>
    public AssetManifest Manifest { get; private set; } = AssetManifest.Empty;

    /// <summary>How many files may transfer at once.</summary>
    public int ParallelTransfers { get; set; } = 4;

    public long MaxManifestBytes { get; set; } = 8L << 20;
    public long MaxAssetBytes { get; set; } = 1L << 30;

    public string ManifestPath => Path.Combine(DataFolder, AssetManifest.FileName);
    private string RecordPath => Path.Combine(DataFolder, RecordFileName);

    /// <summary>Reads the local manifest and the record of verified files; a damaged one is logged and counts as none. What the manifest read no longer needs is removed.</summary>
    public StoreOperation Initialize()
    {
        var op = new StoreOperation();
        var read = ReadManifest();
        Manifest = read ?? AssetManifest.Empty;
        _downloaded = ReadRecord();
        IsInitialized = true;
        Trace($"initialised in {DataFolder}: manifest \"{Manifest.Version}\" of {Manifest.Entries.Count} assets, {_downloaded.Count} downloaded");
        // Without a manifest of our own there is nothing to tell stale files from current ones.
        if (read is not null) RemoveStaleFiles();
        op.Finish();
        return op;
    }

    /// <summary>Fetches the server's manifest; <see cref="StoreCheck.BytesToDownload"/> is its length when it differs from the local one.</summary>
    public StoreCheck CheckForUpdate()
    {
        var check = new StoreCheck();
        if (Offline || IsSimulation)
        {
            if (Offline) check.Finish("offline");
            else check.Finish();
            return check;
        }
        if (string.IsNullOrEmpty(DownloadUrl))
        {
            check.Finish("no download address");
            return check;
        }
        if (Driver() is not { } driver)
        {
            check.Finish("no engine is running");
            return check;
        }
        driver.StartRoutine(RunCheck(check));
        return check;
    }

    private IEnumerator RunCheck(StoreCheck check)
    {
        var request = WebRequest.Get(AddressOf(AssetManifest.FileName));
        request.MaxResponseBytes = MaxManifestBytes;
        request.IdleTimeout = HostSettings.Current.DownloadIdleTimeoutSeconds;
        using var op = request.Send();
        yield return op;
        if (op.Error is { } error)
        {
            Trace("manifest check failed: " + error);
            check.Finish(error);
            yield break;
        }
        string text = op.Text;
        AssetManifest remote;
        try
        {
            remote = AssetManifest.Parse(text, MaxAssetBytes);
        }
        catch (FormatException e)
        {
            Logger.Error("[AssetStore] the server's manifest is refused: " + e.Message);
            check.Finish("manifest refused: " + e.Message);
            yield break;
        }
        if (remote.Version == Manifest.Version && remote.ToJson() == Manifest.ToJson())
        {
            check.Finish();
            yield break;
        }
        check.Pending = remote;
        check.PendingText = text;
        check.BytesToDownload = Encoding.UTF8.GetByteCount(text);
        check.Finish();
    }

    /// <summary>Takes the manifest a check found: written through a temporary file, then used; what it no longer needs is removed.</summary>
    public StoreOperation DownloadManifest(StoreCheck check)
    {
        var op = new StoreOperation();
        if (check.Pending is not { } pending)
        {
            op.Finish();
            return op;
        }
        try
        {
            Directory.CreateDirectory(DataFolder);
            ScriptFilePath.WriteThroughTemp(ManifestPath, Utf8.GetBytes(check.PendingText!), replace: true);
            Manifest = pending;
            check.Pending = null;
            Trace($"manifest \"{pending.Version}\" of {pending.Entries.Count} assets taken");
            op.Finish();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[AssetStore] the manifest could not be written: " + e.Message);
            op.Finish(e.Message);
        }
        if (op.IsSuccess) RemoveStaleFiles();
        return op;
    }

    /// <summary>The remaining and total bytes of <paramref name="assets"/>; fails for an asset the manifest does not list.</summary>
    public StoreSizeQuery GetDownloadSize(IEnumerable<string> assets)
    {
        var q = new StoreSizeQuery();
        long remaining = 0, total = 0;
        foreach (string path in (assets ?? []).Distinct(StringComparer.Ordinal))
        {
            if (IsSimulation) continue;
            if (Manifest.Find(path) is not { } entry)
            {
                Logger.Error($"[AssetStore] the asset \"{path}\" is not in the manifest");
                q.Finish($"the asset \"{path}\" is not in the manifest");
                return q;
            }
            total += entry.Size;
            if (IsDownloaded(entry)) continue;
            long have = _transfers.TryGetValue(path, out var t) ? t.Received : PartLength(entry);
            remaining += Math.Max(0, entry.Size - have);
        }
        q.Remaining = remaining;
        q.Total = total;
        q.Finish();
        return q;
    }

    /// <summary>Whether the asset is here, verified against the manifest in use.</summary>
    public bool IsDownloaded(string path)
    {
        if (IsSimulation) return SimulationFile(path) is not null;
        return Manifest.Find(path) is { } entry && IsDownloaded(entry);
    }

    // A file cut short on the device since it was checked no longer counts.
    private bool IsDownloaded(AssetManifestEntry entry) =>
        _downloaded.TryGetValue(entry.Path, out string? md5) && md5 == entry.Md5 && LocalFile(entry.Path) is { } f
        && new FileInfo(f) is { Exists: true } info && info.Length == entry.Size;

    /// <summary>Starts downloading every listed asset of the set that is not here yet.</summary>
    public FileSetDownload Download(IEnumerable<string> assets)
    {
        var set = new FileSetDownload(this, (assets ?? []).Distinct(StringComparer.Ordinal).ToArray());
        set.Begin();
        return set;
    }

    /// <summary>The full path of an asset below the data folder; null for a path that would leave it.</summary>
    internal string? LocalFile(string path)
    {
        if (!AssetManifest.IsStorePath(path)) return null;
        try { return SafePath.Combine(DataFolder, path); }
        catch (ArgumentException) { return null; }
    }

    internal string AddressOf(string path)
    {
        string url = DownloadUrl ?? "";
        if (!url.EndsWith('/')) url += "/";
        return url + string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
    }

    internal AssetStoreDriver? Driver() => AssetStoreDriver.For(GameEngine.Current);

    internal static string PartPath(string file, AssetManifestEntry entry) => file + "." + entry.Md5[..12] + ".part";

    private long PartLength(AssetManifestEntry entry)
    {
        if (LocalFile(entry.Path) is not { } file) return 0;
        var info = new FileInfo(PartPath(file, entry));
        return info.Exists ? info.Length : 0;
    }

    /// <summary>The shared transfer of one file: the running one, or a new one queued for a slot.</summary>
    internal AssetFileTransfer TransferFor(AssetManifestEntry entry)
    {
        if (_transfers.TryGetValue(entry.Path, out var running) && running.Entry == entry && !running.IsOver) return running;
        var t = new AssetFileTransfer(this, entry);
        _transfers[entry.Path] = t;
        _queue.Add(t);
        t.Begin();
        return t;
    }

    /// <summary>A transfer may send while it is among the first <see cref="ParallelTransfers"/> unfinished ones.</summary>
    internal bool HasSlot(AssetFileTransfer t)
    {
        _queue.RemoveAll(q => q.IsOver);
        int index = _queue.IndexOf(t);
        return index >= 0 && index < Math.Max(1, ParallelTransfers);
    }

    internal void TransferEnded(AssetFileTransfer t)
    {
        _queue.Remove(t);
        if (_transfers.TryGetValue(t.Entry.Path, out var now) && ReferenceEquals(now, t)) _transfers.Remove(t.Entry.Path);
    }

    /// <summary>Records a verified file and writes the record through a temporary file.</summary>
    internal void MarkDownloaded(AssetManifestEntry entry)
    {
        _downloaded[entry.Path] = entry.Md5;
        SaveRecord();
    }

    private void SaveRecord()
    {
        try
        {
            ScriptFilePath.WriteThroughTemp(RecordPath, JsonSerializer.SerializeToUtf8Bytes(_downloaded), replace: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[AssetStore] the download record could not be written: " + e.Message);
        }
    }

    private AssetManifest? ReadManifest()
    {
        if (!File.Exists(ManifestPath)) return null;
        try
        {
            return AssetManifest.Parse(File.ReadAllText(ManifestPath), MaxAssetBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Logger.Error("[AssetStore] the local manifest is unusable: " + e.Message);
            return null;
        }
    }

    private Dictionary<string, string> ReadRecord()
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(RecordPath)) return empty;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(RecordPath));
            return read is null ? empty : new Dictionary<string, string>(read, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Logger.Error("[AssetStore] the download record is unusable; every asset is fetched again: " + e.Message);
            return empty;
        }
    }

    internal void Trace(string text)
    {
        if (LoggingEnabled) Logger.Log("[AssetStore] " + text);
    }
}
