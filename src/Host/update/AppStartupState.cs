using System.Collections;
using Orvenkit;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The first application state: makes the data folder hold the scripts, bundles and language
/// files of the installed package, unpacking them when the package's build stamp differs from
/// the one stored at the last extraction, then hands over to the update state. The debug start
/// copies the packaged files one by one and goes straight to the run state. The stamp is stored
/// only when everything is in place, and a fatal error ends the walk where it happens.
/// </summary>
public sealed partial class AppStartupState : LumtableFSMState
{
    /// <summary>The stamp until "AppVersion.txt" was read.</summary>
    public const int UnreadTimeStamp = -10000;
    /// <summary>"DeviceTimeStampKey" when absent, and while an extraction is under way.</summary>
    public const int NoTimeStamp = -1;

    /// <summary>The package's build stamp.</summary>
    public int appTimeStamp = UnreadTimeStamp;

    /// <summary>A language the program was told to use (the desktop's --lang); it outlasts the preference reset of an extraction.</summary>
    public string? ChosenLanguage { get; set; }

    private PackagedContent content = PackagedContent.Current;

    // Set once a fatal error was shown: no later step may run, whatever the routine runner does.
    private bool aborted;

    public AppStartupState() : base((uint)GameStateType.AppStartup, "AppStartup") { }

    /// <summary>True once a fatal error ended the walk.</summary>
    public bool Aborted => aborted;

    public override void OnEnter(LumtableFSMState? pre)
    {
        try
        {
            content = PackagedContent.Current;
            PanelManager.getInstance().CreatePanel(ZidirConst.LoadingViewPath, StartupScreens.LoadingPanelName, false);
            RoutineManager.Instance.AddRoutine(!AppConst.DebugMode || LocalHotfix.isLocalHotfix ? Step(StartCheck()) : Step(DebugCheck()));
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public override void Update(float deltaTime, float unscaleTime) { }

    public override void OnLeave(LumtableFSMState? next) { }

    public static bool IsLuaFolderComplete() => Directory.Exists(Util.LuaDirectory);
    public static bool IsBunldeFolderComplete() => Directory.Exists(Util.BundleDirectory);
    public static bool IsLanguageFolderComplete() => Directory.Exists(Util.LanguageDirectory);
    public static bool IsFolderComplete() => IsLuaFolderComplete() && IsBunldeFolderComplete() && IsLanguageFolderComplete();

    private static int StoredTimeStamp => PersistentDataMgr.GetInt(ZidirConst.DeviceTimeStampKey, NoTimeStamp);

    /// <summary>The normal start: unpack when the package is new or a folder is missing, then the update state.</summary>
    public IEnumerator StartCheck()
    {
        yield return Step(GetAppTimeStamp());
        if (aborted) yield break;
        if (StoredTimeStamp != appTimeStamp || !IsFolderComplete())
        {
            FBToolKit.FacebookLogAppEvent("pj_unzip_start", 0, "");
            yield return Step(CopyLanguageFile());
            if (aborted) yield break;
            yield return Step(RecoverAppFile());
            if (aborted) yield break;
            FBToolKit.FacebookLogAppEvent("pj_unzip_end", 0, "");
        }
        RuvadIrozar.ChangeState((uint)GameStateType.AppUpdate);
    }

    /// <summary>The debug start: the packaged files copied one by one as "files.txt" lists them, then the run state.</summary>
    public IEnumerator DebugCheck()
    {
        yield return Step(VersionManager.InitInstance());
        if (aborted) yield break;
        yield return Step(GetAppTimeStamp());
        if (aborted) yield break;
        // Debug builds read their bundles from the package, so only scripts and languages count.
        if (StoredTimeStamp == appTimeStamp && IsLuaFolderComplete() && IsLanguageFolderComplete())
        {
            RuvadIrozar.ChangeState((uint)GameStateType.AppRun);
            yield break;
        }
        yield return Step(CopyLanguageFile());
        if (aborted) yield break;
        RuvadIrozar.UpdateProgress(Localizable.GetGameStateStr(GameStateType.AppStartup), -1);

        string target = Util.DataPath;
        Directory.CreateDirectory(target);
        string listPath = target + PackagedFileList.FileName;
        yield return Step(CopyRawAssetToPath(PackagedContent.InPlatformFolder(PackagedFileList.FileName), listPath));
        if (aborted) yield break;
        var files = File.Exists(listPath) ? PackagedFileList.Parse(File.ReadAllText(listPath)) : new List<string>();
        foreach (string file in files)
        {
            string? to = DataFolderPath(target, file);
            if (to is null) continue;
            yield return Step(CopyRawAssetToPath(PackagedContent.InPlatformFolder(file), to));
            if (aborted) yield break;
        }

        yield return new WaitForSeconds(0.05f);
        Logger.Log("手机测试版：复制本地文件完成");
        PersistentDataMgr.SetInt(ZidirConst.DeviceTimeStampKey, appTimeStamp);
        PersistentDataMgr.Save();
        RuvadIrozar.ChangeState((uint)GameStateType.AppRun);
    }

    /// <summary>
    /// Reads the package's build stamp from "AppVersion.txt" (a number or a decimal string). An
    /// unreadable record gives a random stamp, so that the stored one cannot match and the package is unpacked.
    /// </summary>
    public IEnumerator GetAppTimeStamp()
    {
        string text = content.ReadText(PackagedContent.InPlatformFolder(AppVersionRecord.FileName));
        try
        {
            if (AppVersionRecord.ReadTimestamp(text) is { } stamp) appTimeStamp = stamp;
        }
        catch (Exception e)
        {
            appTimeStamp = Random.Shared.Next();
            Report(e);
        }
        yield return null;
    }

    // A name from "files.txt" as a path below the data folder; null, logged, when it would leave it.
    private static string? DataFolderPath(string folder, string name)
    {
        try
        {
            return SafePath.Combine(folder, name);
        }
        catch (ArgumentException)
        {
            Logger.Error("[AppStartupState] \"" + name + "\" in " + PackagedFileList.FileName + " leads outside the data folder; not copied");
            return null;
        }
    }

    /// <summary>
    /// Runs a step so that an exception in it is a fatal start-up error rather than the end of
    /// that step alone, and so that nothing of it runs once the walk was aborted.
    /// </summary>
    private IEnumerator Step(IEnumerator body)
    {
        while (true)
        {
            object? current;
            try
            {
                if (aborted || !body.MoveNext()) yield break;
                current = body.Current;
            }
            catch (Exception e)
            {
                Fail(e);
                yield break;
            }
            yield return current;
        }
    }

    /// <summary>A fatal error through the root's handler; the walk ends here.</summary>
    private void Abort(string tipsStr)
    {
        aborted = true;
        RuvadIrozar.AbortErrorHandler(tipsStr);
    }

    /// <summary>An unexpected failure: a box whose answers quit, the crash report and the log line.</summary>
    private void Fail(Exception e)
    {
        aborted = true;
        string message = "StartUp:" + DateTime.Now + e.Message;
        TipsManager.Instance.Push("InitFaild", message, RuvadIrozar.QuitApplication, RuvadIrozar.QuitApplication, "", "");
        CommonUtils.ReportException("InitFaild", message, e.StackTrace ?? "");
        Logger.Error(e);
    }

    /// <summary>A failure the start survives: the crash report and the log line.</summary>
    private static void Report(Exception e)
    {
        CommonUtils.ReportException("InitFaild", "StartUp:" + DateTime.Now + e.Message, e.StackTrace ?? "");
        Logger.Error(e);
    }
}
