/*
 * Shows, replaces and closes desktop notifications, each known to callers by an integer key and to
 * the server by an id of its own. Show and Close only start background work. The dictionary holds
 * the latest show task of each key, and a later Show or Close awaits that task to learn the
 * server's id, so it cannot overtake the Notify it depends on. Id 0 stands for a notification that
 * never got through.
 */
using System.Collections.Concurrent;
using Orvenkit.Engine;
using Tmds.DBus.Protocol;

namespace Orvenkit.Desktop.Platform;

/// <summary>
/// Desktop notifications through the freedesktop notification service on the session bus
/// (org.freedesktop.Notifications). Calls go out on background tasks; a failure is logged.
/// </summary>
public sealed class DBusNotifier : INotifier, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly SessionBus _bus;
    private readonly string _appName;
    // The server's id for each of our keys, once its Notify has answered.
    private readonly ConcurrentDictionary<int, Task<uint>> _shown = new();

    public DBusNotifier(SessionBus bus, string appName = "Orvenkit")
    {
        _bus = bus;
        _appName = appName;
    }

    public void Show(int key, string title, string body)
    {
        // A key that is new, or closed since, starts from id 0, which tells the server to replace
        // nothing. If Show(7) was answered with 42, the next Show(7) sends 42 and updates the same
        // notification.
        var previous = _shown.TryGetValue(key, out var p) ? p : Task.FromResult(0u);
        var show = NotifyAsync(previous, title ?? "", body ?? "");
        _shown[key] = show;
    }

    public void Close(int key)
    {
        if (_shown.TryRemove(key, out var show)) _ = CloseAsync(show);
    }

    private async Task<uint> NotifyAsync(Task<uint> previous, string title, string body)
    {
        try
        {
            // The earlier task cannot fault, because this method turns each exception into 0;
            // after a failed show the next one simply opens a new notification.
            uint replaces = await previous.ConfigureAwait(false);
            var connection = await _bus.ConnectAsync().ConfigureAwait(false);
            if (connection is null) return 0;
            return await connection.CallMethodAsync(Message(connection, replaces, title, body), (m, _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            EngineLog.Write(EngineLogKind.Warning, $"notification not shown: {e.Message}");
            return 0;
        }
    }

    private MessageBuffer Message(DBusConnection connection, uint replaces, string title, string body)
    {
        using var writer = connection.GetMessageWriter();
        // The writes below must follow this signature in type and order, since the server decodes
        // the body by it.
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(_appName);
        writer.WriteUInt32(replaces);
        writer.WriteString("");
        writer.WriteString(title);
        // Servers may read the body as markup: the game's text is shown as it is.
        writer.WriteString(body.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;"));
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        // In the notification protocol, -1 leaves the display time to the server.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static MessageBuffer CloseMessage(DBusConnection connection, uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "u", member: "CloseNotification");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    private async Task CloseAsync(Task<uint> show)
    {
        try
        {
            // Waiting here lets a Close made right after Show still find its notification once the
            // id arrives.
            uint id = await show.ConfigureAwait(false);
            var connection = await _bus.ConnectAsync().ConfigureAwait(false);
            if (id == 0 || connection is null) return;
            await connection.CallMethodAsync(CloseMessage(connection, id)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            EngineLog.Write(EngineLogKind.Warning, $"notification not closed: {e.Message}");
        }
    }

    /// <summary>
    /// Forgets the ids only: notifications on screen stay, and the bus is left to whoever created
    /// it.
    /// </summary>
    public void Dispose() => _shown.Clear();
}
