using System.Collections;
using System.Text.Json;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The second application state: fetches the update descriptor, compares application and data
/// versions, asks the player where it must, stages the changed script archives and bundles one
/// by one, installs them together once all are there, and changes to the run state. Nothing
/// installed changes before every file of the update is verified; a start that finds a
/// complete staged update finishes installing it first.
/// </summary>
public sealed partial class AppUpdateState : LumtableFSMState
{
    public int mDownloadResIndex = -1;
    public readonly Dictionary<string, int> mRetryTimes = new();
    public float downloadTotalSize;
    public readonly List<FileStruct> downloadList = new();
    public readonly List<FileStruct> removeList = new();
    public Dictionary<string, string> localFileData = new();
    public bool mustUpdate;

    private Net.NetDetectionHandler? _detection;

    /// <summary>A descriptor the next run of the state takes instead of fetching one; used once.</summary>
    public static HotUpdateData? PresetDescriptor { get; set; }

    public AppUpdateState() : base((uint)GameStateType.AppUpdate, "AppUpdate") { }

    private static RoutineManager Routines => RoutineManager.Instance;

    public override void OnEnter(LumtableFSMState? pre)
    {
        try
        {
            FBToolKit.FacebookLogAppEvent("pj_hot_update_start", 0, "");
            foreach (string problem in HostSettings.Current.ValidateUpdate()) Logger.Warning("Host settings: " + problem);
            if (!FinishStagedPromotion()) return;
            AppData.ChannelData!.Svn = PersistentDataMgr.GetInt(ZidirConst.SvnVersionKey, 0);
            _detection ??= HttpDetectionHandler;
            Net.LumtableHttpClient.getInstance().ReceiveNetDetectionHandler += _detection;
            Routines.AddRoutine(HotUpdateHandle());
        }
        catch (Exception e)
        {
            Fail("Update:", e, () => TipsManager.Instance.Push("InitFaild", "Update:" + DateTime.Now + e.Message,
                RuvadIrozar.QuitApplication, RuvadIrozar.QuitApplication, "", ""));
        }
    }

    public override void Update(float deltaTime, float unscaleTime) { }

    public override void OnLeave(LumtableFSMState? next)
    {
        FBToolKit.FacebookLogAppEvent("pj_hot_update_end", 0, "");
        if (_detection is not null) Net.LumtableHttpClient.getInstance().ReceiveNetDetectionHandler -= _detection;
    }

    public static void UpdateFinish() => RuvadIrozar.ChangeState((uint)GameStateType.AppRun);

    /// <summary>Steps 1 to 7: the descriptor, the group downloads' address, the version comparison.</summary>
    public IEnumerator HotUpdateHandle()
    {
        // A descriptor fetched just before the state was entered (local hotfix) is used as it is.
        if (PresetDescriptor is { } preset)
        {
            PresetDescriptor = null;
            AppData.HotUpdateData = preset;
        }
        else yield return RequestHotUpdateData();
        if (AppData.HotUpdateData is { } descriptor)
        {
            VersionManager.SetDownloadURL(descriptor.VDic);
            yield return VersionManager.InitInstance();
            AppVersionStateHandle(CheckGameVersion());
            yield break;
        }
        TipsManager.Instance.Push("netError", Localizable.NetWorkError,
            () => Routines.AddRoutine(HotUpdateHandle()),
            () => NetWorkUtils.OpenNetworkDetection(true),
            Localizable.Retry, Localizable.NetworkDetection);
    }

    /// <summary>Step 1: the descriptor request; the redirect's use is counted for the request sent.</summary>
    public IEnumerator RequestHotUpdateData()
    {
        AppData.HotUpdateData = null;
        ShowStep(1);
        FBToolKit.FacebookLogAppEvent("pj_request_hot_update_info", 0, "");
        var channel = AppData.ChannelData;
        var address = new HotUpdateAddress(PersistentDataMgr.Store);
        var www = WebRequest.Get(address.GetUrl(channel?.ChannelID, channel?.Branch));
        www.MaxResponseBytes = HostSettings.Current.MaxUpdateListBytes;
        bool done = false;
        Net.LumtableHttpClient.getInstance().request(www, op =>
        {
            done = true;
            OnFinishHotUpdateInfo(op);
        }, op =>
        {
            done = true;
            Logger.Warning("[AppUpdateState] the update descriptor " + www.Url + " could not be fetched: " + op.Error);
        });
        address.ConsumeRedirectUse();
        while (!done) yield return null;
    }

    /// <summary>Step 4: the descriptor, or in local hotfix mode the one the developer stored.</summary>
    public void OnFinishHotUpdateInfo(WebRequestOperation response)
    {
        ShowStep(4);
        string body = "";
        try
        {
            if (response.Data.LongLength > HostSettings.Current.MaxUpdateListBytes)
                throw new InvalidDataException($"the descriptor of {response.Data.LongLength} bytes is above the limit of {HostSettings.Current.MaxUpdateListBytes}");
            body = response.Text;
            var descriptor = HotUpdateData.FromJson(body);
            if (LocalHotfix.isLocalHotfix && PersistentDataMgr.GetString(ZidirConst.LocalHotUpdateVersionKey, "") is { Length: > 0 } stored)
                descriptor = HotUpdateData.FromJson(stored);
            // Scripts and data are code the host runs: a descriptor that sends them over plain http is refused.
            if (descriptor.ServerURL.Length > 0 && PlainHttpRule.Check(descriptor.ServerURL) is { } refused)
                throw new InvalidDataException("ServerURL " + refused);
            AppData.HotUpdateData = descriptor;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or NotSupportedException)
        {
            CommonUtils.ReportException("InitFaild", string.Format("OnFinishHotUpdateInfo='{0}', {1}", body, e.Message), e.StackTrace ?? "");
            Logger.Error(e);
        }
    }

    /// <summary>The network check view's answer: "retry" and "close" ask again, "skip" skips.</summary>
    public void HttpDetectionHandler(string res)
    {
        if (string.IsNullOrEmpty(res)) return;
        string? button;
        try
        {
            using var doc = JsonDocument.Parse(res);
            button = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("btn", out var b) && b.ValueKind == JsonValueKind.String
                ? b.GetString()
                : null;
        }
        catch (JsonException e)
        {
            Logger.Warning("[AppUpdateState] network check answer is not JSON: " + e.Message);
            return;
        }
        if (button is "retry" or "close") Routines.AddRoutine(HotUpdateHandle());
        else if (button == "skip") SkipHotUpdate();
    }

    /// <summary>Step 5: play without the update; the installed data stays as it is.</summary>
    public void SkipHotUpdate()
    {
        ShowStep(5);
        AppData.HotUpdateData = new HotUpdateData();
        FBToolKit.FacebookLogAppEvent("pj_skip_hot_update", 0, "");
        new HotUpdateAddress(PersistentDataMgr.Store).ClearRedirect();
        UpdateFinish();
    }

    /// <summary>Step 6.</summary>
    public AppVersionState CheckGameVersion()
    {
        string v = AppData.ChannelData?.Version ?? "";
        var d = AppData.HotUpdateData!;
        if (CommonUtils.CompareVersion(v, d.MinVersion) == -1) return AppVersionState.MustUpdateAPP;
        int newest = CommonUtils.CompareVersion(v, d.Version);
        if (newest == -1) return AppVersionState.HaveNewerApp;
        if (newest == 1) return AppVersionState.NotHotUpdate;
        return CheckDataVersion();
    }

    public AppVersionState CheckDataVersion()
    {
        int s = AppData.ChannelData?.Svn ?? 0;
        var d = AppData.HotUpdateData!;
        if (LocalHotfix.isLocalHotfix) return s < d.MinSvnVersion ? AppVersionState.MustHotUpdateData : AppVersionState.NotHotUpdate;
        if (s == d.SvnVersion) return AppVersionState.NotHotUpdate;
        if (s < d.MinSvnVersion) return AppVersionState.MustHotUpdateData;
        if (s < d.SvnVersion) return AppVersionState.HaveNewerData;
        return AppVersionState.MustHotUpdateData;
    }

    /// <summary>Step 7.</summary>
    public void AppVersionStateHandle(AppVersionState state)
    {
        ShowStep(7);
        switch (state)
        {
            case AppVersionState.MustUpdateAPP:
                AskDownloadNewApp(true, RuvadIrozar.QuitApplication);
                break;
            case AppVersionState.HaveNewerApp:
                AskDownloadNewApp(false, () => AppVersionStateHandle(CheckDataVersion()));
                break;
            case AppVersionState.MustHotUpdateData:
                Routines.AddRoutine(AskHotUpdate(true));
                break;
            case AppVersionState.HaveNewerData:
                Routines.AddRoutine(AskHotUpdate(false));
                break;
            default:
                UpdateFinish();
                break;
        }
    }

    private static void ShowStep(int step) => RuvadIrozar.UpdateProgress(Localizable.GetVersionCheckStr(step), -1);

    /// <summary>A fatal start-up failure: the player's box, the "InitFaild" report and the error line.</summary>
    private static void Fail(string place, Exception e, Action show)
    {
        show();
        CommonUtils.ReportException("InitFaild", place + DateTime.Now + e.Message, e.StackTrace ?? "");
        Logger.Error(e);
    }
}
