/*
 * Plays the sample game as a guest would and checks tokens, coins, the daily bonus, the heartbeat
 * and enciphering. The base class starts a server with the game on a fresh SQLite file and a clock
 * standing at 10:00 UTC on 24 December 2026, so waiting times can be compared exactly. Connect
 * opens a client, and LoggedIn or Login binds a player to that connection, which Balance and Bonus
 * require. Tests that need other options call Restart, which keeps the file and the clock, and
 * must then connect again.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Orvenkit.DevServer.Game.Sample;
using Orvenkit.Sample.Proto;

namespace Orvenkit.Tests.DevGameServer;

/// <summary>The sample game's login, balance, bonus and heartbeat against a real dev server and SQLite file.</summary>
public sealed class SampleGameTests : SampleServerTestBase
{
    [Fact]
    public void ANewGuestGetsAnIssuedTokenThatBringsBackTheSamePlayer()
    {
        var first = Connect().LoggedIn("device-a");
        // Base64url without padding carries 6 bits per character, so 32 bytes, or 256 bits, take
        // 43 characters.
        Assert.Equal(43, first.Token.Length);
        Assert.Equal(32, Base64Url.DecodeFromChars(first.Token).Length);
        Assert.Equal("Guest" + first.PlayerId, first.Nickname);
        Assert.Equal(1000, first.Coins);

        var again = Connect().LoggedIn("device-a", first.Token);
        Assert.Equal((first.PlayerId, first.Nickname, first.Coins, first.Token), (again.PlayerId, again.Nickname, again.Coins, again.Token));

        // The device id alone does not bring a player back: without a token the same device
        // becomes a new guest.
        var other = Connect().LoggedIn("device-a");
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        Assert.NotEqual(first.Token, other.Token);
    }

    [Fact]
    public void TheDatabaseKeepsOnlyTheTokensHashAndTheLogNeverShowsIt()
    {
        var login = Connect().LoggedIn("device-a");
        Connect().LoggedIn("device-a", login.Token);

        // With pooling off, disposing the connection closes the file, so it does not stand in the
        // way when the folder is deleted at the end.
        using (var db = new SqliteConnection("Data Source=" + PlayersDb + ";Pooling=False"))
        {
            db.Open();
            using var read = db.CreateCommand();
            read.CommandText = "SELECT token_hash FROM players WHERE id = $id";
            read.Parameters.AddWithValue("$id", login.PlayerId);
            Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(login.Token)), (byte[])read.ExecuteScalar()!);
        }
        byte[] token = Encoding.UTF8.GetBytes(login.Token);
        // The whole folder is searched, which also covers side files SQLite may keep beside the
        // database.
        foreach (var file in Directory.GetFiles(Folder))
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(token) < 0, file + " holds the token");
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains(login.Token));
    }

    /// <summary>
    /// A token that matches no player gives UnknownToken. The empty and the 129-character device id
    /// give BadRequest, though an empty token otherwise asks for a new guest.
    /// </summary>
    public static TheoryData<string, string, ErrorCode> RefusedLogins => new()
    {
        { "device-a", Base64Url.EncodeToString(new byte[32]), ErrorCode.UnknownToken }, // the right form, never issued
        { "device-a", "short", ErrorCode.UnknownToken },
        { "device-a", new string('x', 5000), ErrorCode.UnknownToken },
        { "", "", ErrorCode.BadRequest },
        { new string('d', 129), "", ErrorCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(RefusedLogins))]
    public void ARefusedLoginSaysWhyAndTheConnectionGoesOn(string deviceId, string token, ErrorCode expected)
    {
        var client = Connect();
        var answer = client.Login(deviceId, token);
        Assert.Equal(expected, answer.Reply.Error);
        Assert.Equal((short)expected, answer.ErrorCode);
        Assert.Equal(0, answer.Reply.PlayerId);
        // A refused login leaves no player on the session, so the balance is still out of reach.
        Assert.Equal(ErrorCode.NotLoggedIn, client.Balance().Reply.Error);
        Assert.Contains(Log.Lines, l => l.Text.Contains("login refused"));

        // Refused, the client can still log in as a new guest on the same connection.
        Assert.Equal(1000, client.LoggedIn("device-b").Coins);
    }

    [Fact]
    public void BalanceAndBonusNeedALogin()
    {
        var client = Connect();
        var balance = client.Balance();
        var bonus = client.Bonus();
        // The error travels twice, in the reply message and in the frame's own error code, and
        // both must agree.
        Assert.Equal((ErrorCode.NotLoggedIn, (short)ErrorCode.NotLoggedIn), (balance.Reply.Error, balance.ErrorCode));
        Assert.Equal((ErrorCode.NotLoggedIn, 0L), (bonus.Reply.Error, bonus.Reply.Granted));
    }

    [Fact]
    public void TheBonusComesOncePerUtcDayOnTheServersClock()
    {
        var client = Connect();
        client.LoggedIn("device-a");

        var granted = client.Bonus().Reply; // 10:00 UTC
        // From 10:00 to midnight is 14 hours, or 50400 seconds; the new guest's 1000 coins and the
        // bonus of 500 make 1500.
        Assert.Equal((ErrorCode.None, 500L, 1500L, 14 * 3600L), (granted.Error, granted.Granted, granted.Coins, granted.SecondsUntilNext));
        Assert.Equal(1500, client.Balance().Reply.Coins);

        Clock.Advance(TimeSpan.FromHours(1));
        var refused = client.Bonus();
        Assert.Equal((short)ErrorCode.BonusClaimed, refused.ErrorCode);
        Assert.Equal((ErrorCode.BonusClaimed, 0L, 1500L, 13 * 3600L), (refused.Reply.Error, refused.Reply.Granted, refused.Reply.Coins, refused.Reply.SecondsUntilNext));

        // Half a second before midnight the wait is rounded up to 1 second, so a claimed bonus is
        // not shown with a wait of 0.
        Clock.Now = new DateTimeOffset(2026, 12, 24, 23, 59, 59, 500, TimeSpan.Zero);
        Assert.Equal((ErrorCode.BonusClaimed, 1L), (client.Bonus().Reply.Error, client.Bonus().Reply.SecondsUntilNext));

        // Midnight itself already belongs to the new day: the claim is granted and the next one is
        // a full 24 hours off.
        Clock.Now = new DateTimeOffset(2026, 12, 25, 0, 0, 0, TimeSpan.Zero);
        var nextDay = client.Bonus().Reply;
        Assert.Equal((ErrorCode.None, 500L, 2000L, 24 * 3600L), (nextDay.Error, nextDay.Granted, nextDay.Coins, nextDay.SecondsUntilNext));
        Assert.Equal(2000, client.Balance().Reply.Coins);
    }

    [Fact]
    public void AClockSetBackGrantsNoSecondBonus()
    {
        var client = Connect();
        client.LoggedIn("device-a");
        Clock.Now = new DateTimeOffset(2026, 12, 25, 8, 0, 0, TimeSpan.Zero);
        Assert.Equal(ErrorCode.None, client.Bonus().Reply.Error);

        Clock.Now = new DateTimeOffset(2026, 12, 24, 23, 0, 0, TimeSpan.Zero);
        var refused = client.Bonus().Reply;
        // The wait runs to the end of the claimed day, not of the day the clock now shows: from
        // 23:00 on the 24th to midnight after the 25th is 25 hours.
        Assert.Equal((ErrorCode.BonusClaimed, 1500L, 25 * 3600L), (refused.Error, refused.Coins, refused.SecondsUntilNext));
    }

    [Fact]
    public async Task CoinsAndTheDaysBonusSurviveARestartOnTheSameFile()
    {
        var client = Connect();
        var login = client.LoggedIn("device-a");
        Assert.Equal(1500, client.Bonus().Reply.Coins);

        // The changed amount shows later that the new server's options are in force while the
        // coins come from the old file.
        await Restart(new SampleGameOptions { BonusAmount = 70 });
        var back = Connect();
        var again = back.LoggedIn("device-a", login.Token);
        Assert.Equal((login.PlayerId, 1500L), (again.PlayerId, again.Coins));
        Assert.Equal(ErrorCode.BonusClaimed, back.Bonus().Reply.Error);

        Clock.Advance(TimeSpan.FromDays(1));
        // Tuple items are evaluated from left to right, so the bonus is claimed before the balance
        // is read: 1500 and 70 make 1570.
        Assert.Equal((70L, 1570L), (back.Bonus().Reply.Granted, back.Balance().Reply.Coins));
    }

    [Fact]
    public async Task TheCommandsRegisterOnAServerStartedWithoutThemAndLeaveWithTheGame()
    {
        await using var plain = await Orvenkit.DevServer.DevServerHost.StartAsync();
        Assert.False(plain.Game.Commands.TryGet((ushort)Command.Login, out _));
        // The base class has its own server running on players.db, so this second game gets a
        // separate file.
        var game = SampleGame.Register(plain.Game, new SampleGameOptions { PlayersDb = Path.Combine(Folder, "other.db"), Clock = Clock });
        using (var client = new SampleClient(plain.TcpPort))
            Assert.Equal(1000, client.LoggedIn("device-a").Coins);

        game.Dispose();
        // GetValues sorts by value, so Skip(1) leaves out the lowest one. The Echo check after it
        // shows that disposing the game removes its own commands and not the server's.
        Assert.All(Enum.GetValues<Command>().Skip(1), c => Assert.False(plain.Game.Commands.TryGet((ushort)c, out _), c + " is still registered"));
        Assert.True(plain.Game.Commands.TryGet(Orvenkit.DevServer.Game.DevCommands.Echo, out _));
    }

    [Fact]
    public void TheHeartbeatTellsTheServersTime()
    {
        var beat = Connect().Heartbeat();
        // The clock stands still between the reply and the check, so the times can be compared for
        // equality.
        Assert.Equal((Clock.Now.ToUnixTimeMilliseconds(), (short)0), (beat.Reply.ServerTimeMs, beat.ErrorCode));
    }

    [Theory]
    [InlineData(false, 0)] // the default: the scripts cannot decipher, so replies go in the clear
    [InlineData(true, 1)]
    public async Task AnEncipheredRequestIsDecipheredAndAnsweredAsSet(bool encipherReplies, short replyMark)
    {
        await Restart(new SampleGameOptions { EncipherReplies = encipherReplies });
        var client = Connect();
        client.Key = Key;
        var login = client.Login("device-a");
        Assert.Equal((ErrorCode.None, replyMark), (login.Reply.Error, login.MarkCode));
        // The reply's mark says nothing about the request; the server's record proves that the
        // request really came enciphered.
        Assert.Equal(1, Server.Game.Received.Last().MarkCode);
        Assert.Equal((1500L, replyMark), (client.Bonus().Reply.Coins, client.Balance().MarkCode));

        // A request in the clear is answered in the clear either way.
        client.Key = null;
        Assert.Equal((1500L, (short)0), (client.Balance().Reply.Coins, client.Balance().MarkCode));
    }
}
