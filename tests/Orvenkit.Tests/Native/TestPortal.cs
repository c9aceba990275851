/*
 * Plays the desktop's file-chooser portal on a D-Bus connection, so a test can decide a dialog's
 * outcome beforehand. StartAsync connects, installs the handler and claims the portal's name;
 * after that each OpenFile call has its title recorded, gets a request handle as reply and is
 * followed at once by the Response signal with the preset code and uris.
 */
using Tmds.DBus.Protocol;

namespace Orvenkit.Tests.Native;

/// <summary>A file-chooser portal on a bus that answers every OpenFile with one Response signal.</summary>
internal sealed class TestPortal : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection connection;
    private readonly uint response;
    private readonly string[] uris;

    private TestPortal(DBusConnection connection, uint response, string[] uris)
    {
        this.connection = connection;
        this.response = response;
        this.uris = uris;
    }

    public string Path => "/org/freedesktop/portal/desktop";
    public bool HandlesChildPaths => false;

    /// <summary>The titles it was asked with.</summary>
    public List<string> Titles { get; } = new();

    public static async Task<TestPortal> StartAsync(string address, uint response, params string[] uris)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var portal = new TestPortal(connection, response, uris);
        // The handler goes in before the name is claimed, since calls can arrive as soon as the
        // name is owned.
        connection.AddMethodHandler(portal);
        await connection.RequestNameAsync("org.freedesktop.portal.Desktop", RequestNameOptions.Default);
        return portal;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if ((request.InterfaceAsString, request.MemberAsString, request.SignatureAsString) != ("org.freedesktop.portal.FileChooser", "OpenFile", "ssa{sv}")) return default;
        var reader = request.GetBodyReader();
        // Arguments must be read in signature order; this first string is skipped to reach the
        // title.
        reader.ReadString();
        lock (Titles) Titles.Add(reader.ReadString());
        string token = reader.ReadDictionaryOfStringToVariantValue()["handle_token"].GetString();
        // Sender ":1.42" with token "t7" gives a path ending in /request/1_42/t7, which a caller
        // can work out and subscribe to before calling.
        string handle = Path + "/request/" + request.SenderAsString!.TrimStart(':').Replace('.', '_') + "/" + token;
        using (var reply = context.CreateReplyWriter("o"))
        {
            reply.WriteObjectPath(handle);
            context.Reply(reply.CreateMessage());
        }
        // Sent after the reply on the same connection, so the caller gets the handle first.
        using var signal = connection.GetMessageWriter();
        signal.WriteSignalHeader(null, handle, "org.freedesktop.portal.Request", "Response", "ua{sv}");
        signal.WriteUInt32(response);
        signal.WriteDictionary(new Dictionary<string, VariantValue> { ["uris"] = VariantValue.Array(uris) });
        connection.TrySendMessage(signal.CreateMessage());
        return default;
    }

    public void Dispose() => connection.Dispose();
}
