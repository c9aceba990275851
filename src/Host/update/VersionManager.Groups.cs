/*
 * Runs asset groups through a download queue and reports their progress. Groups are defined with
 * AddGroupData and requested with Download; each frame Update calls Schedule, which moves a group
 * from PreparedGroup to ProgressingGroup and starts DownloadAsync for it. That routine refreshes
 * the manifest, asks the store how much is missing and leaves a real transfer to Downloading.
 * Results come back through downloadGroup: Schedule frees the slot when it reads 100 there, while
 * a failed group is taken out of the queues at once. Queues and definitions are static and outlive
 * an instance; progress, tasks and startGroup belong to one instance.
 */
using System.Collections;
using Orvenkit.Engine;

namespace Tessarin;

public sealed partial class VersionManager
{
    public static Dictionary<string, string> groupBuildMap = DefaultBuilds();
    public static Dictionary<string, GroupAssetConfig> groupBundlesMap = new(StringComparer.Ordinal);
    public static List<string> PreparedGroup = new();
    public static List<string> ProgressingGroup = new();
    /// <summary>
    /// Schedule compares this with the size of ProgressingGroup before it admits a group, so
    /// lowering it stops no running group and 0 admits none.
    /// </summary>
    public static int maxDownloadGroup = 1;
    /// <summary>
    /// Restarts used by a group's current transfer; Downloading sets the count back to 0 when it
    /// begins.
    /// </summary>
    public static Dictionary<string, int> groupRetryTimes = new(StringComparer.Ordinal);

    public readonly Dictionary<string, float> downloadGroup = new(StringComparer.Ordinal);
    public readonly Dictionary<string, FileSetDownload> downloadTasks = new(StringComparer.Ordinal);
    /// <summary>
    /// Groups whose DownloadAsync was already started, so that Schedule does not start it again
    /// each frame. An entry left after a failure would block a later request, which is why Fail and
    /// StopDownload remove it.
    /// </summary>
    public readonly List<string> startGroup = new();

    private const string NotFoundGroup = "read CommonDownloadConfig.lua error. not found group = {0}";

    private static Dictionary<string, string> DefaultBuilds() => new(StringComparer.Ordinal)
    {
        ["Slots1"] = "Slots", ["Slots2"] = "Slots", ["Slots4"] = "Slots", ["ZaDare"] = "ZaDare",
    };

    public static void AddGroupBuildInfo(string group, string build) => groupBuildMap[group ?? ""] = build ?? "";

    public static string GetBuildInfo(string group) => group is not null && groupBuildMap.TryGetValue(group, out var b) ? b : "";

    /// <summary>
    /// A second call for a group replaces its assets and flag but keeps its retry count.
    /// </summary>
    public static void AddGroupData(string group, string[]? assets, bool isAutoDownload)
    {
        if (group is null) return;
        groupBundlesMap[group] = new GroupAssetConfig { assets = assets ?? [], isAutoDownload = isAutoDownload };
        groupRetryTimes.TryAdd(group, 0);
    }

    /// <summary>Marks complete every configured group whose assets are all here.</summary>
    public static void InitDownloadStatus()
    {
        if (Instance is not { } m) return;
        // All is true for an empty list, so a group configured without assets counts as complete.
        foreach (var (group, config) in groupBundlesMap)
            if (config.assets.All(Store.IsDownloaded)) m.downloadGroup[group] = 100f;
    }

    /// <summary>Queues a group; one already waiting or running is left as it is. Its configured assets are used when it starts.</summary>
    public static void Download(string group, string[]? assets, bool updateManifest)
    {
        if (group is null || PreparedGroup.Contains(group) || ProgressingGroup.Contains(group)) return;
        PreparedGroup.Add(group);
        // Even a complete group drops from 100 to 0 and is sized again; if nothing is missing,
        // DownloadAsync puts it back to 100 without a transfer.
        if (Instance is { } m) m.downloadGroup[group] = 0f;
    }

    /// <summary>Takes a group out of the queues; its transfer goes on and may be joined by a later request.</summary>
    public static void StopDownload(string group)
    {
        // Needs an entry in downloadTasks, which Downloading adds; a group still waiting or being
        // sized stays queued.
        if (Instance is not { } m || group is null || !m.downloadTasks.ContainsKey(group)) return;
        PreparedGroup.Remove(group);
        ProgressingGroup.Remove(group);
        m.startGroup.Remove(group);
    }

    /// <summary>
    /// Touches no queue, so a paused group keeps its slot.
    /// </summary>
    public static void PauseDownload(string group)
    {
        if (Instance?.downloadTasks.GetValueOrDefault(group ?? "") is { } task) task.Pause();
    }

    public static void ResumeDownload(string group)
    {
        if (Instance?.downloadTasks.GetValueOrDefault(group ?? "") is { } task) task.Resume();
    }

    /// <summary>
    /// A waiting group (0) counts as downloading; 1, 100 and -1 do not.
    /// </summary>
    public static bool IsDownloading(string group)
    {
        float p = GetDownloadProgress(group);
        return p >= 0 && p < 1;
    }

    /// <summary>
    /// Tests for 100, not 1: a fraction of 1 can be reported before the task has succeeded.
    /// </summary>
    public static bool IsDownloaded(string group) => Store.IsSimulation || GetDownloadProgress(group) >= 100;

    /// <summary>
    /// Gives -1 for a failed group and also when there is no instance or no entry, so callers
    /// cannot tell these apart.
    /// </summary>
    public static float GetDownloadProgress(string group) =>
        Instance is { } m && group is not null && m.downloadGroup.TryGetValue(group, out float p) ? p : -1f;

    /// <summary>Tells the handler 1 − remaining / total of the group's assets, or -1 when it failed or its size cannot be had.</summary>
    public static void GetRealDownloadProgress(string group, DownloadHandler? downloadHandler)
    {
        if (ConfigOf(group) is not { } config || Runner() is not { } m) return;
        m.StartRoutine(RealProgress(m, group, config, downloadHandler));
    }

    private static IEnumerator RealProgress(VersionManager m, string group, GroupAssetConfig config, DownloadHandler? handler)
    {
        while (isChecking) yield return null;
        var size = Store.GetDownloadSize(config.assets);
        yield return size;
        // A group never requested has no progress entry and so also yields -1. Otherwise, 50 bytes
        // left of 200 gives 0.75.
        if (!size.IsSuccess || GetDownloadProgress(group) == -1f) handler?.Invoke(-1f);
        // Nothing to fetch is all there.
        else handler?.Invoke(size.Total == 0 ? 1f : 1f - (float)((double)size.Remaining / size.Total));
    }

    /// <summary>Tells the handler the bytes of the group's assets still to fetch, or -1 when the size cannot be had.</summary>
    public static void GetDownloadSize(string group, DownloadHandler? downloadHandler)
    {
        if (ConfigOf(group) is not { } config || Runner() is not { } m) return;
        m.StartRoutine(DownloadSize(config, downloadHandler));
    }

    private static IEnumerator DownloadSize(GroupAssetConfig config, DownloadHandler? handler)
    {
        var size = Store.GetDownloadSize(config.assets);
        yield return size;
        // The handler takes a float, so byte counts above 16,777,216 may be rounded.
        handler?.Invoke(size.IsSuccess ? size.Remaining : -1f);
    }

    public static bool IsAutoDownloadGroup(string group) => ConfigOf(group)?.isAutoDownload ?? false;

    private static GroupAssetConfig? ConfigOf(string group)
    {
        if (group is not null && groupBundlesMap.TryGetValue(group, out var config)) return config;
        Logger.Error(string.Format(NotFoundGroup, group));
        return null;
    }

    /// <summary>
    /// An inactive or disabled instance counts as none, because callers go on to start routines on
    /// it.
    /// </summary>
    private static VersionManager? Runner()
    {
        if (Instance is { IsActiveAndEnabled: true } m) return m;
        Logger.Error("[VersionManager] no VersionManager in the scene");
        return null;
    }

    protected override void Update()
    {
        Schedule();
        UpdateReleases();
    }

    /// <summary>One frame of the queue: at most one group moves up; running groups are started or retired.</summary>
    internal void Schedule()
    {
        // With three free slots and three waiting groups, filling the slots takes three calls.
        if (PreparedGroup.Count > 0 && ProgressingGroup.Count < maxDownloadGroup)
        {
            string next = PreparedGroup[0];
            PreparedGroup.RemoveAt(0);
            ProgressingGroup.Add(next);
        }
        // Loops over a copy, since the body and the routines it starts remove entries from
        // ProgressingGroup.
        foreach (string group in ProgressingGroup.ToArray())
        {
            if (!groupBundlesMap.TryGetValue(group, out var config))
            {
                // An unknown group would hold its slot for ever.
                Logger.Error(string.Format(NotFoundGroup, group));
                downloadGroup[group] = -1f;
                ProgressingGroup.Remove(group);
                continue;
            }
            if (GetDownloadProgress(group) >= 100)
            {
                ProgressingGroup.Remove(group);
                startGroup.Remove(group);
            }
            else if (!startGroup.Contains(group))
            {
                // Started before it is listed, so the download does not see its own entry.
                StartRoutine(DownloadAsync(group, config.assets, true, true));
                // The routine may already have failed or finished inside StartRoutine; listing it
                // then would leave a stale entry.
                if (ProgressingGroup.Contains(group) && GetDownloadProgress(group) < 100) startGroup.Add(group);
            }
        }
    }

    /// <summary>
    /// With download false it only sizes the assets: it can mark the group complete or failed, but
    /// starts no transfer.
    /// </summary>
    internal IEnumerator DownloadAsync(string group, string[] assets, bool updateManifest, bool download)
    {
        if (startGroup.Contains(group)) yield break;
        if (download) downloadGroup[group] = 0f;
        if (updateManifest)
        {
            while (!isVersionInit) yield return null;
            // A null check means no active manager; sizing then goes on with the manifest the
            // store has.
            if (UpdateVersionAsync() is { } check) yield return check;
        }
        var size = Store.GetDownloadSize(assets);
        yield return size;
        if (!size.IsSuccess)
        {
            // A size that cannot be had is a failure, and frees the slot.
            Fail(group);
            yield break;
        }
        if (size.Remaining == 0) downloadGroup[group] = 100f;
        else if (download) StartRoutine(Downloading(size, group));
    }

    private void Fail(string group)
    {
        downloadGroup[group] = -1f;
        PreparedGroup.Remove(group);
        ProgressingGroup.Remove(group);
        startGroup.Remove(group);
        Logger.Warning(string.Format("Group Download Error. group={0}", group));
    }

    private IEnumerator Downloading(StoreSizeQuery size, string group)
    {
        groupRetryTimes[group] = 0;
        string[] assets = groupBundlesMap.TryGetValue(group, out var config) ? config.assets : [];
        var task = Store.Download(assets);
        downloadTasks[group] = task;
        task.ProgressChanged += p => downloadGroup[group] = p;
        while (!task.IsSuccess)
        {
            if (task.IsDone)
            {
                // With maxRetryTimes at 3, a transfer gets its first try and three restarts, four
                // in all.
                if (groupRetryTimes[group] >= maxRetryTimes) break;
                groupRetryTimes[group]++;
                // Capped at 1 because Schedule takes 100 as complete and would retire the group.
                task.ProgressChanged += p => downloadGroup[group] = Math.Min(p, 1f);
                task.Restart();
                // Looks at the restarted task at once, without waiting a frame; the retry count
                // bounds this.
                continue;
            }
            yield return null;
        }
        float final = task.IsSuccess ? 100f : -1f;
        if (task.IsSuccess)
        {
            downloadGroup[group] = 100f;
            Logger.Warning(string.Format("Group DOWNLOAD completed. {0}", group));
        }
        else
        {
            downloadGroup[group] = -1f;
            // Must come before the task entry is removed below, since StopDownload does nothing
            // without one and the slot would stay taken.
            StopDownload(group);
            Logger.Warning(string.Format("Group Download Error. group={0}", group));
        }
        // The result of a joined name goes to its parts as well: when "A_B" succeeds, "A" and "B"
        // are also set to 100, and to -1 when it fails.
        if (group.Contains('_'))
            foreach (string part in group.Split('_'))
            {
                downloadGroup[part] = final;
                downloadTasks.Remove(part);
            }
        // A group asked for again after a stop has a newer task under its name.
        if (downloadTasks.TryGetValue(group, out var now) && ReferenceEquals(now, task)) downloadTasks.Remove(group);
    }
}
