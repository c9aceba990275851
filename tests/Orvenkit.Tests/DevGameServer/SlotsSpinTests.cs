/*
 * Plays the slot machine through a connected client against a server that is given a small fixed
 * machine, then checks the reply, the balance and the SQLite rows against each other.
 * InitializeAsync restarts the server with Options, whose stop source reads _stops when a reel is
 * drawn, so a test chooses the outcome by assigning _stops before it calls Spin. The line theory
 * needs no client and asks the machine directly. Refused spins must leave coins and spin rows as
 * they were, and a body that does not decode must cost only its sender the connection.
 */
using Microsoft.Data.Sqlite;
using Orvenkit.DevServer.Game.Sample;
using Orvenkit.Sample.Proto;
using Tessarin.TCP;

namespace Orvenkit.Tests.DevGameServer;

/// <summary>The sample's slot machine on the dev game server: the server draws the stops, pays the lines and settles the coins.</summary>
public sealed class SlotsSpinTests : SampleServerTestBase
{
    // Four reels of two rows; X pays 2 and 10 times the bet, Y 3 and 7, Z nothing for three and 50 for four.
    private static readonly SlotsMachine Fixed = new(2,
        new[] { "XYZ", "XYZ", "XYZ", "XZY" }.Select(s => s.Select(c => c.ToString()).ToArray()).ToArray(),
        new[] { new[] { 0, 0, 0, 0 }, new[] { 1, 1, 1, 1 }, new[] { 0, 1, 0, 1 } },
        new Dictionary<string, long[]> { ["X"] = new long[] { 2, 10 }, ["Y"] = new long[] { 3, 7 }, ["Z"] = new long[] { 0, 50 } });

    /// <summary>
    /// One stop per reel: the strip index shown in row 0, with row 1 showing the next symbol and
    /// wrapping at the end. Stop 2 on XYZ therefore shows Z, then X.
    /// </summary>
    private int[] _stops = { 0, 0, 0, 0 };

    public override async Task InitializeAsync()
    {
        // The base set-up comes first; the restart then puts the fixed machine and its steered
        // stops in place of the options used there.
        await base.InitializeAsync();
        await Restart(Options());
    }

    /// <summary>
    /// The lambda captures this test instance, not the array, so assigning a new _stops takes
    /// effect on the next spin without another restart.
    /// </summary>
    private SampleGameOptions Options(long startingCoins = 1000) =>
        new() { StartingCoins = startingCoins, Slots = new SlotsOptions { Machine = Fixed, Stop = (reel, _) => _stops[reel] } };

    private static SampleAnswer<SlotsSpinReply> Spin(SampleClient client, long bet) =>
        client.Call(Command.SlotsSpin, new SlotsSpinRequest { Bet = bet }, SlotsSpinReply.Parser);

    /// <summary>
    /// With stops 2,2,2,1 row 0 reads Z Z Z Z and pays 50 x 10 = 500, while row 1 reads X X X Y and
    /// pays 2 x 10 = 20 for its run of three. With 0,2,0,1 the zigzag takes rows 0,1,0,1 and reads
    /// X X X Y, so it pays 20 as well.
    /// </summary>
    public static TheoryData<int[], string> LineCases => new()
    {
        // line:symbol:count:win per paying line, bet 10
        { new[] { 0, 0, 0, 0 }, "0:X:4:100 1:Y:3:30" },
        { new[] { 2, 2, 2, 0 }, "1:X:3:20" },            // three Z on the bottom line pay nothing
        { new[] { 2, 2, 2, 1 }, "0:Z:4:500 1:X:3:20" },
        { new[] { 0, 2, 0, 1 }, "2:X:3:20" },            // the zigzag line
        { new[] { 1, 2, 0, 0 }, "" },                     // no run of three
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void Lines_pay_their_run_from_the_left_by_the_table(int[] stops, string expected)
    {
        var wins = Fixed.Wins(stops, 10);
        Assert.Equal(expected, string.Join(" ", wins.Select(w => $"{w.Line}:{w.Symbol}:{w.Count}:{w.Win}")));
        // Each win also carries the row it crosses on each reel, which has to be the path of the
        // line it names.
        Assert.All(wins, w => Assert.Equal(Fixed.Lines[w.Line], w.Rows));
    }

    [Fact]
    public void A_spin_shows_the_servers_stops_pays_its_lines_and_settles_the_coins_in_the_database()
    {
        var client = Connect();
        var login = client.LoggedIn("device-a");

        var answer = Spin(client, 10);

        var reply = answer.Reply;
        // The error travels twice, in the reply body and in the packet header, and both have to
        // agree.
        Assert.Equal((ErrorCode.None, (short)0), (reply.Error, answer.ErrorCode));
        Assert.Equal(new[] { "X,Y", "X,Y", "X,Y", "X,Z" }, reply.Reels.Select(r => string.Join(",", r.Symbols)));
        Assert.Equal(new[] { 0, 0, 0, 0 }, reply.Reels.Select(r => r.Stop));
        Assert.Equal("0:X:4:100:0000 1:Y:3:30:1111", string.Join(" ", reply.Wins.Select(w => $"{w.Line}:{w.Symbol}:{w.Count}:{w.Win}:{string.Concat(w.Rows)}")));
        // Two lines pay 100 + 30 = 130, so the balance goes from 1000 - 10 + 130 to 1120.
        Assert.Equal((130L, 1120L, 10L), (reply.TotalWin, reply.Coins, reply.Bet));
        Assert.Equal(1120, client.Balance().Reply.Coins);
        Assert.Equal((1120L, 1), (DatabaseCoins(login.PlayerId), SpinRows()));

        // A losing spin only takes the bet.
        _stops = new[] { 1, 2, 0, 0 };
        // Stops 1,2,0,0 give Y Z X X and Z X Y Z, where no line starts with three alike. The
        // balance goes on from the first spin: 1120 - 50 = 1070, and the losing spin still adds a
        // row.
        var lost = Spin(client, 50).Reply;
        Assert.Equal((0L, 1070L, 0), (lost.TotalWin, lost.Coins, lost.Wins.Count));
        Assert.Equal((1070L, 2), (DatabaseCoins(login.PlayerId), SpinRows()));
    }

    [Fact]
    public void A_stop_source_that_strays_is_taken_round_the_strip()
    {
        // Strips hold three symbols, so 3 becomes 0, -1 becomes 2, 5 becomes 2 and 4 becomes 1.
        // The -1 case needs a wrap that never goes negative, since the plain C# remainder would
        // keep it at -1.
        _stops = new[] { 3, -1, 5, 4 };
        var client = Connect();
        client.LoggedIn("device-a");
        Assert.Equal(new[] { 0, 2, 2, 1 }, Spin(client, 10).Reply.Reels.Select(r => r.Stop));
    }

    /// <summary>
    /// A bet of 1001 against 1000 coins expects BadRequest, not NotEnoughCoins, so the bet itself
    /// is judged before the balance. The 50 in the last row is an accepted amount that fails only
    /// for lack of coins.
    /// </summary>
    public static TheoryData<bool, long, long, ErrorCode, long> Refusals => new()
    {
        // logged in, starting coins, bet, refusal, balance told
        { false, 1000, 10, ErrorCode.NotLoggedIn, 0 },
        { true, 1000, 9, ErrorCode.BadRequest, 1000 },
        { true, 1000, 1001, ErrorCode.BadRequest, 1000 },
        { true, 1000, 0, ErrorCode.BadRequest, 1000 },
        { true, 1000, -50, ErrorCode.BadRequest, 1000 },
        { true, 40, 50, ErrorCode.NotEnoughCoins, 40 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_spin_says_why_and_changes_nothing(bool loggedIn, long startingCoins, long bet, ErrorCode expected, long coins)
    {
        // This second restart replaces the server from InitializeAsync, because the starting coins
        // differ per case.
        await Restart(Options(startingCoins));
        var client = Connect();
        long? player = loggedIn ? client.LoggedIn("device-a").PlayerId : null;

        var answer = Spin(client, bet);

        Assert.Equal((expected, (short)expected), (answer.Reply.Error, answer.ErrorCode));
        Assert.Equal((coins, 0L, 0, 0), (answer.Reply.Coins, answer.Reply.TotalWin, answer.Reply.Reels.Count, answer.Reply.Wins.Count));
        Assert.Equal(0, SpinRows());
        if (player is { } id) Assert.Equal(startingCoins, DatabaseCoins(id));
        // The connection goes on.
        Assert.Equal(0, client.Heartbeat().ErrorCode);
    }

    [Fact]
    public void A_spin_whose_body_does_not_decode_drops_that_client_alone_and_is_logged()
    {
        var good = Connect();
        good.LoggedIn("device-good");
        var bad = Connect();
        bad.LoggedIn("device-bad");

        // The byte 0x08 is a protobuf tag announcing a varint in field 1, and the body ends before
        // the value, so parsing must fail.
        bad.Frames.Send(PacketFrame.Encode((ushort)Command.SlotsSpin, 1, 0, 0, new byte[] { 0x08 }));

        Assert.True(bad.Frames.IsClosedByServer(), "the server kept the client");
        Assert.Contains(Log.Errors, e => e.Contains("with a body that is no SlotsSpinRequest"));
        Assert.Equal(0, SpinRows());
        // The other client still plays, and its 1000 - 10 + 130 shows that the dropped spin did
        // not touch its coins.
        Assert.Equal(1120, Spin(good, 10).Reply.Coins);
    }

    [Fact]
    public void The_sample_machine_has_five_reels_of_three_rows_and_every_symbol_on_every_strip()
    {
        var machine = SlotsMachine.Sample;
        Assert.Equal((5, 3, 5), (machine.Strips.Length, machine.Rows, machine.Lines.Length));
        // Comparing the sorted sets works both ways: a strip may neither lack a symbol of the pay
        // table nor carry one without a pay entry.
        Assert.All(machine.Strips, s => Assert.Equal(machine.Pays.Keys.Order(), s.Distinct().Order()));
    }

    private long DatabaseCoins(long id) => Scalar("SELECT coins FROM players WHERE id = " + id);

    private int SpinRows() => (int)Scalar("SELECT COUNT(*) FROM slot_spins");

    private long Scalar(string sql)
    {
        // Reads the file over a connection of its own, so the checks see what was stored, not what
        // the server holds in memory. With pooling off, disposing it really closes the file.
        using var db = new SqliteConnection("Data Source=" + PlayersDb + ";Pooling=False");
        db.Open();
        using var read = db.CreateCommand();
        read.CommandText = sql;
        // SQLite integers arrive as long. A query without a row gives null, and unboxing that
        // throws, so an unknown player fails the test instead of reading as zero coins.
        return (long)read.ExecuteScalar()!;
    }
}
