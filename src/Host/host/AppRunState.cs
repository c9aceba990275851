using System.Runtime.ExceptionServices;

namespace Tessarin;

/// <summary>
/// The state in which the game runs: entering it makes, registers and starts the host modules
/// in a fixed order; each frame it ticks them in that order, then the network pumps; leaving it
/// releases them.
/// </summary>
public sealed class AppRunState : LumtableFSMState
{
    private readonly IReadOnlyList<ModuleFactory> moduleFactories;
    private readonly IReadOnlyList<FrameHook> afterModules;

    public AppRunState() : this(DefaultModules(), DefaultFrameHooks()) { }

    public AppRunState(IReadOnlyList<ModuleFactory> moduleFactories, IReadOnlyList<FrameHook> afterModules)
        : base((uint)GameStateType.AppRun, "AppRun")
    {
        this.moduleFactories = moduleFactories;
        this.afterModules = afterModules;
    }

    /// <summary>
    /// The host modules in creation order: NativeModule, InputModule, LuaModule, NetModule. The Lua
    /// module starts the scripts in its Initialize, so the two before it are already registered and
    /// the network module is registered but not yet started when the scripts' Main runs.
    /// </summary>
    public static IReadOnlyList<ModuleFactory> DefaultModules() => new List<ModuleFactory>
    {
        // Each module joins here, in this order, as it lands.
        new(NativeModule.ModuleName, () => new NativeModule()),
        new(InputModule.ModuleName, () => new InputModule()),
        new(LuaModule.ModuleName, () => new LuaModule()),
        new(NetModule.ModuleName, () => new NetModule()),
    };

    /// <summary>What runs every frame after the modules: the TCP pump first, then the HTTP hand-over.</summary>
    public static IReadOnlyList<FrameHook> DefaultFrameHooks() => new List<FrameHook>
    {
        new("TcpClient.TickClient", () => TCP.TcpClient.getInstance().TickClient()),
        new("LumtableHttpClient.releaseMessage", () => Net.LumtableHttpClient.getInstance().releaseMessage()),
    };

    public override void OnEnter(LumtableFSMState? pre)
    {
        var root = RuvadIrozar.Instance;
        try
        {
            RuvadIrozar.UpdateProgress(Localizable.GetGameStateStr(GameStateType.AppRun), 1);
            PersistentDataMgr.SetInt(ZidirConst.RunningKey, 1);
            Logger.Log("游戏开始运行");
            if (root is null) throw new InvalidOperationException("the run state needs the root component");
            foreach (var factory in moduleFactories) root.AddModule(factory.Create());
            foreach (var module in root.Modules)
            {
                if (!module.Initialize(root)) Logger.Error("Error : GameModule(" + module.Name + ") Initialize false.");
            }
            CreateSdkManager();
        }
        catch (Exception e)
        {
            // Modules already made would otherwise keep running without the game.
            root?.RemoveAllModules();
            string now = DateTime.Now.ToString();
            TipsManager.Instance.Push("InitFaild", "Run:" + now + Localizable.InitFaild,
                RuvadIrozar.QuitApplication, RuvadIrozar.QuitApplication, "", "");
            CommonUtils.ReportException("InitFaild", "Run:" + now + e.Message, e.StackTrace ?? "");
            Logger.Error(e);
        }
    }

    public override void Update(float deltaTime, float unscaleTime)
    {
        ExceptionDispatchInfo? failure = null;
        try
        {
            if (RuvadIrozar.Instance is { } root)
            {
                // By index: a steady frame allocates no enumerator.
                var modules = root.Modules;
                for (int i = 0; i < modules.Count; i++) modules[i].OnUpdate(deltaTime, unscaleTime);
            }
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
        // The pumps hand received data to the scripts whatever a module did this frame.
        for (int i = 0; i < afterModules.Count; i++)
        {
            try { afterModules[i].Run(); }
            catch (Exception e) { failure ??= ExceptionDispatchInfo.Capture(e); }
        }
        failure?.Throw();
    }

    public override void OnLeave(LumtableFSMState? next)
    {
        RuvadIrozar.Instance?.RemoveAllModules();
        if (next is null) return;
        // Left for a reload: the screens of the released scripts go with them (their handlers can never
        // run again), and the scripts started next find the loading view, as at a start.
        var panels = PanelManager.getInstance();
        panels.DestroyAll();
        panels.CreatePanel(ZidirConst.LoadingViewPath, StartupScreens.LoadingPanelName, false);
    }

    private static void CreateSdkManager() => _ = SDKMgr.Instance;
}
