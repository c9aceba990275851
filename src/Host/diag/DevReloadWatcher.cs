using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Hot reload for developers in local hotfix mode: watches a trigger file that the dev tooling
/// touches after it published changed files as a new data version, and then fetches the
/// developer server's descriptor and re-runs the update (<see cref="LocalHotfix.CheckHotfix"/>),
/// which installs the new version and restarts the scripts without restarting the program. A change
/// seen while an update runs waits for the run state.
/// </summary>
public sealed class DevReloadWatcher : Component
{
    /// <summary>Seconds of real time between two looks at the trigger.</summary>
    public const float PollSeconds = 0.5f;

    private float _waited;
    private DateTime _seen;
    // A reload asked for, and whether the run state has been left for it since.
    private bool _reloading, _leftRun;

    public string TriggerPath { get; private set; } = "";

    /// <summary>How many reloads the trigger started.</summary>
    public int Reloads { get; private set; }

    /// <summary>Puts a watcher of <paramref name="triggerPath"/> on <paramref name="owner"/>; the trigger's state now is the starting point.</summary>
    public static DevReloadWatcher Attach(SceneObject owner, string triggerPath)
    {
        var watcher = owner.AddComponent<DevReloadWatcher>();
        watcher.TriggerPath = Path.GetFullPath(triggerPath);
        watcher._seen = Stamp(watcher.TriggerPath);
        Logger.Warning("[DevReload] watching " + watcher.TriggerPath);
        return watcher;
    }

    protected override void Update()
    {
        bool running = RuvadIrozar.Instance?.FSM?.CurState is AppRunState;
        if (_reloading && !running) _leftRun = true;
        if (_reloading && running && _leftRun)
        {
            _reloading = _leftRun = false;
            Logger.Warning("[DevReload] reloaded: the scripts run data revision " + PersistentDataMgr.GetInt(ZidirConst.SvnVersionKey, 0));
        }
        _waited += Engine.Time.UnscaledDeltaTime;
        if (_waited < PollSeconds || TriggerPath.Length == 0) return;
        _waited = 0;
        var now = Stamp(TriggerPath);
        if (now == _seen || now == DateTime.MinValue) return;
        // An update pass under way would refuse another: the change is taken up once the scripts run again.
        if (!running) return;
        _seen = now;
        Reloads++;
        _reloading = true;
        Logger.Warning("[DevReload] " + TriggerPath + " changed: fetching the new data version");
        LocalHotfix.CheckHotfix();
    }

    private static DateTime Stamp(string path)
    {
        try
        {
            return File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DateTime.MinValue;
        }
    }
}
