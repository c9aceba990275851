using System.Text.Json;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The developers' local hotfix mode: updates from a content server in the local network, and two
/// actions a developer build binds to buttons, re-run the hot update now and fetch the descriptor
/// now. Off unless switched on; a store build never switches it on. State changes asked for here
/// happen on the next frame: asked from a Lua button, leaving the run state would release the Lua
/// module that is still calling.
/// </summary>
public static class LocalHotfix
{
    public const string RefusalId = "本地热更失败";
    public const string NotLocalHotfixText = "该包体不是本地热更包体";
    public const string NoDataText = "无本地热更数据：";

    public static bool isLocalHotfix;

    /// <summary>True in a store build, which never enters the mode whatever its settings say.</summary>
#if STORE_BUILD
    public const bool StoreBuild = true;
#else
    public const bool StoreBuild = false;
#endif
    public static string HotUpdateURLProtocol = "http";

    /// <summary>The developer content server's address in the local network; a build setting.</summary>
    public static string HotUpdateURLHost
    {
        get => HostSettings.Current.Diagnostics.LocalHotfixHost;
        set => HostSettings.Current.Diagnostics.LocalHotfixHost = value ?? "";
    }

    public static string HotUpdateURLPath = "hotupdate";
    public static string CDNHotUpdateURL = "";
    public static string ProjectName = "";

    /// <summary>The project folder's name on a developer machine: the data path without "/Assets", after its last "/".</summary>
    public static string projectName
    {
        get
        {
            string path = Util.DataPath.Replace("/Assets", "").TrimEnd('/');
            return path[(path.LastIndexOf('/') + 1)..];
        }
    }

    public static string ServerURL => string.Format("{0}://{1}/{2}/{3}/", HotUpdateURLProtocol, HotUpdateURLHost, HotUpdateURLPath, ProjectName);

    public static string HotUpdateInfoUrl =>
        string.Format("{0}://{1}/{2}/{3}/{4}", HotUpdateURLProtocol, HotUpdateURLHost, HotUpdateURLPath, ProjectName, ZidirConst.HotUpdateInfoFile);

    /// <summary>Switches the mode on when the settings ask for it (developer runs), with their project name; never off, never in a store build.</summary>
    public static void ApplySettings(DiagnosticsSettings settings)
    {
        if (StoreBuild || !settings.LocalHotfix) return;
        isLocalHotfix = true;
        if (settings.LocalHotfixProject.Length > 0) ProjectName = settings.LocalHotfixProject;
    }

    /// <summary>Re-runs the hot update: the run state is left (its modules released) and the update state runs again.</summary>
    public static void OnHotUpdate()
    {
        if (!Refused()) NextFrame(() => RuvadIrozar.ChangeState((uint)GameStateType.AppUpdate));
    }

    /// <summary>Fetches the developer server's descriptor and re-runs the hot update with it.</summary>
    public static void CheckHotfix()
    {
        if (Refused()) return;
        var www = WebRequest.Get(HotUpdateInfoUrl);
        www.MaxResponseBytes = HostSettings.Current.MaxUpdateListBytes;
        Net.LumtableHttpClient.getInstance().request(www, OnFinishHotUpdateInfo, op =>
        {
            Logger.Warning("[LocalHotfix] " + www.Url + " could not be fetched: " + op.Error);
            SkipHotUpdate();
        });
    }

    /// <summary>The fetched descriptor, below the project's folder, becomes the one the update state runs with.</summary>
    public static void OnFinishHotUpdateInfo(WebRequestOperation response)
    {
        HotUpdateData descriptor;
        try
        {
            descriptor = HotUpdateData.FromJson(response.Text);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or NotSupportedException)
        {
            Logger.Error("[LocalHotfix] the descriptor of " + response.Request.Url + " is unreadable: " + e.Message);
            SkipHotUpdate();
            return;
        }
        descriptor.ServerURL = string.Format("{0}/{1}", descriptor.ServerURL, ProjectName);
        AppData.HotUpdateData = descriptor;
        // The update state takes it as fetched instead of asking the content server again.
        AppUpdateState.PresetDescriptor = descriptor;
        RuvadIrozar.UpdateProgress(Localizable.GetGameStateStr(GameStateType.AppStartup), -1);
        NextFrame(() => RuvadIrozar.ChangeState((uint)GameStateType.AppUpdate));
    }

    public static void SkipHotUpdate() =>
        TipsManager.Instance.Push(RefusalId, NoDataText + ProjectName, null, null, Localizable.Skip, "");

    private static bool Refused()
    {
        if (isLocalHotfix) return false;
        TipsManager.Instance.Push(RefusalId, NotLocalHotfixText, null, null, Localizable.Skip, "");
        return true;
    }

    private static void NextFrame(Action action)
    {
        if (GameEngine.Current is { } engine) engine.MainThread.Post(action);
        else Logger.Error("[LocalHotfix] no engine is running");
    }
}
