/*
 * Drives the host's own TCP client against the sample game, to show that enciphered requests are
 * understood and answered in the clear. The constructor registers the game on the fixture's
 * server. The test then hooks _replies to the receive event, connects and turns enciphering on, in
 * that order, before it sends anything. Call sends one request and steps frames until the list
 * grows, so requests go one at a time.
 */
using Google.Protobuf;
using Orvenkit.DevServer.Game.Sample;
using Orvenkit.Sample.Proto;
using Orvenkit.Tests.Net;
using Tessarin.TCP;

namespace Orvenkit.Tests.DevGameServer;

/// <summary>The host's own TCP client, pumped by headless frames, speaking to the sample game as the scripts will.</summary>
[Collection(NetCollection.Name)]
public sealed class SampleHostClientTests : NetTestBase
{
    private const string Key = "0123456789abcdef";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvenkit-sample-host-" + Guid.NewGuid().ToString("N"));
    private readonly SampleGame _game;
    private readonly List<InputPacket> _replies = new();

    public SampleHostClientTests(DevServerFixture fixture) : base(fixture)
    {
        // The server must hold the same key that SetEncrypt gives the client, or it could not
        // decipher the requests.
        Server.Game.Options.EncryptKey = Key;
        _game = SampleGame.Register(Server.Game, new SampleGameOptions
        {
            PlayersDb = Path.Combine(_folder, "players.db"),
            Clock = new ManualClock(new DateTimeOffset(2026, 12, 24, 22, 0, 0, TimeSpan.Zero)),
        });
    }

    public override void Dispose()
    {
        base.Dispose();
        _game.Dispose();
        // The folder goes last, since the game keeps its database in it until disposed.
        Directory.Delete(_folder, true);
    }

    private InputPacket Call(Command command, IMessage request)
    {
        // The count is taken before sending, so an earlier reply cannot pass for this one.
        int before = _replies.Count;
        TcpClient.sendPbf((int)command, request.ToByteArray());
        Assert.True(StepUntil(() => _replies.Count > before), "no reply to " + command);
        var reply = _replies[^1];
        Assert.Equal((ushort)command, reply.CommandID);
        return reply;
    }

    [Fact]
    public void AnEncipheredLoginAndBonusGetPlainRepliesTheScriptsCanDecode()
    {
        var events = RecordEvents();
        Tcp.ReceiveTcpHanler += p => _replies.Add(p);
        ConnectAndWait(events);
        TcpClient.SetEncrypt(true, Key);

        var login = LoginReply.Parser.ParseFrom(Call(Command.Login, new LoginRequest { DeviceId = "host-device" }).Body);
        Assert.Equal((ErrorCode.None, 1000L), (login.Error, login.Coins));
        Assert.All(Server.Game.Received.Where(r => r.CommandId == (ushort)Command.Login), r => Assert.Equal(1, r.MarkCode));

        var bonus = Call(Command.Bonus, new BonusRequest());
        Assert.Equal((0, 0), (bonus.ErrorCode, bonus.MarkCode));
        var granted = BonusReply.Parser.ParseFrom(bonus.Body);
        // The clock stands at 22:00 UTC, which leaves 2 hours, or 7200 seconds, to midnight.
        Assert.Equal((500L, 1500L, 2 * 3600L), (granted.Granted, granted.Coins, granted.SecondsUntilNext));

        var again = Call(Command.Bonus, new BonusRequest());
        Assert.Equal((short)ErrorCode.BonusClaimed, again.ErrorCode);
        Assert.Equal(1500, BonusReply.Parser.ParseFrom(again.Body).Coins);
        Assert.DoesNotContain(events, e => e.StartsWith("error:"));
    }
}
