/*
 * Gives tests a D-Bus session bus of their own and a notification service on it that records
 * requests. PrivateSessionBus.Start launches dbus-daemon and reads its address, and
 * TestNotificationServer.StartAsync connects to that address, claims the notification name and
 * answers the calls. Requests may be handled on another thread than the test's, so the records are
 * kept under a lock and RealTime.WaitFor polls until they show up. The bus has to be running
 * before the server starts and should outlive it.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Orvenkit.Tests.Native;

/// <summary>A dbus-daemon of the test's own, with its session configuration, stopped on dispose.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    private readonly Process daemon;

    private PrivateSessionBus(Process daemon, string address)
    {
        this.daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    public static PrivateSessionBus Start()
    {
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // With --nofork the daemon stays in the process started here, so killing that process ends
        // it. --print-address makes it write its address to standard output, which is read below.
        foreach (string a in new[] { "--session", "--nofork", "--print-address" }) start.ArgumentList.Add(a);
        var p = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Read asynchronously so that the wait can be limited; a plain ReadLine would hang for as
        // long as the daemon stayed silent. A null line means that the output closed without an
        // address.
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrEmpty(line.Result))
        {
            p.Kill();
            throw new InvalidOperationException("dbus-daemon printed no address");
        }
        return new PrivateSessionBus(p, line.Result.Trim());
    }

    public void Dispose()
    {
        try { daemon.Kill(); } catch (InvalidOperationException) { }
        // Waits at most five seconds for the daemon to end, so clean-up cannot hang a test run.
        daemon.WaitForExit(5000);
        daemon.Dispose();
    }
}

/// <summary>A notification service on a bus that records what it is asked to show and close.</summary>
internal sealed class TestNotificationServer : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection connection;
    /// <summary>
    /// Also serves as the lock for closed and lastId, so take it for any access to the three.
    /// </summary>
    private readonly List<Shown> shown = new();
    private readonly List<uint> closed = new();
    private uint lastId;

    public sealed record Shown(string App, uint Replaces, string Summary, string Body, int Timeout, uint Id);

    private TestNotificationServer(DBusConnection connection) => this.connection = connection;

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public static async Task<TestNotificationServer> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var server = new TestNotificationServer(connection);
        connection.AddMethodHandler(server);
        // The name is requested after the handler is added, so a client that finds the name also
        // finds someone to answer.
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return server;
    }

    public IReadOnlyList<Shown> ShownSoFar
    {
        // Hands out a copy, so a caller can go through it while the handler adds more.
        get { lock (shown) return shown.ToArray(); }
    }

    public IReadOnlyList<uint> ClosedSoFar
    {
        get { lock (shown) return closed.ToArray(); }
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications") return default;
        switch ((request.MemberAsString, request.SignatureAsString))
        {
            // The signature is matched too, because the reads below rely on exactly these types in
            // this order.
            case ("Notify", "susssasa{sv}i"):
            {
                var r = request.GetBodyReader();
                string app = r.ReadString();
                uint replaces = r.ReadUInt32();
                // The values skipped here and further down still have to be read, since the reader
                // moves through the body in order.
                r.ReadString();
                string summary = r.ReadString();
                string body = r.ReadString();
                r.ReadArrayOfString();
                r.ReadDictionaryOfStringToVariantValue();
                int timeout = r.ReadInt32();
                uint id;
                lock (shown)
                {
                    // Zero means a new notification: two new ones get 1 and 2. One that replaces 1
                    // keeps the id 1 and leaves lastId at 2.
                    id = replaces != 0 ? replaces : ++lastId;
                    shown.Add(new Shown(app, replaces, summary, body, timeout, id));
                }
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case ("CloseNotification", "u"):
            {
                uint id = request.GetBodyReader().ReadUInt32();
                lock (shown) closed.Add(id);
                // The reply has no body, but it is still sent so that a waiting caller can go on.
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
        }
        return default;
    }

    public void Dispose() => connection.Dispose();
}

/// <summary>Waiting for work on other threads: real time with a generous bound, not a speed check.</summary>
internal static class RealTime
{
    /// <summary>Waits (real time, with a generous bound) until the condition holds.</summary>
    public static bool WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tried before the clock, so one that already holds returns true without
        // sleeping. After ten seconds the answer is false and not an exception, so the caller has
        // to assert it.
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
            Thread.Sleep(5);
        }
        return true;
    }
}
