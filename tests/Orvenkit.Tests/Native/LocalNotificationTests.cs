/*
 * Checks when local notifications are shown, replaced, closed and refused, moving time on with
 * Host.Step and reading the Shown and Closed lists of the NullNotifier. The delay is counted in
 * minutes, while Step takes seconds.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Native;

public class LocalNotificationTests : IDisposable
{
    private readonly NativeTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private NullNotifier Notifier => (NullNotifier)bed.Engine.Notifier;

    [Fact]
    public void A_notification_waits_its_delay_of_real_time_then_shows()
    {
        NativeToolkit.ScheduleLocalNotification("Chips", "Your daily chips are ready", 7, 1);
        NativeToolkit.ScheduleLocalNotification("Now", "At once", 8, 0);
        bed.Host.Step();
        Assert.Equal(new[] { 8 }, Notifier.Shown.Select(s => s.Key));

        // Id 7 is due after one minute: at about 59 seconds it still waits, and the next 1.5
        // seconds carry it past 60.
        bed.Host.Step(59f);
        Assert.Single(Notifier.Shown);
        bed.Host.Step(1.5f);

        Assert.Equal((7, "Chips", "Your daily chips are ready"), Notifier.Shown[1]);
        // The four-argument call is journalled with eight arguments.
        Assert.Equal(8, bed.Journal.Of("scheduleLocalNotification")[0].Args.Count);
    }

    [Fact]
    public void Clearing_an_id_drops_it_if_waiting_and_closes_it_if_shown()
    {
        NativeToolkit.ScheduleLocalNotification("A", "a", 1, 0);
        NativeToolkit.ScheduleLocalNotification("B", "b", 2, 5);
        NativeToolkit.ScheduleLocalNotification("C", "c", 3, 5);
        bed.Host.Step();

        NativeToolkit.ClearLocalNotification(1);
        NativeToolkit.ClearLocalNotification(2);
        // Five minutes are 300 seconds, so id 3 is now shown while the cleared id 2 is not.
        bed.Host.Step(301f);
        Assert.Equal(new[] { 1, 3 }, Notifier.Shown.Select(s => s.Key));
        NativeToolkit.ClearAllLocalNotifications();

        // Id 2 was never shown, so it is not closed, and clearing all does not close id 1 again.
        Assert.Equal(new[] { 1, 3 }, Notifier.Closed);
    }

    [Fact]
    public void The_same_id_replaces_the_waiting_one_and_too_many_are_refused()
    {
        HostSettings.Current = new HostSettings { Native = new NativeSettings { LocalNotificationLimit = 2 } };

        NativeToolkit.ScheduleLocalNotification("Old", "o", 1, 1);
        NativeToolkit.ScheduleLocalNotification("New", "n", 1, 1);
        NativeToolkit.ScheduleLocalNotification("Two", "t", 2, 1);
        NativeToolkit.ScheduleLocalNotification("Three", "x", 3, 1);
        bed.Host.Step(61f);

        // "New" takes over the place of "Old", so the limit of 2 is reached with "Two" and only
        // "Three" is refused.
        Assert.Equal(new[] { "New", "Two" }, Notifier.Shown.Select(s => s.Title));
        Assert.True(bed.Logged(EngineLogKind.Error, "scheduleLocalNotification refused: 2 notifications are already waiting"));
    }
}
