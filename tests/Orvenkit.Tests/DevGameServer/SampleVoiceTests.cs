/*
 * Sends voice messages through the sample game and checks who hears them, which ones are refused
 * and why. Voice builds the payload and Send wraps it in a request and reads the sender's answer,
 * while pushes are read straight from a receiver's Frames. Frames arrive in order on a connection,
 * so NothingPushed proves silence with a heartbeat: a push waiting ahead of the answer would be
 * read in its place and fail the command check. Expected pushes must therefore be read before it
 * is called.
 */
using Google.Protobuf;
using Orvenkit.DevServer.Game.Sample;
using Orvenkit.Sample.Proto;
using Tessarin.TCP;

namespace Orvenkit.Tests.DevGameServer;

/// <summary>Voice messages on the dev game server: checked, answered, pushed to the other logged-in players only.</summary>
public sealed class SampleVoiceTests : SampleServerTestBase
{
    /// <summary>Whole records of <paramref name="frameBytes"/>-byte frames of the band; the server reads only their layout.</summary>
    private static byte[] Voice(int records, int frameBytes = 32, byte band = 16)
    {
        var voice = new List<byte>();
        for (int i = 0; i < records; i++)
        {
            // The length byte counts the whole record: itself, 8 bytes of number, 1 of band, then
            // the frame. A 32-byte frame gives 42, and 245 is the largest frame whose length still
            // fits in a byte.
            voice.Add((byte)(10 + frameBytes));
            voice.AddRange(BitConverter.GetBytes((ulong)i));
            voice.Add(band);
            for (int b = 0; b < frameBytes; b++) voice.Add((byte)(i + b));
        }
        return voice.ToArray();
    }

    private static SampleAnswer<VoiceSendReply> Send(SampleClient client, int seconds, byte[] voice) =>
        client.Call((Command)VoiceCommand.Send, new VoiceSendRequest { Seconds = seconds, Voice = ByteString.CopyFrom(voice) }, VoiceSendReply.Parser);

    /// <summary>The next frame a client gets is its own heartbeat's answer: nothing was pushed before it.</summary>
    private static void NothingPushed(SampleClient client) => Assert.Equal(ErrorCode.None, (ErrorCode)client.Heartbeat().ErrorCode);

    [Fact]
    public void AMessageReachesEveryOtherLoggedInPlayerOnceWithWhoSentIt()
    {
        var alice = Connect();
        var sender = alice.LoggedIn("device-a");
        var bob = Connect();
        bob.LoggedIn("device-b");
        var carol = Connect();
        carol.LoggedIn("device-c");
        var stranger = Connect(); // connected, never logged in
        var aliceAgain = Connect();
        aliceAgain.LoggedIn("device-a", sender.Token); // the sender on a second device hears nothing of her own
        byte[] voice = Voice(150);

        var answer = Send(alice, 3, voice);

        // Of five connections two count as receivers, bob and carol: alice and aliceAgain are the
        // same player, and the stranger has no login.
        Assert.Equal((ErrorCode.None, (short)0, 2, 48 * 1024), (answer.Reply.Error, answer.ErrorCode, answer.Reply.Receivers, answer.Reply.MaxBytes));
        foreach (var receiver in new[] { bob, carol })
        {
            var frame = receiver.Frames.Read()!;
            // A push answers no request and carries index id 0, which cannot be mistaken for a
            // client's own ids, as those start at 1.
            Assert.Equal(((ushort)VoiceCommand.Push, 0, (short)0, (short)0), (frame.CommandID, frame.IndexID, frame.MarkCode, frame.ErrorCode));
            var push = VoicePush.Parser.ParseFrom(frame.Body);
            Assert.Equal((sender.PlayerId, sender.Nickname, 3), (push.SenderId, push.Nickname, push.Seconds));
            Assert.Equal(voice, push.Voice.ToByteArray());
            NothingPushed(receiver);
        }
        // Alice's answer was already read by Send, so the heartbeat's answer must be the next
        // frame here too.
        NothingPushed(alice);
        NothingPushed(aliceAgain);
        Assert.Equal(ErrorCode.None, (ErrorCode)stranger.Heartbeat().ErrorCode);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The numbers follow from the record size. 193 records of 255 bytes make 49215, over 48 * 1024
    /// = 49152. Two records of 42 end at byte 84, where the broken third begins; three make 126,
    /// and without the last 7 bytes 35 of its 42 are left.
    /// </summary>
    public static TheoryData<string, int, byte[], string> Refused => new()
    {
        { "over the byte limit", 20, Voice(193, frameBytes: 245), "49215 bytes are over the limit of 49152" },
        { "empty", 1, [], "it is no voice message: it is empty" },
        { "a record shorter than its header", 1, [.. Voice(2), 5, 0, 0, 0, 0], "it is no voice message: the record at byte 84 has a length of 5, below a header's 10" },
        { "a record cut short", 1, Voice(3)[..^7], "it is no voice message: the record at byte 84 needs 42 bytes, 35 are left" },
        { "a band no codec has", 1, Voice(2, band: 44), "it is no voice message: the record at byte 0 names a band of 44 kHz" },
        { "negative seconds", -1, Voice(2), "-1 s is outside 0 to 60 s" },
        { "too many seconds", 61, Voice(2), "61 s is outside 0 to 60 s" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABadMessageIsRefusedWithTheReasonLoggedAndNobodyElseIsTouched(string what, int seconds, byte[] voice, string reason)
    {
        var sender = Connect();
        var login = sender.LoggedIn("device-a");
        var other = Connect();
        other.LoggedIn("device-b");

        var answer = Send(sender, seconds, voice);

        Assert.True(answer.Reply.Error == ErrorCode.BadRequest, what);
        // A refusal still tells the byte limit, so the sender can learn it from a failed message.
        Assert.Equal(((short)ErrorCode.BadRequest, 0, 48 * 1024), (answer.ErrorCode, answer.Reply.Receivers, answer.Reply.MaxBytes));
        Assert.Contains(Log.Lines, l => l.Text.Contains($"voice message of guest {login.PlayerId} refused, {reason}"));
        // This must come before the good message below, whose push would otherwise be the next
        // frame.
        NothingPushed(other);
        // Both connections go on: the sender may send a good one, which the other hears.
        Assert.Equal(1, Send(sender, 1, Voice(2)).Reply.Receivers);
        Assert.Equal((ushort)VoiceCommand.Push, other.Frames.Read()!.CommandID);
        // The balance shows that the receiver's connection still answers after the push and that
        // its coins are unchanged.
        Assert.Equal(1000, other.Balance().Reply.Coins);
    }

    [Fact]
    public void ASenderMustBeLoggedInAndABodyThatIsNoRequestDropsOnlyItsSender()
    {
        var listener = Connect();
        listener.LoggedIn("device-b");
        var anonymous = Connect();

        var answer = Send(anonymous, 1, Voice(2));

        Assert.Equal((ErrorCode.NotLoggedIn, (short)ErrorCode.NotLoggedIn), (answer.Reply.Error, answer.ErrorCode));
        Assert.Contains(Log.Lines, l => l.Text.Contains("voice message refused, the session has not logged in"));

        var garbage = Connect();
        garbage.LoggedIn("device-g");
        // The frame is built by hand because a message object cannot produce a broken body: 0x12
        // 0x40 announces 64 bytes for field 2 and one follows.
        garbage.Frames.Send(PacketFrame.Encode((ushort)VoiceCommand.Send, 1, 0, 0, [0x12, 0x40, 0x01]));
        Assert.True(garbage.Frames.IsClosedByServer());
        Assert.Contains(Log.Errors, e => e.Contains("sent Send voice with a body that is no VoiceSendRequest"));
        // One check covers both attempts: neither the refused message nor the broken one reached
        // the listener.
        NothingPushed(listener);
    }

    [Fact]
    public async Task AReceiverWithItsPushesFullMissesTheMessageWithALogAndTheSenderIsAnsweredAtOnce()
    {
        // With a limit of 0 a receiver counts as full from the first message, so no slow client
        // has to be staged.
        await Restart(new SampleGameOptions { MaxPendingVoicePushes = 0 });
        var sender = Connect();
        var login = sender.LoggedIn("device-a");
        var full = Connect();
        full.LoggedIn("device-b");

        var answer = Send(sender, 1, Voice(2));

        // A receiver that misses out is no error for the sender, who sees it only in the count of
        // 0.
        Assert.Equal((ErrorCode.None, 0), (answer.Reply.Error, answer.Reply.Receivers));
        Assert.Contains(Log.Lines, l => l.Text.Contains($"misses a voice message of guest {login.PlayerId}: 0 pushes already wait for it"));
        // The heartbeat also shows that the full receiver loses the message but keeps its
        // connection.
        NothingPushed(full);
    }
}
