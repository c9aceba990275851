/*
 * Gives host tests an engine they step by hand, and ways to see and undo what it does. HostTestBed
 * saves the host's statics, swaps in its own crash log, and puts the statics back in Dispose, so
 * each bed has to be disposed. They belong to the whole process, so a second bed opened meanwhile
 * would change them under the first. JournalModule and RecordingScriptModule are modules that note
 * the calls they get, for tests to compare.
 */
using System.Diagnostics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Tessarin;

namespace Orvenkit.Tests.Host;

/// <summary>
/// A headless engine with the host's shared state isolated: its own crash-report log, reachable
/// network unless told otherwise, every engine log line recorded, and the host's statics put back.
/// </summary>
internal sealed class HostTestBed : IDisposable
{
    /// <summary>
    /// Locked wherever it is used, so lines may arrive from other threads while a test reads.
    /// </summary>
    private readonly List<(EngineLogKind Kind, string Text)> lines = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the fields below hold the
    /// values from before the host was built.
    /// </summary>
    private readonly bool logWasEnabled = EngineLog.Enabled;
    private readonly string fileRootBefore = CommonUtils.FileRootPath;
    private readonly CrashReportLog? crashLogBefore = CommonUtils.CrashReports;
    private readonly HostSettings settingsBefore = HostSettings.Current;
    private readonly Func<string?> channelSourceBefore = AppData.ChannelTextSource;

    public HostTestBed(NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork, Action<EngineOptions>? configure = null)
    {
        Network = new MachineNetworkStatus { Override = network };
        Host = new HeadlessHost(configure: o =>
        {
            // Set before the caller's configure runs, so that a test can still replace it.
            o.NetworkStatus = Network;
            configure?.Invoke(o);
        });
        CrashLog = new CrashReportLog(Path.Combine(Host.Root, "crash.jsonl"));
        CommonUtils.CrashReports = CrashLog;
        // Attached after the host is built; lines logged during its construction are not recorded.
        EngineLog.Observed += OnLine;
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public MachineNetworkStatus Network { get; }
    public CrashReportLog CrashLog { get; }

    public IReadOnlyList<TipsData> Tips => TipsManager.Instance.tipsList;

    public IReadOnlyList<(EngineLogKind Kind, string Text)> Lines
    {
        // Returns a copy, so a caller can go through it while further lines come in.
        get { lock (lines) return lines.ToArray(); }
    }

    /// <summary>
    /// Compares the whole text, whereas Count looks for a case-sensitive fragment.
    /// </summary>
    public bool Logged(EngineLogKind kind, string text) => Lines.Any(l => l.Kind == kind && l.Text == text);

    public int Count(EngineLogKind kind, string fragment) => Lines.Count(l => l.Kind == kind && l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>A root component on an object of the active scene, created (and started) at once.</summary>
    public RuvadIrozar CreateRoot() => new SceneObject(Engine, "GameRoot").AddComponent<RuvadIrozar>();

    /// <summary>Steps frames, letting real time pass so background transfers move.</summary>
    public bool StepUntilReal(Func<bool> condition, double seconds = 10)
    {
        // Measures real time, not frames. The condition is tested before the first step, so one
        // that already holds returns true without stepping; running out of time returns false and
        // does not throw, so the caller has to check the result.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(1);
            Host.Step();
        }
        return true;
    }

    private void OnLine(EngineLogKind kind, string text)
    {
        lock (lines) lines.Add((kind, text));
    }

    public void Dispose()
    {
        // Goes first, so that lines logged during shutdown are still recorded and whatever
        // shutdown does to the statics is overwritten by the values put back below.
        Host.Dispose();
        EngineLog.Observed -= OnLine;
        EngineLog.Enabled = logWasEnabled;
        CommonUtils.FileRootPath = fileRootBefore;
        CommonUtils.CrashReports = crashLogBefore;
        HostSettings.Current = settingsBefore;
        AppData.ChannelTextSource = channelSourceBefore;
        // From here on nothing was saved: these are reset to empty, not restored.
        AppData.ChannelData = null;
        AppData.HotUpdateData = null;
        RuvadIrozar.updateProgress = null;
        RuvadIrozar.lastInfo = "";
    }
}

/// <summary>A module that writes what happens to it into a shared journal.</summary>
internal class JournalModule : IGameModule
{
    private readonly List<string> journal;

    public JournalModule(string name, List<string> journal, bool initResult = true)
    {
        Name = name;
        this.journal = journal;
        InitResult = initResult;
    }

    public string Name { get; }
    public bool InitResult { get; }
    public Action? OnUpdateAction { get; set; }

    public virtual bool Initialize(IGameModuleManager owner)
    {
        journal.Add("init " + Name);
        return InitResult;
    }

    public void OnRelease() => journal.Add("release " + Name);

    public void OnUpdate(float deltaTime, float uncaleTime)
    {
        // Written before the action runs, so an action that throws still leaves its line.
        journal.Add("update " + Name);
        OnUpdateAction?.Invoke();
    }
}

/// <summary>Stands in for the Lua module: records every script call.</summary>
internal sealed class RecordingScriptModule : JournalModule, IScriptCaller
{
    /// <summary>
    /// Takes the name the root knows the Lua module by, so a lookup under that name finds this one.
    /// Without a journal it writes to a list of its own.
    /// </summary>
    public RecordingScriptModule(List<string>? journal = null) : base(RuvadIrozar.LuaModuleName, journal ?? new List<string>()) { }

    public List<(string Function, object[] Args)> Calls { get; } = new();

    public object[]? CallFunction(string funcName, params object[] args)
    {
        // Keeps the argument array itself, not a copy.
        Calls.Add((funcName, args));
        return null;
    }
}
