using System.Text;
using Orvenkit.Engine;
using Orvenkit.Tests.HostUI;
using Tessarin;

namespace Orvenkit.Tests.Diagnostics;

/// <summary>
/// The host's screens on a headless engine, a root component made in debug mode (so its error
/// pop-ups are on) whose state machine holds only the run state with the real modules, and the
/// test's scripts in the clear under the data folder's "lua/". Every switch is put back.
/// </summary>
internal sealed class ScriptBed : IDisposable
{
    private readonly bool debugBefore = AppConst.DebugMode;
    private readonly bool hotfixBefore = LocalHotfix.isLocalHotfix;
    private readonly string fileRootBefore = CommonUtils.FileRootPath;
    private readonly CrashReportLog? crashLogBefore = CommonUtils.CrashReports;
    private readonly HostSettings settingsBefore = HostSettings.Current;

    public ScriptBed(bool localHotfix = false)
    {
        Tessarin.TCP.TcpClient.ResetForTests();
        Tessarin.Net.LumtableHttpClient.ResetForTests();
        AppConst.DebugMode = true;
        LocalHotfix.isLocalHotfix = localHotfix;
        Scene = new HostUIScene();
        StartupScreens.Prepare(Engine);
        CommonUtils.CrashReports = new CrashReportLog(Path.Combine(Scene.Host.Root, "crash.jsonl"));
        DataFolder = Path.Combine(Scene.Host.Root, "data");
        Directory.CreateDirectory(DataFolder);
        Util.DataPath = DataFolder;
        Root = new SceneObject(Engine, "GameRoot").AddComponent<RuvadIrozar>();
    }

    public HostUIScene Scene { get; }
    public GameEngine Engine => Scene.Engine;
    public RuvadIrozar Root { get; }
    public string DataFolder { get; }
    public LogManager Manager => Root.logM!;

    /// <summary>Writes a script under "lua/" in the clear.</summary>
    public void Script(string relative, string text)
    {
        string path = Util.LuaDirectory + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Writes "Main.lua" and enters the run state on the next frame.</summary>
    public void StartGame(string main, params LumtableFSMState[] others)
    {
        Script("Main.lua", main);
        Root.FSM = new LumtableFSMStateMachine();
        Root.FSM.AddState(new AppRunState(AppRunState.DefaultModules(), Array.Empty<FrameHook>()), true);
        foreach (var state in others) Root.FSM.AddState(state, false);
        Scene.Step();
    }

    public object? Global(string expression) =>
        LuaModule.Instance!.Vm!.DoChunk(Encoding.UTF8.GetBytes("return " + expression), "=test")[0];

    public List<LogView> Views => Engine.FindAll<LogView>();

    public void Dispose()
    {
        Root.RemoveAllModules();
        LogManager.ReloadAction = null;
        Scene.Dispose();
        Util.UseFolders(null);
        AppConst.DebugMode = debugBefore;
        LocalHotfix.isLocalHotfix = hotfixBefore;
        CommonUtils.FileRootPath = fileRootBefore;
        CommonUtils.CrashReports = crashLogBefore;
        HostSettings.Current = settingsBefore;
        AppData.ChannelData = null;
        AppData.HotUpdateData = null;
        NativeModule.CallBackNotify = null;
        NativePlugin.Reset();
        Tessarin.TCP.TcpClient.ResetForTests();
        Tessarin.Net.LumtableHttpClient.ResetForTests();
    }
}
