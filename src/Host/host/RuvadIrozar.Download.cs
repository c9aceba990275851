using System.Collections;
using Orvenkit.Engine;

namespace Tessarin;

public sealed partial class RuvadIrozar
{
    /// <summary>Megabytes counted as downloaded over the files of the current batch.</summary>
    public float curTotalSize;
    private float passTime;
    private float hasLoadSize;
    private string curNetSpeed = "";

    // The total the current batch counts towards, and what each of its files added to curTotalSize.
    private float batchTotalSize = -1f;
    private readonly Dictionary<string, float> batchAddedByUrl = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts counting a new batch of downloads from zero. A download with another total than the
    /// running batch starts a new batch as well.
    /// </summary>
    public void BeginDownloadBatch(float totalSize = -1f)
    {
        batchTotalSize = totalSize;
        batchAddedByUrl.Clear();
        curTotalSize = 0;
        hasLoadSize = 0;
        passTime = 0;
        curNetSpeed = "";
    }

    /// <summary>
    /// Downloads one file (a routine; run it on <see cref="RoutineManager"/>). On success
    /// <paramref name="finishEvent"/> gets the finished request and <paramref name="args"/>; on
    /// failure <paramref name="errorEvent"/> runs, or the player is asked to retry or quit.
    /// <paramref name="curSize"/> and <paramref name="totalSize"/> are megabytes; a total of -1 shows no progress.
    /// </summary>
    public IEnumerator ReLoadRes(string url, Dictionary<string, object>? args,
        Action<WebRequestOperation, Dictionary<string, object>?>? finishEvent, Action? errorEvent,
        float curSize, float totalSize, bool isRetry) =>
        ReLoadRes(url, args, finishEvent, errorEvent, curSize, totalSize, isRetry, null);

    /// <summary>
    /// <see cref="ReLoadRes(string, Dictionary{string, object}?, Action{WebRequestOperation, Dictionary{string, object}?}?, Action?, float, float, bool)"/>
    /// with the body kept and checked as <paramref name="target"/> says. A body that fails its
    /// checks is a failed download; a resumed one is fetched once more, whole, first.
    /// </summary>
    public IEnumerator ReLoadRes(string url, Dictionary<string, object>? args,
        Action<WebRequestOperation, Dictionary<string, object>?>? finishEvent, Action? errorEvent,
        float curSize, float totalSize, bool isRetry, DownloadTarget? target)
    {
        Logger.Log("ReloadRes = " + url);
        // Downloaded bundles are not cached by the engine, so there is no bundle cache to clear.
        if (HostSettings.Current.ReachabilityOf(Engine.Network) == NetworkReachability.NotReachable)
        {
            TipsManager.Instance.Push("DownLoadRes", Localizable.NetWorkError,
                () => RoutineManager.Instance.AddRoutine(ReLoadRes(url, args, finishEvent, errorEvent, curSize, totalSize, false, target)),
                QuitApplication, Localizable.Retry, "");
            yield break;
        }

        bool counted = totalSize != -1f;
        if (counted && totalSize != batchTotalSize) BeginDownloadBatch(totalSize);
        if (isRetry && batchAddedByUrl.Remove(url, out float added))
            curTotalSize = Math.Max(0f, curTotalSize - added);

        bool mayResume = target?.Resume == true;
        WebRequestOperation request;
        string? problem;
        while (true)
        {
            var file = new FileCount(url, curSize, totalSize);
            float totalProgress = 0f;
            var web = WebRequest.Get(url);
            web.IdleTimeout = HostSettings.Current.DownloadIdleTimeoutSeconds;
            target?.Prepare(web, mayResume);
            request = web.Send(Engine);
            while (!request.IsDone)
            {
                if (counted)
                {
                    totalProgress = Count(file, request.Progress, Engine.Time.DeltaTime);
                    UpdateDownloadProgress(totalProgress, totalSize, curNetSpeed);
                }
                yield return null;
            }

            problem = request.Error;
            if (problem is null && target is not null) problem = target.Verify(request);
            bool success = problem is null;
            // The last bytes arrive together with the end of the transfer: count them too.
            if (counted && success) totalProgress = Count(file, 1f, 0f);
            if (counted && 1f - totalProgress < 0.02f) UpdateDownloadProgress(1f, totalSize, "");
            else if (counted && success) UpdateDownloadProgress(totalProgress, totalSize, curNetSpeed);
            if (success || request.Error is not null || !(request.ResumedFrom > 0)) break;
            // The part kept from an earlier attempt did not belong to this file after all.
            Logger.Warning($"ReLoadRes: {url} continued at byte {request.ResumedFrom} failed its check ({problem}); fetching it whole");
            request.Dispose();
            if (batchAddedByUrl.Remove(url, out float partial)) curTotalSize = Math.Max(0f, curTotalSize - partial);
            mayResume = false;
        }

        if (problem is not null)
        {
            string message = string.Format("ReLoadRes. Download Error. url = {0} ,error = {1} ", url, problem);
            Logger.Log(message);
            CommonUtils.ReportException("下载资源出错", message, "RuvadIrozar.ReLoadRes()");
        }
        try
        {
            if (problem is null)
            {
                finishEvent?.Invoke(request, args);
                yield break;
            }
        }
        finally
        {
            request.Dispose();
        }
        if (errorEvent is not null)
        {
            errorEvent();
            yield break;
        }
        PushLoadError(() => RoutineManager.Instance.AddRoutine(ReLoadRes(url, args, finishEvent, errorEvent, curSize, totalSize, true, target)));
    }

    /// <summary>The "loadError" prompt: retry, or quit.</summary>
    public static void PushLoadError(Action retry) =>
        TipsManager.Instance.Push("loadError", Localizable.UpgradeError, retry, QuitApplication, Localizable.Retry, "");

    /// <summary>Adds what the file loaded since the last count; returns the batch's progress.</summary>
    private float Count(FileCount file, float requestProgress, float frameTime)
    {
        float loaded = file.CurSize * requestProgress;
        float delta = loaded - file.Loaded;
        file.Loaded = loaded;
        float before = curTotalSize;
        curTotalSize = Math.Min(curTotalSize + delta, file.TotalSize);
        file.Added += curTotalSize - before;
        batchAddedByUrl[file.Url] = file.Added;
        hasLoadSize += delta;
        passTime += frameTime;
        if (passTime > 0.5f)
        {
            passTime -= 0.5f;
            curNetSpeed = TransformNetSpeedStr(hasLoadSize, 0.5f);
            hasLoadSize = 0f;
        }
        return file.TotalSize > 0 ? curTotalSize / file.TotalSize : requestProgress;
    }

    /// <summary>One file's share of the batch count.</summary>
    private sealed class FileCount(string url, float curSize, float totalSize)
    {
        public string Url { get; } = url;
        public float CurSize { get; } = curSize;
        public float TotalSize { get; } = totalSize;
        public float Loaded;
        public float Added;
    }
}
