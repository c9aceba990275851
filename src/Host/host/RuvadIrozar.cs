using System.Globalization;
using Orvenkit;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The root component of the main scene: the one global instance, the module registry, the
/// owner of the application state machine, and the bridge of pause and resume to the scripts.
/// </summary>
public sealed partial class RuvadIrozar : Component, IGameModuleManager
{
    public const string LuaModuleName = "LuaModule";
    public const string OnSocketFunction = "LuaAPI.Tcp.OnSocket";
    public const int PausedEvent = 60004;
    public const int ResumedEvent = 60003;

    private static RuvadIrozar? _instance;

    public LumtableFSMStateMachine FSM = null!;
    private bool mIsPause = true;
    private float mPauseTime = -1f;

    private readonly OrderedDictionary<string, IGameModule> modules = new();
    private IGameModule[]? moduleSnapshot;

    public static RuvadIrozar? Instance => _instance;

    /// <summary>The registered modules in registration order, as they are now.</summary>
    public IReadOnlyList<IGameModule> Modules => moduleSnapshot ??= modules.Values.ToArray();

    protected override void OnCreate()
    {
        _instance = this;
        Initialize();
    }

    private void Initialize()
    {
        mIsPause = false;
        LocalHotfix.ApplySettings(HostSettings.Current.Diagnostics);
        EngineLog.Enabled = AppConst.DebugMode || LocalHotfix.isLocalHotfix;
        // An unpaced start (splash skipped) stays so until the update check is answered.
        if (Engine.TargetFrameRate != 0) Engine.TargetFrameRate = AppConst.GameFrameRate;
        Engine.Screen.SleepTimeout = -1;
        if (string.IsNullOrEmpty(CommonUtils.FileRootPath)) CommonUtils.FileRootPath = Util.DataPath;
        ConnectAssetLayer();
        TCP.TcpClient.Settings = HostSettings.Current.Network.ToTransport();
        ZipUtils.Limits.MaxExpandedBytes = HostSettings.Current.ArchiveMaxExpandedBytes;
        InitThirdSDK();
        InitGameState();
        if (PersistentDataMgr.GetInt("fixAndroidO", 0) >= 1 && AndroidApiLevel > 25)
            StartRoutine(BeginFix(FixAndroidOCrash));
    }

    protected override void Update()
    {
        FSM.Update(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);
        UpdateResourceManager();
        if (Engine.TargetFrameRate == 0 && !StartStillUnpaced()) Engine.TargetFrameRate = AppConst.GameFrameRate;
    }

    // Nothing to watch yet: the start-up walk and the wait for the update descriptor, with no box open.
    private bool StartStillUnpaced() =>
        FSM.CurState switch
        {
            null or AppStartupState => true,
            AppUpdateState => AppData.HotUpdateData is null,
            _ => false,
        } && !(TipsManager.IsValid && TipsManager.Instance.tipsList.Count > 0);

    protected override void OnDestroy()
    {
        Logger.Log("RuvadIrozar OnDestroy ==========");
        RemoveAllModules();
        FSM?.Release();
        DisconnectTcpClient();
        CloseLogFile();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnPause(bool paused) => ApplicationStateChange(paused);

    public static bool ChangeState(uint state) => _instance?.FSM.ChangeState(state) ?? false;

    public bool AddModule(IGameModule module)
    {
        if (modules.ContainsKey(module.Name))
        {
            Logger.Error(string.Format("RuvadIrozar.AddModule Failed ,{0} always added", module.Name));
            return false;
        }
        modules.Add(module.Name, module);
        moduleSnapshot = null;
        return true;
    }

    public void RemoveModule(string name)
    {
        if (!modules.TryGetValue(name, out var module)) return;
        try
        {
            module.OnRelease();
        }
        finally
        {
            if (modules.TryGetValue(name, out var now) && ReferenceEquals(now, module)) modules.Remove(name);
            moduleSnapshot = null;
        }
    }

    /// <summary>Releases every module in registration order, each once, then empties the registry.</summary>
    public void RemoveAllModules()
    {
        foreach (var module in Modules)
        {
            // A module a release already removed has had its release.
            if (!modules.TryGetValue(module.Name, out var now) || !ReferenceEquals(now, module)) continue;
            try { module.OnRelease(); }
            catch (Exception e) { Logger.Error("RuvadIrozar.RemoveAllModules: " + module.Name + " release failed: " + e); }
        }
        modules.Clear();
        moduleSnapshot = null;
    }

    public IGameModule? FindModule(string name) => name is not null && modules.TryGetValue(name, out var m) ? m : null;

    public T? FindModule<T>(string name) where T : class => FindModule(name) as T;

    public bool HasModule(string name) => name is not null && modules.ContainsKey(name);

    public int ModuleCount => modules.Count;

    /// <summary>The engine's pause changes, forwarded to the scripts as the events 60004 (paused) and 60003 (resumed).</summary>
    public void ApplicationStateChange(bool isPause)
    {
        Logger.Warning("ApplicationStateChange:" + isPause + (isPause != mIsPause));
        if (isPause == mIsPause)
        {
            if (!isPause) FacebookActivateApp();
            return;
        }
        mIsPause = isPause;
        float t = (float)Engine.Time.RealtimeSinceStartup;
        if (isPause)
        {
            mPauseTime = t;
            Logger.Log("暂停" + Text(t));
            CallScripts(PausedEvent, Text(mPauseTime));
            return;
        }
        Logger.Log("运行" + Text(t));
        float away = (float)Engine.Time.RealtimeSinceStartup - mPauseTime;
        if (mPauseTime > 0 && away > 0) CallScripts(ResumedEvent, Text(away));
        FacebookActivateApp();
    }

    private void CallScripts(int eventId, string text) =>
        FindModule<IScriptCaller>(LuaModuleName)?.CallFunction(OnSocketFunction, eventId, 0, text);

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    // Until the Facebook toolkit lands there is nobody to tell.
    private static void FacebookActivateApp() { }

    // The asset layer reads these host settings through its own seams.
    private static void ConnectAssetLayer()
    {
        AssetEnvironment.LocalHotfix = () => LocalHotfix.isLocalHotfix;
        AssetEnvironment.ChannelAppName = () => AppData.ChannelData?.AppName;
        AssetEnvironment.ChannelDataMissing = () =>
            TipsManager.Instance.Push("VFileNotFound", Localizable.VFileNotFound, QuitApplication, QuitApplication, "", "");
        ResourceManager.RoutineHost = () => RoutineManager.Instance;
    }

    private static void UpdateResourceManager() => ResourceManager.FrameUpdate();

    private static void DisconnectTcpClient() => TCP.TcpClient.getInstance().disConnect();

    private static void CloseLogFile() => GameLogUtil.CloseLogFile();
}
