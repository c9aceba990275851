using Orvenkit.Engine;
using Orvenkit.Packer;
using Orvenkit.Tests.HostUI;
using Tessarin;

namespace Orvenkit.Tests.Startup;

/// <summary>
/// A headless host with the program's built-in resources, an empty data folder and (once
/// installed) a real packed content folder. Each <see cref="Start"/> is one application start:
/// a new root whose state machine holds the startup state and, in place of the update and run
/// states, states that only note that they were asked for. Everything is put back on dispose.
/// </summary>
internal sealed class StartupBed : IDisposable
{
    private readonly string _fileRootBefore = CommonUtils.FileRootPath;
    private readonly CrashReportLog? _crashLogBefore = CommonUtils.CrashReports;
    private readonly HostSettings _settingsBefore = HostSettings.Current;
    private readonly bool _logWasEnabled = EngineLog.Enabled;
    private RuvadIrozar? _root;

    public StartupBed()
    {
        Scene = new HostUIScene(languageFiles: false);
        Folders.FreeSpaceOverride = _ => 1L << 40;
        Util.UseFolders(Folders);
        CommonUtils.FileRootPath = Util.DataPath;
        CrashLog = new CrashReportLog(Path.Combine(Scene.Host.Root, "crash.jsonl"));
        CommonUtils.CrashReports = CrashLog;
        AppData.ChannelData = null;
        RuvadIrozar.updateProgress += OnProgress;
    }

    public HostUIScene Scene { get; }
    public GameEngine Engine => Scene.Engine;
    public Folders Folders => Engine.Folders;
    public CrashReportLog CrashLog { get; }
    public AppStartupState State { get; private set; } = null!;
    /// <summary>The states asked for, by id, in order.</summary>
    public List<uint> Requested { get; } = new();
    public List<(string Info, float Progress)> Progress { get; } = new();

    public IReadOnlyList<TipsData> Tips => TipsManager.Instance.tipsList;

    public IEnumerable<string> Errors => Scene.Log.Where(l => l.Kind == EngineLogKind.Error).Select(l => l.Text);

    public int Count(EngineLogKind kind, string fragment) => Scene.Log.Count(l => l.Kind == kind && l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Puts the packed sample into the packaged content folder.</summary>
    public PackResult InstallPackage(bool looseScripts = false, bool hostLanguages = false) =>
        PackedSample.InstallInto(Folders.PackagedContent, looseScripts, hostLanguages);

    public string ContentPath(string relative) => Path.Combine(Folders.PackagedContent, relative);
    public string PlatformPath(string relative) => Path.Combine(Folders.PackagedContent, LumtableAppUtil.osDir, relative);

    /// <summary>One start: a fresh root, stepped until a state was asked for or a box was shown.</summary>
    public void Start(int maxFrames = 600, string? chosenLanguage = null)
    {
        if (_root is not null) Engine.DestroyNow(_root.SceneObject);
        Requested.Clear();
        Progress.Clear();
        _root = new SceneObject(Engine, "GameRoot").AddComponent<RuvadIrozar>();
        State = new AppStartupState { ChosenLanguage = chosenLanguage };
        var machine = new LumtableFSMStateMachine();
        machine.AddState(State, true);
        machine.AddState(new Noted(GameStateType.AppUpdate, Requested), false);
        machine.AddState(new Noted(GameStateType.AppRun, Requested), false);
        _root.FSM = machine;
        Assert.True(Scene.Host.StepUntil(() => Requested.Count > 0 || Tips.Count > 0, maxFrames), "the start neither ended nor failed");
        // A walk that goes on after its end would show here.
        Scene.Step(5);
    }

    private void OnProgress(string info, float progress, bool isDownload, string sizeStr, string speedStr) => Progress.Add((info, progress));

    /// <summary>Stands in for a later state: notes its entry and does nothing else.</summary>
    private sealed class Noted(GameStateType type, List<uint> requested) : LumtableFSMState((uint)type, type.ToString())
    {
        public override void Update(float deltaTime, float unscaleTime) { }
        public override void OnEnter(LumtableFSMState? pre) => requested.Add(ID);
        public override void OnLeave(LumtableFSMState? next) { }
    }

    public void Dispose()
    {
        if (_root is { IsAlive: true }) Engine.DestroyNow(_root.SceneObject);
        RuvadIrozar.updateProgress -= OnProgress;
        Orvenkit.AppConst.DebugMode = false;
        LocalHotfix.isLocalHotfix = false;
        AppData.ChannelData = null;
        AppData.HotUpdateData = null;
        HostSettings.Current = _settingsBefore;
        CommonUtils.CrashReports = _crashLogBefore;
        CommonUtils.FileRootPath = _fileRootBefore;
        EngineLog.Enabled = _logWasEnabled;
        Util.UseFolders(null);
        Tessarin.TCP.TcpClient.ResetForTests();
        Scene.Dispose();
    }
}
