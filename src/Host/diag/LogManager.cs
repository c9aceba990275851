using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Pops up every error that reaches the platform log, one at a time, in debug builds and local
/// hotfix mode. Lines from other threads reach <see cref="LogHandler"/> on the main thread.
/// Identical errors fold into one entry with a count, so an error every frame is one pop-up; the
/// queue has a limit (a host setting) beyond which entries are dropped with a warning.
/// </summary>
public sealed partial class LogManager : Component
{
    public const string path = "UI/Reservation/Prefab/LogErrorWin";

    /// <summary>Starts this manager's own lines, which never pop up (a failing pop-up would feed itself).</summary>
    public const string Tag = "[LogManager] ";

    /// <summary>Messages that never pop up: known noise of the game.</summary>
    public static readonly IReadOnlyList<string> Ignored = new[]
    {
        "下载头像失败", "HeardBeatUpdate", "下载分享配置信息失败", "AddData error", "error[TCP]send packet error",
    };

    /// <summary>What the reload button and F5 do; the host sets it.</summary>
    public static Action? ReloadAction { get; set; }

    public bool isHanding { get; private set; }
    public readonly Queue<LogInfo> queueInfos = new();

    private LogInfo? _showing;
    private SceneObject? _view;
    private int _mainThread;
    private bool _making;

    /// <summary>The entry on screen, or null.</summary>
    public LogInfo? Showing => _showing;

    /// <summary>The pop-up on screen, or null.</summary>
    public LogView? View => EngineObject.Alive(_view) ? _view!.GetComponent<LogView>() : null;

    protected override void OnCreate()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        EngineLog.Observed += OnPlatformLine;
    }

    protected override void OnDestroy()
    {
        EngineLog.Observed -= OnPlatformLine;
        DestroyView();
    }

    private void OnPlatformLine(EngineLogKind kind, string text)
    {
        if (kind != EngineLogKind.Error || text.StartsWith(Tag, StringComparison.Ordinal)) return;
        // What making the pop-up itself logs would come back as a pop-up that fails the same way.
        if (_making && Environment.CurrentManagedThreadId == _mainThread) return;
        // Called inside the platform log on the logging thread: the pop-up is made later, on the main thread.
        Engine.MainThread.Post(() =>
        {
            if (!IsAlive) return;
            var info = LogInfo.FromLine(text);
            LogHandler(info.condition, info.stackTrace, info.type);
        });
    }

    /// <summary>Queues an error or exception unless it is known noise; shows it when nothing is showing.</summary>
    public void LogHandler(string condition, string stackTrace, LogType type)
    {
        condition ??= "";
        foreach (string ignored in Ignored)
            if (condition.Contains(ignored, StringComparison.Ordinal)) return;
        var info = new LogInfo(condition, stackTrace, type);
        if (_showing is not null && _showing.SameAs(info))
        {
            _showing.count++;
            View?.SetText(_showing.Text);
            return;
        }
        foreach (var waiting in queueInfos)
        {
            if (!waiting.SameAs(info)) continue;
            waiting.count++;
            return;
        }
        int limit = Math.Max(1, HostSettings.Current.Diagnostics.LogPopupQueueLimit);
        if (queueInfos.Count >= limit)
        {
            Logger.Warning(Tag + "pop-up queue full (" + limit + "), dropped: " + FirstLine(condition));
            return;
        }
        queueInfos.Enqueue(info);
        if (!isHanding) ShowNextLog();
    }

    public void ShowLog() => ShowNextLog();

    /// <summary>Shows the oldest waiting entry. One that cannot be shown is dropped, logged, and the next waits for the next frame.</summary>
    public void ShowNextLog()
    {
        if (queueInfos.Count == 0) return;
        isHanding = true;
        var info = queueInfos.Dequeue();
        _showing = info;
        try
        {
            _making = true;
            var parent = IMO.ChildCamera ?? HostUIEnvironment.UIRoot();
            _view = HostUIEnvironment.InstantiateBuiltin(path, "", parent);
            _making = false;
            var view = _view?.GetComponent<LogView>();
            if (view is null || !view.HasWidgets) throw new InvalidOperationException("the template " + path + " could not be made or lacks its LogView widgets");
            _view!.Transform.LocalScale = System.Numerics.Vector3.One;
            _view.SurviveSceneLoads();
            view.Owner = this;
            view.SetText(info.Text);
        }
        catch (Exception e)
        {
            _making = false;
            Logger.Error(Tag + "the error pop-up could not be shown, dropped: " + e.Message + " | " + FirstLine(info.condition));
            DestroyView();
            _showing = null;
            isHanding = false;
            if (queueInfos.Count > 0) Engine.MainThread.Post(() => { if (IsAlive && !isHanding) ShowNextLog(); });
        }
    }

    /// <summary>Closes the pop-up and shows the next waiting entry.</summary>
    public void CloseView(LogView? view = null)
    {
        if (view is not null && !ReferenceEquals(view, View)) return;
        DestroyView();
        _showing = null;
        isHanding = false;
        ShowNextLog();
    }

    /// <summary>Closes the pop-up and forgets every waiting entry.</summary>
    public void Clear()
    {
        DestroyView();
        queueInfos.Clear();
        _showing = null;
        isHanding = false;
    }

    /// <summary>Clears the pop-ups and reloads the scripts.</summary>
    public void Reload()
    {
        Clear();
        if (ReloadAction is { } reload) reload();
        else Logger.Warning(Tag + "no reload is set up in this build");
    }

    private void DestroyView()
    {
        if (EngineObject.Alive(_view)) _view!.Destroy();
        _view = null;
    }

    private static string FirstLine(string text)
    {
        int n = text.IndexOf('\n');
        return n < 0 ? text : text[..n];
    }
}
