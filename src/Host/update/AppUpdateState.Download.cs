/*
 * Fetches the entries of downloadList into the staging folder one at a time, then installs them
 * together. HotUpdateDownLoad resets the shared index mDownloadResIndex and starts DownLoadRes,
 * which requests the first entry not yet staged and ends. FinishOneRes handles the finished
 * download and queues DownLoadRes again, so the two alternate until the list is exhausted. Install
 * then writes a promotion plan and promotes it. FinishStagedPromotion runs on entering the state,
 * before any new lists are fetched, and promotes a plan still on disk.
 */
using System.Collections;
using Orvenkit.Engine;

namespace Tessarin;

public sealed partial class AppUpdateState
{
    /// <summary>The batch total the progress counts towards; small updates show no bar.</summary>
    private float ProgressTotal => downloadTotalSize <= 0.5f ? -1f : downloadTotalSize;

    public IEnumerator HotUpdateDownLoad()
    {
        RuvadIrozar.UpdateProgress(Localizable.GetUpdateCheckStr(1), -1);
        // DownLoadRes increments before it reads, so -1 makes entry 0 the first one.
        mDownloadResIndex = -1;
        Root.BeginDownloadBatch(ProgressTotal);
        yield return DownLoadRes(false);
    }

    /// <summary>The next file: already staged ones are taken as they are, the first missing one is fetched.</summary>
    public IEnumerator DownLoadRes(bool isRetry)
    {
        // The index stays on the requested entry after this routine ends, because FinishOneRes
        // uses it to find what was downloaded.
        while (++mDownloadResIndex < downloadList.Count)
        {
            var entry = downloadList[mDownloadResIndex];
            if (_staging.IsStaged(entry))
            {
                // Staged files count as progress already made, capped at the total. With 0.4 MB to
                // fetch, ProgressTotal is -1 and nothing is added.
                if (ProgressTotal > 0) Root.curTotalSize = Math.Min(Root.curTotalSize + entry.size, ProgressTotal);
                continue;
            }
            var target = new DownloadTarget
            {
                FilePath = _staging.PartPath(entry),
                Resume = true,
                MaxBytes = HostSettings.Current.MaxUpdateFileBytes,
                Md5 = entry.checkDigest ? entry.md5 : null,
            };
            yield return Root.ReLoadRes(entry.serverPath, null, FinishOneRes, null, entry.size, ProgressTotal, isRetry, target);
            yield break;
        }
        // Also reached without any request when every entry was already staged. On false the error
        // box is up and the state must not change.
        if (Install()) UpdateFinish();
    }

    /// <summary>A verified file: unpacked or placed in its staging folder, then recorded there.</summary>
    public void FinishOneRes(WebRequestOperation response, Dictionary<string, object>? args)
    {
        var entry = downloadList[mDownloadResIndex];
        string part = _staging.PartPath(entry);
        string item = _staging.ItemFolder(entry);
        var code = DecompressReturnCode.OK;
        try
        {
            if (entry.IsArchive)
            {
                UpdateStaging.Fresh(item);
                code = ZipUtils.DecompressFileGZip(part, item);
            }
            else _staging.Place(part, entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Disk errors take the same retry path as an archive that does not unpack.
            Logger.Error($"[AppUpdateState] \"{entry.name}\" could not be staged: {e.Message}");
            code = DecompressReturnCode.FileError;
        }
        if (code == DecompressReturnCode.SpaceNotEnough)
        {
            // No further routine is queued, so the download chain stops at this entry.
            RuvadIrozar.DecompressErrorHandler(DecompressReturnCode.SpaceNotEnough, "");
            return;
        }
        if (code == DecompressReturnCode.FileError)
        {
            // The archive matched its digest yet does not unpack: it is fetched whole again.
            TryDelete(part);
            if (entry.IsArchive) TryDeleteFolder(item);
            // Stepping back cancels the next increment: after a failure at index 4 it becomes 3,
            // and the retry requests 4 again.
            mDownloadResIndex--;
            mRetryTimes[entry.name] = mRetryTimes.GetValueOrDefault(entry.name) + 1;
            // Failures are counted per file name: the first and second offer a retry, the third is
            // fatal.
            if (mRetryTimes[entry.name] > 2)
            {
                RuvadIrozar.DecompressErrorHandler(DecompressReturnCode.FileError, "UnzipUFile:" + entry.name);
                return;
            }
            TipsManager.Instance.Push("zipError", Localizable.DecompressFileError,
                () => Routines.AddRoutine(DownLoadRes(true)), RuvadIrozar.QuitApplication, Localizable.Retry, "");
            return;
        }
        // A plain file was moved; an unpacked archive's download is done with.
        if (entry.IsArchive) TryDelete(part);
        // Recorded only once the content is in place, so an interruption before this point leaves
        // the entry to be fetched again.
        _staging.MarkStaged(entry);
        Routines.AddRoutine(DownLoadRes(false));
    }

    /// <summary>
    /// Marks the staged update complete and installs it: files, "Info_Version", stale bundles,
    /// "Info_Local", the revision. False after a fatal error.
    /// </summary>
    private bool Install()
    {
        try
        {
            // Starting from the installed record keeps the digests of files this update does not
            // touch.
            var plan = new PromotionPlan { SvnVersion = AppData.HotUpdateData?.SvnVersion ?? 0, InfoVersion = new(localFileData) };
            foreach (var entry in downloadList)
            {
                // An archive is promoted as a folder, a plain file under its own name. The
                // manifest bundle is an archive too, but only Lua archives are marked as scripts.
                plan.Items.Add(entry.IsArchive
                    ? new PromotionPlan.Item { Folder = StagedPath(_staging.ItemFolder(entry)), Scripts = entry.type == FileType.Lua }
                    : new PromotionPlan.Item { File = StagedPath(_staging.ItemFile(entry)), Name = entry.name });
                if (entry.recorded) plan.InfoVersion[entry.name] = entry.md5;
            }
            foreach (var removal in removeList)
            {
                // A stale bundle has removals for two path layouts, so the same name can come up
                // twice; the second removal finds nothing.
                plan.InfoVersion.Remove(removal.name);
                plan.Remove.Add(Path.GetRelativePath(Util.BundleDirectory, removal.localPath).Replace('\\', '/'));
            }
            Directory.CreateDirectory(_staging.Folder);
            // Written before anything is promoted, so that if the program stops midway the next
            // start can read the plan and finish it.
            plan.Write(_staging.PlanPath);
            return Promote(plan, _staging);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Fail("Update:", e, () => RuvadIrozar.AbortErrorHandler(Localizable.InitFaild + "9"));
            return false;
        }
    }

    /// <summary>
    /// Plan paths are relative to the staging folder and use forward slashes.
    /// </summary>
    private string StagedPath(string path) => Path.GetRelativePath(_staging.Folder, path).Replace('\\', '/');

    /// <summary>A complete staged update left by an earlier start is installed before anything else. False after a fatal error.</summary>
    private static bool FinishStagedPromotion()
    {
        var staging = UpdateStaging.Current;
        // Having no plan to read is the normal case and counts as success.
        if (PromotionPlan.Read(staging.PlanPath) is not { } plan) return true;
        Logger.Warning("[AppUpdateState] installing the update to revision " + plan.SvnVersion + " an earlier start staged");
        return Promote(plan, staging);
    }

    /// <summary>
    /// Handles its own failures, so Install does not report the same error a second time.
    /// </summary>
    private static bool Promote(PromotionPlan plan, UpdateStaging staging)
    {
        try
        {
            plan.Promote(staging);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Fail("Update:", e, () => RuvadIrozar.AbortErrorHandler(Localizable.InitFaild + "9"));
            return false;
        }
    }

    /// <summary>
    /// A leftover file is only logged; failed cleanup does not stop the update.
    /// </summary>
    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Warning($"[AppUpdateState] could not remove \"{file}\": {e.Message}");
        }
    }

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Warning($"[AppUpdateState] could not remove \"{folder}\": {e.Message}");
        }
    }
}
