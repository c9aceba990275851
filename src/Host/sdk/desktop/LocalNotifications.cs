using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Local notifications while the program runs: each waits its delay of real time, then goes to
/// the desktop's notification service. Clearing an id drops it if waiting and closes it if shown.
/// </summary>
public sealed class LocalNotifications : IFrameSystem, IDisposable
{
    private readonly List<(int Id, string Title, string Message, double Due)> waiting = new();
    private readonly HashSet<int> shown = new();
    private GameEngine? engine;

    /// <summary>Notifications waiting at once beyond which new ones are refused (host setting "native.localNotificationLimit").</summary>
    public static int Limit => Math.Max(1, HostSettings.NativeLimits.LocalNotificationLimit);

    public int WaitingCount => waiting.Count;

    public object? Schedule(string title, string message, int id, int delayInMinutes) =>
        ScheduleSeconds(title, message, id, (int)Math.Min(int.MaxValue, Math.Max(0L, delayInMinutes) * 60L));

    public object? ScheduleSeconds(string title, string message, int id, int delayInSeconds)
    {
        var e = GameEngine.Current;
        if (e is null) return null;
        Attach(e);
        // The same id replaces the one waiting, as a phone does.
        waiting.RemoveAll(w => w.Id == id);
        int limit = Limit;
        if (waiting.Count >= limit)
        {
            Logger.Error("scheduleLocalNotification refused: " + limit + " notifications are already waiting");
            return null;
        }
        double due = e.Time.RealtimeSinceStartup + Math.Max(0, delayInSeconds);
        waiting.Add((id, title, message, due));
        return null;
    }

    public object? Clear(int id)
    {
        waiting.RemoveAll(w => w.Id == id);
        if (shown.Remove(id)) engine?.Notifier.Close(id);
        return null;
    }

    public object? ClearAll()
    {
        waiting.Clear();
        foreach (int id in shown) engine?.Notifier.Close(id);
        shown.Clear();
        return null;
    }

    public void Update()
    {
        if (engine is null || waiting.Count == 0) return;
        double now = engine.Time.RealtimeSinceStartup;
        for (int i = 0; i < waiting.Count; i++)
        {
            var w = waiting[i];
            if (w.Due > now) continue;
            waiting.RemoveAt(i--);
            shown.Add(w.Id);
            engine.Notifier.Show(w.Id, w.Title, w.Message);
        }
    }

    private void Attach(GameEngine e)
    {
        if (ReferenceEquals(engine, e)) return;
        engine?.RemoveSystem(this);
        waiting.Clear();
        shown.Clear();
        engine = e;
        e.AddSystem(this);
    }

    public void Dispose()
    {
        engine?.RemoveSystem(this);
        engine = null;
        waiting.Clear();
        shown.Clear();
    }
}
