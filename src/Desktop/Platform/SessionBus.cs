using Orvenkit.Engine;
using Tmds.DBus.Protocol;

namespace Orvenkit.Desktop.Platform;

/// <summary>
/// One connection to a D-Bus session bus, made on first use on a background task. Without a bus
/// (no address, nothing listening) it gives null once and logs why; callers then fall back.
/// </summary>
public sealed class SessionBus : IDisposable
{
    private readonly string? _address;
    private readonly object _gate = new();
    private Task<DBusConnection?>? _connecting;

    /// <summary>The bus at <paramref name="address"/>, or the session bus of DBUS_SESSION_BUS_ADDRESS.</summary>
    public SessionBus(string? address = null) => _address = address;

    public Task<DBusConnection?> ConnectAsync()
    {
        lock (_gate) return _connecting ??= Task.Run(Open);
    }

    private async Task<DBusConnection?> Open()
    {
        string? address = _address ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            EngineLog.Write(EngineLogKind.Warning, "D-Bus: no session bus address; desktop services over D-Bus are off");
            return null;
        }
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return connection;
        }
        catch (Exception e)
        {
            connection.Dispose();
            EngineLog.Write(EngineLogKind.Warning, $"D-Bus: the session bus cannot be reached ({e.Message}); desktop services over D-Bus are off");
            return null;
        }
    }

    public void Dispose()
    {
        Task<DBusConnection?>? connecting;
        lock (_gate) connecting = _connecting;
        if (connecting is { IsCompletedSuccessfully: true, Result: { } c }) c.Dispose();
    }
}
