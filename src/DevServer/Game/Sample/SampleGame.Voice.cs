/*
 * Relays a recording from one session to those of other players. SendVoice runs while its request
 * holds the database semaphore: it checks the message, encodes one frame and reserves a push slot
 * for each receiver. The sends start from the answer's follow-up action, after the semaphore is
 * released and the reply has been attempted. A slot taken by TryReservePush is given back by
 * PushAsync, through the counter both share.
 */
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Orvenkit.Sample.Proto;
using Tessarin;
using Tessarin.TCP;

namespace Orvenkit.DevServer.Game.Sample;

/// <summary>
/// Voice messages: a logged-in player's recording, checked (size, seconds, whole frame records),
/// answered and pushed to every other logged-in player. Nothing is stored. A receiver that does
/// not read gets at most <see cref="SampleGameOptions.MaxPendingVoicePushes"/> pushes queued;
/// the sender never waits for it.
/// </summary>
public sealed partial class SampleGame
{
    /// <summary>
    /// Keys are held weakly, so a counter goes away with its session and needs no cleanup on
    /// disconnect. StrongBox puts the int on the heap, where Interlocked can update it by
    /// reference.
    /// </summary>
    private readonly ConditionalWeakTable<GameSession, StrongBox<int>> _pendingPushes = new();

    private void RegisterVoice() =>
        On((ushort)VoiceCommand.Send, nameof(VoiceCommand.Send) + " voice", VoiceSendRequest.Parser, SendVoice,
            e => new VoiceSendReply { Error = e, MaxBytes = _options.MaxVoiceBytes });

    private Answer SendVoice(GameSession session, VoiceSendRequest request)
    {
        // Reads the player's row, not just the session's id, because the push needs the nickname;
        // a session whose row is gone is refused too.
        if (LoggedInPlayer(session) is not { } sender)
        {
            Logger.Warning($"[dev server] session {session.Id}: voice message refused, the session has not logged in");
            return VoiceRefused(ErrorCode.NotLoggedIn);
        }
        int bytes = request.Voice.Length;
        // The first failing check wins, so an oversized recording is never parsed. Both limits are
        // inclusive.
        string? problem = bytes > _options.MaxVoiceBytes ? $"{bytes} bytes are over the limit of {_options.MaxVoiceBytes}"
            : request.Seconds < 0 || request.Seconds > _options.MaxVoiceSeconds ? $"{request.Seconds} s is outside 0 to {_options.MaxVoiceSeconds} s"
            : VoiceMessage.Check(request.Voice.Span, out _) is { } malformed ? "it is no voice message: " + malformed
            : null;
        if (problem is not null)
        {
            Logger.Warning($"[dev server] session {session.Id}: voice message of guest {sender.Id} refused, {problem}");
            return VoiceRefused(ErrorCode.BadRequest);
        }
        var push = new VoicePush { SenderId = sender.Id, Nickname = sender.Nickname, Seconds = request.Seconds, Voice = request.Voice };
        byte[] body = push.ToByteArray();
        if (body.Length > PacketFrame.MaxBodySize)
        {
            // Only a limit set above what a frame carries lets this happen.
            Logger.Warning($"[dev server] session {session.Id}: voice message of guest {sender.Id} refused, its push of {body.Length} bytes does not fit a frame");
            return VoiceRefused(ErrorCode.BadRequest);
        }
        // Encoded once and shared by all the sends, so the array must not change from here on.
        byte[] frame = PacketFrame.Encode((ushort)VoiceCommand.Push, 0, 0, 0, body);
        var receivers = new List<GameSession>();
        foreach (var other in _server.Sessions.Values)
        {
            // Comparing ids as well as sessions keeps the message from the sender's other
            // connections. Another player logged in on two sessions gets it on both and counts
            // twice in Receivers.
            if (other == session || PlayerOf(other) is not { } id || id == sender.Id) continue;
            if (TryReservePush(other)) receivers.Add(other);
            else Logger.Warning($"[dev server] session {other.Id} misses a voice message of guest {sender.Id}: {_options.MaxPendingVoicePushes} pushes already wait for it");
        }
        _server.Trace($"session {session.Id}: guest {sender.Id} sent {request.Seconds} s of voice ({bytes} bytes) to {receivers.Count} players");
        var reply = new VoiceSendReply { Receivers = receivers.Count, MaxBytes = _options.MaxVoiceBytes };
        return new Answer(reply, ErrorCode.None, () =>
        {
            // The tasks are not awaited, so a slow receiver holds up neither the sender nor the
            // other receivers. This must run even when the reply fails, since only PushAsync frees
            // the reserved slots.
            foreach (var receiver in receivers) _ = PushAsync(receiver, frame);
        });
    }

    private Answer VoiceRefused(ErrorCode error) => new(new VoiceSendReply { Error = error, MaxBytes = _options.MaxVoiceBytes }, error);

    private bool TryReservePush(GameSession receiver)
    {
        var pending = _pendingPushes.GetValue(receiver, _ => new StrongBox<int>());
        // Counting first and undoing on failure keeps check and reservation in one atomic step
        // while sends finish on other threads. With a limit of 3 and 3 pending, the count reaches
        // 4, the push is refused and the count returns to 3.
        if (Interlocked.Increment(ref pending.Value) <= _options.MaxPendingVoicePushes) return true;
        Interlocked.Decrement(ref pending.Value);
        return false;
    }

    private async Task PushAsync(GameSession receiver, byte[] frame)
    {
        try
        {
            await receiver.SendRawAsync(frame);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The receiver went away meanwhile: its own session's end is logged where it ends.
            _server.Trace($"session {receiver.Id}: a voice push was not written: {e.Message}");
        }
        finally
        {
            // Runs whether the send succeeded or threw; a slot left taken would lower this
            // receiver's limit for the rest of its session.
            if (_pendingPushes.TryGetValue(receiver, out var pending)) Interlocked.Decrement(ref pending.Value);
        }
    }
}
