using System.Collections;
using Orvenkit;
using Orvenkit.Engine;

namespace Tessarin;

public sealed partial class RuvadIrozar
{
    /// <summary>The Android API level; the desktop has none.</summary>
    public static int AndroidApiLevel => 0;

    private static bool DebugOrLocalHotfix => AppConst.DebugMode || LocalHotfix.isLocalHotfix;

    /// <summary>
    /// The outside services in the order they must start; the order is part of the contract.
    /// The error pop-ups of debug builds join at "LogManager".
    /// </summary>
    public static IReadOnlyList<StartStep> ThirdSdkSteps() => new List<StartStep>
    {
        new("ADLocalLog", root => root.SceneObject.AddComponent<ADLocalLog>()),
        new("FBToolKit.FacebookInit", _ => FBToolKit.FacebookInit()),
        new("OnesignalUtil.Init", _ => OnesignalUtil.Init()),
        new("Bugly", _ => InitCrashReporting()),
        new("GoogleMobileAds", _ => InitAds()),
        new("LogManager", root => root.InitLogManager()),
        new("FirebaseUtils", root => { _ = FirebaseUtils.Instance; }),
        new("TalkingData", _ => TalkingDataToolKit.Instance.Init("")),
        new("Umeng", _ => UmengToolKit.Instance.Init()),
        new("AppsFlyer", _ => AppsFlyerToolKit.Instance.Init()),
        new("Adjust", _ => AdjustToolKit.Instance.Init()),
    };

    private void InitThirdSDK()
    {
        foreach (var step in ThirdSdkSteps()) step.Run(this);
    }

    /// <summary>The application states: the startup state is the start state.</summary>
    private static IReadOnlyList<(LumtableFSMState State, bool IsStart)> ApplicationStates() => new List<(LumtableFSMState, bool)>
    {
        (new AppStartupState(), true),
        (new AppUpdateState(), false),
        (new AppRunState(), false),
    };

    private void InitGameState()
    {
        FSM = new LumtableFSMStateMachine();
        foreach (var (state, isStart) in ApplicationStates()) FSM.AddState(state, isStart);
    }

    /// <summary>The on-screen error pop-ups, only in debug builds and local hotfix mode.</summary>
    public LogManager? logM;

    private void InitLogManager()
    {
        if (!DebugOrLocalHotfix || logM is { IsAlive: true }) return;
        var o = new SceneObject(Engine, "LogManager");
        o.SurviveSceneLoads();
        logM = o.AddComponent<LogManager>();
        LogManager.ReloadAction ??= ScriptReload.Request;
        if (LocalHotfix.isLocalHotfix && HostSettings.Current.Diagnostics.DevReloadTrigger is { Length: > 0 } trigger)
            DevReloadWatcher.Attach(o, trigger);
    }

    private static void InitCrashReporting()
    {
        Logger.Warning("start init bugly=========" + DebugOrLocalHotfix);
        // Handled exceptions always go to the local crash-report log (CommonUtils.ReportException);
        // the crash service joins where the platform has it.
        string id = ThirdPartyConst.BuglyAppId;
        if (ServiceAnswers.Start("Bugly", () => NativePlugin.CallStatic<bool>(ServicePlugins.CrashReport, "Init", id, DebugOrLocalHotfix), id))
            NativePlugin.CallStatic(ServicePlugins.CrashReport, "EnableExceptionHandler");
    }

    private static void InitAds()
    {
        // No ads SDK runs on this platform; the toolkit says once why ads stay off, with or without a unit id.
        AdMobToolkit.Instance.Init();
    }

    /// <summary>Tries the Android 8 crash fix once a second until it reports success or throws.</summary>
    public static IEnumerator BeginFix(Func<bool> fix)
    {
        while (true)
        {
            bool done;
            try
            {
                done = fix();
            }
            catch (Exception e)
            {
                Logger.Log("FixAndroidOCrash Error ! " + e);
                yield break;
            }
            if (done)
            {
                Logger.Log("FixAndroidOCrash Suceecss");
                yield break;
            }
            yield return new WaitForSeconds(1f);
        }
    }

    // The device toolkit's fix joins here; the desktop never needs it.
    private static bool FixAndroidOCrash() => true;
}
