/*
 * Runs one client connection from accept to end. OnConnectedAsync registers a session, awaits the
 * server's OnConnected hook and then stays in ReadFramesAsync, which cuts length-prefixed frames
 * out of the pipe and hands them one at a time to DispatchAsync. Each handler is awaited before
 * the next frame is taken, so a slow handler holds back its own client's later packets. When the
 * read loop returns or throws, the session leaves the server's table and Kestrel ends the
 * connection.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Connections;
using Tessarin;
using Tessarin.TCP;

namespace Orvenkit.DevServer.Game;

/// <summary>
/// Kestrel's handler of one game connection: reads frames with the host's packet code,
/// deciphers mark-1 bodies and dispatches each packet to its command's handler, in order.
/// </summary>
public sealed class GameConnectionHandler : ConnectionHandler
{
    private readonly GameServer _server;

    public GameConnectionHandler(GameServer server)
    {
        _server = server;
    }

    public override async Task OnConnectedAsync(ConnectionContext connection)
    {
        var session = new GameSession(_server.NextSessionId(), connection);
        // Listed before the hook runs, so GameServer.ResetScripts can already close a session
        // whose hook is still waiting.
        _server.Sessions[session.Id] = session;
        _server.Trace("session " + session.Id + " connected from " + connection.RemoteEndPoint);
        // A client that half-closes after its last requests still waits for the answers: the end
        // of its input ends the read loop only once every frame already buffered is dispatched,
        // so the client's close must not cancel the reads. Only our own stop or close does.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(_server.Stopping, session.Closing);
        try
        {
            if (_server.OnConnected is { } hook) await hook(session);
            await ReadFramesAsync(session, connection.Transport.Input, stop.Token);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
        catch (ConnectionResetException) { }
        catch (Exception e)
        {
            // An exception from the hook or from a command handler also lands here: it ends this
            // session, not the server.
            Logger.Error("[dev server] session " + session.Id + " failed: " + e);
        }
        finally
        {
            _server.Sessions.TryRemove(session.Id, out _);
            _server.Trace("session " + session.Id + " ended");
        }
    }

    private async Task ReadFramesAsync(GameSession session, PipeReader input, CancellationToken token)
    {
        while (true)
        {
            if (session.ReadingStopped)
            {
                // Never reading again: the client's writes pile up until its send time-out or close.
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(token, session.ClientClosed);
                // A client close is swallowed and returns normally; a cancelled token lets the
                // exception through to OnConnectedAsync, which expects it.
                try { await Task.Delay(Timeout.Infinite, idle.Token); }
                catch (OperationCanceledException) when (!token.IsCancellationRequested) { }
                return;
            }
            var result = await input.ReadAsync(token);
            var buffer = result.Buffer;
            string? error = null;
            // The flag is tested again before each frame, so a handler that calls StopReading
            // leaves the frames already buffered behind it undispatched.
            while (!session.ReadingStopped && TryReadFrame(ref buffer, out var frame, out error))
            {
                if (!await DispatchAsync(session, frame)) return;
            }
            if (error is not null)
            {
                Logger.Error("[dev server] session " + session.Id + " protocol error: " + error);
                return;
            }
            // Consumed up to the first incomplete frame, examined to the end: the next ReadAsync
            // then waits for new bytes instead of returning the same partial frame at once.
            input.AdvanceTo(buffer.Start, buffer.End);
            if (result.IsCompleted || result.IsCanceled) return;
        }

        bool TryReadFrame(ref ReadOnlySequence<byte> buffer, out byte[] frame, out string? error)
        {
            frame = Array.Empty<byte>();
            error = null;
            if (buffer.Length < Packet.PACK_LENGTH) return false;
            Span<byte> lengthField = stackalloc byte[Packet.PACK_LENGTH];
            buffer.Slice(0, Packet.PACK_LENGTH).CopyTo(lengthField);
            int length = BinaryPrimitives.ReadInt32LittleEndian(lengthField);
            // Checked before waiting for the body, so a bad length ends the session now rather
            // than after bytes that may never come.
            if (!PacketFrame.IsValidLength(length))
            {
                error = "a length field of " + length;
                return false;
            }
            // The length does not count its own field: a value of 20 needs PACK_LENGTH + 20 bytes.
            // With fewer, the buffer stays untouched and error null, which means "read more".
            if (buffer.Length < Packet.PACK_LENGTH + length) return false;
            // Copied because the pipe may reuse its memory after AdvanceTo, while the request
            // record keeps the body longer.
            frame = buffer.Slice(Packet.PACK_LENGTH, length).ToArray();
            buffer = buffer.Slice(Packet.PACK_LENGTH + length);
            return true;
        }
    }

    /// <summary>
    /// False ends the connection and comes only from a body that fails to decipher; a command
    /// without a handler is logged and reading goes on.
    /// </summary>
    private async ValueTask<bool> DispatchAsync(GameSession session, byte[] frame)
    {
        var packet = new InputPacket(frame, frame.Length, false);
        byte[] body = packet.Body;
        if (packet.MarkCode == 1)
        {
            try
            {
                body = PayloadCipher.Decrypt(packet.Body, _server.Options.EncryptKey);
            }
            catch (CryptographicException e)
            {
                Logger.Error("[dev server] session " + session.Id + " sent command " + packet.CommandID + " with a body that does not decipher: " + e.Message);
                return false;
            }
        }
        var request = new GameRequest(session.Id, packet, body);
        // Recorded before the handler lookup, so tests also see commands nobody handles, but not
        // bodies that failed to decipher.
        _server.Received.Add(request);
        _server.Trace("session " + session.Id + " command " + packet.CommandID + " index " + packet.IndexID + " body " + body.Length);
        if (_server.Commands.TryGet(packet.CommandID, out var handler))
            await handler(session, request);
        else
            Logger.Warning("[dev server] no handler for command " + packet.CommandID);
        return true;
    }
}
