/*
 * Asks the desktop portal for an image file and passes the outcome to a callback. AskAsync
 * connects, works out the path of the request object in advance, watches it for the Response
 * signal and only then sends OpenFile. The signal handler and the failure paths all end in Once,
 * which lets a single answer through. Unavailable tells the caller that another chooser may be
 * tried, while Cancelled ends the question.
 */
using Orvenkit.Engine;
using Tmds.DBus.Protocol;

namespace Orvenkit.Desktop.Platform;

/// <summary>
/// The desktop portal's file dialog (org.freedesktop.portal.FileChooser) on the session bus. The
/// answer is the Response signal of the request object, watched before the dialog is asked for.
/// No portal on the bus answers as unavailable.
/// </summary>
public sealed class PortalFileChooser : IFileChooser
{
    public const string Service = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    private const string RequestInterface = "org.freedesktop.portal.Request";

    private readonly SessionBus _bus;
    /// <summary>
    /// Numbers this chooser's requests, so that two dialogs open at once have different tokens and
    /// paths.
    /// </summary>
    private int _requests;

    public PortalFileChooser(SessionBus bus) => _bus = bus;

    /// <summary>
    /// The answer may come before this returns, when the bus is already known to be missing, or
    /// later on a background thread.
    /// </summary>
    public void ChooseImage(string title, Action<FileChoice> answer) => _ = AskAsync(title, answer);

    private async Task AskAsync(string title, Action<FileChoice> answer)
    {
        IDisposable? watch = null;
        int answered = 0;
        void Once(FileChoice choice)
        {
            // The signal and a failed call can arrive on different threads; the exchange lets only
            // the first of them answer.
            if (Interlocked.Exchange(ref answered, 1) == 0) answer(choice);
            watch?.Dispose();
        }
        try
        {
            var connection = await _bus.ConnectAsync().ConfigureAwait(false);
            if (connection?.UniqueName is not { } unique)
            {
                Once(FileChoice.Unavailable);
                return;
            }
            string token = "orvenkit" + Environment.ProcessId + "_" + Interlocked.Increment(ref _requests);
            // The portal builds the same path from the caller's bus name and token. For ":1.42",
            // process 1234 and the first request it ends in "/request/1_42/orvenkit1234_1".
            string requestPath = ObjectPath + "/request/" + unique.TrimStart(':').Replace('.', '_') + "/" + token;
            watch = await connection.WatchSignalAsync(sender: Service, path: requestPath, @interface: RequestInterface, signal: "Response",
                reader: (m, _) => ReadResponse(m), handler: n =>
                {
                    if (n.HasValue) Once(n.Value);
                    else if (n.IsCompletion) Once(FileChoice.Cancelled);
                }, flags: ObserverFlags.None, emitOnCapturedContext: false).ConfigureAwait(false);
            // The reply carries just the request's path, which is already known; the chosen file
            // comes with the signal.
            await connection.CallMethodAsync(OpenFile(connection, title, token), (m, _) => m.GetBodyReader().ReadObjectPathAsString()).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e)
        {
            EngineLog.Write(EngineLogKind.Message, $"file chooser portal: {e.ErrorName}; trying another chooser");
            Once(FileChoice.Unavailable);
        }
        catch (Exception e)
        {
            EngineLog.Write(EngineLogKind.Warning, $"file chooser portal failed: {e.Message}");
            Once(FileChoice.Unavailable);
        }
    }

    private static MessageBuffer OpenFile(DBusConnection connection, string title, string token)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: "org.freedesktop.portal.FileChooser", signature: "ssa{sv}", member: "OpenFile");
        writer.WriteString("");
        writer.WriteString(title);
        // The handle_token must be the token used in the watched path, or the Response would be
        // sent on a path nobody listens to.
        writer.WriteDictionary(new Dictionary<string, VariantValue>
        {
            ["handle_token"] = token,
            ["modal"] = true,
            ["multiple"] = false,
        });
        return writer.CreateMessage();
    }

    /// <summary>Response 0 with a file address is a choice; anything else a cancel.</summary>
    private static FileChoice ReadResponse(Message message)
    {
        var reader = message.GetBodyReader();
        // The body is read in the order it was written: the code first, then the results.
        uint response = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        if (response != 0 || !results.TryGetValue("uris", out var uris)) return FileChoice.Cancelled;
        string[] list = uris.GetArray<string>();
        if (list.Length == 0 || !Uri.TryCreate(list[0], UriKind.Absolute, out var uri) || !uri.IsFile) return FileChoice.Cancelled;
        return FileChoice.Chosen(uri.LocalPath);
    }
}
