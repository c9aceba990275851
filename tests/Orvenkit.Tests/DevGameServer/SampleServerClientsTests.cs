/*
 * Puts the sample game under many connections at once and under malformed input. Blocking clients
 * run on threads of their own and their results are gathered with Task.WhenAll, so assertions run
 * after the last client is done. The garbage cases send raw bytes past SampleClient's message
 * layer, then check that the sender alone is dropped while a second client and a new one are
 * served.
 */
using System.Buffers.Binary;
using Orvenkit.Sample.Proto;
using Tessarin.TCP;

namespace Orvenkit.Tests.DevGameServer;

/// <summary>Many sample clients at once, and a client that sends garbage, which is dropped alone.</summary>
public sealed class SampleServerClientsTests : SampleServerTestBase
{
    [Fact]
    public async Task ManyClientsAtOnceEachGetTheirOwnPlayerAndBonus()
    {
        const int clients = 32;
        var runs = Enumerable.Range(0, clients).Select(i => OnItsOwnThread(() =>
        {
            var client = Connect();
            var login = client.LoggedIn("device-" + i);
            var bonus = client.Bonus().Reply;
            return (login.PlayerId, bonus.Granted, client.Balance().Reply.Coins, client.Heartbeat().ErrorCode);
        })).ToArray();
        var results = await Task.WhenAll(runs);

        // A player id handed out twice would make the distinct count smaller than 32.
        Assert.Equal(clients, results.Select(r => r.PlayerId).Distinct().Count());
        Assert.All(results, r => Assert.Equal((500L, 1500L, (short)0), (r.Granted, r.Coins, r.ErrorCode)));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public async Task OneGuestOnManyConnectionsGetsTheDaysBonusOnce()
    {
        var token = Connect().LoggedIn("device-a").Token;
        var sessions = Enumerable.Range(0, 12).Select(_ => Connect()).ToArray();
        foreach (var s in sessions) s.LoggedIn("device-a", token);

        // Twelve sessions of one player claim at the same time: one may win, the other 11 must be
        // refused, and the coins rise just once, from 1000 to 1500.
        var claims = await Task.WhenAll(sessions.Select(s => OnItsOwnThread(() => s.Bonus().Reply)));

        Assert.Single(claims, c => c.Error == ErrorCode.None);
        Assert.Equal(11, claims.Count(c => c.Error == ErrorCode.BonusClaimed));
        Assert.Equal(1500, sessions[0].Balance().Reply.Coins);
    }

    /// <summary>
    /// The bodies break protobuf's wire format: 0x0A 0x10 announces a 16-byte field 1 but a single
    /// byte follows, 0x00 is a tag with the invalid field number 0, and 0x08 opens a varint that
    /// never comes.
    /// </summary>
    public static TheoryData<string, byte[], string> Garbage => new()
    {
        { "a length field below the header", LengthField(5), "protocol error: a length field of 5" },
        { "a length field above the limit", LengthField(70_000), "protocol error: a length field of 70000" },
        { "a body cut inside its first field", Frame(Command.Login, [0x0A, 0x10, 0x41]), "with a body that is no LoginRequest" },
        { "a body with tag zero", Frame(Command.Bonus, [0x00]), "with a body that is no BonusRequest" },
        { "a cockfight bet cut inside its first field", Frame((Command)CockfightCommand.Fight, [0x08]), "with a body that is no CockfightRequest" },
        { "an enciphered body that does not decipher", Frame(Command.Balance, new byte[16], markCode: 1), "with a body that does not decipher" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void AClientSendingGarbageIsDroppedAloneAndLogged(string what, byte[] garbage, string logged)
    {
        var good = Connect();
        good.LoggedIn("device-good");
        var bad = Connect();
        bad.LoggedIn("device-bad");
        // Both sessions must be counted first, or the later wait for a count of 1 could succeed
        // before the bad client was dropped.
        Assert.True(SpinWait.SpinUntil(() => Server.Game.Sessions.Count == 2, TimeSpan.FromSeconds(10)));

        bad.Frames.Send(garbage);

        Assert.True(bad.Frames.IsClosedByServer(), what + ": the server kept the client");
        Assert.Contains(Log.Errors, e => e.Contains(logged));
        Assert.True(SpinWait.SpinUntil(() => Server.Game.Sessions.Count == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(1500, good.Bonus().Reply.Coins);
        Assert.Equal(ErrorCode.None, Connect().Login("device-new").Reply.Error);
    }

    // The clients block on their sockets: on pool threads they would starve the server's own.
    private static Task<T> OnItsOwnThread<T>(Func<T> run) => Task.Factory.StartNew(run, TaskCreationOptions.LongRunning);

    private static byte[] LengthField(int value)
    {
        // The buffer is as long as a length field and a header together; after the length,
        // everything stays zero.
        var bytes = new byte[Packet.PACK_LENGTH + Packet.HEAD_LENGTH];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    private static byte[] Frame(Command command, byte[] body, short markCode = 0) => PacketFrame.Encode((ushort)command, 1, markCode, 0, body);
}
