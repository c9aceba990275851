/*
 * Plays the cockfight game through real client calls and compares the reply, the balance asked for
 * afterwards and the rows in the cockfights table. Fights reads those rows through its own
 * database connection, and Exec changes the database behind the server's back. Tests that need
 * other settings call Restart before they connect. The parallel tests run their blocking client
 * calls through OnItsOwnThread. The rules of a fight itself are tested on CockfightBattle.Decide
 * without a client.
 */
using Microsoft.Data.Sqlite;
using Orvenkit.DevServer.Game.Sample;
using Orvenkit.Sample.Proto;

namespace Orvenkit.Tests.DevGameServer;

/// <summary>The cockfight table on the dev game server: fights it decides, bets it refuses, and coins settled with each fight in one transaction.</summary>
public sealed class CockfightServerTests : SampleServerTestBase
{
    [Fact]
    public void EveryDecidedFightsBlowsAgreeWithItsResult()
    {
        var random = new Random(5);
        // Indexed by Win: 1 and 2 name the winning fighter, 3 is a fight that ended on time. Slot
        // 0 is unused and skipped below.
        var wins = new int[4];
        for (int n = 0; n < 2000; n++)
        {
            var b = CockfightBattle.Decide(random);
            wins[b.Win]++;
            Assert.NotEqual(b.Models[0], b.Models[1]);
            Assert.All(b.Models, m => Assert.InRange(m, 1, CockfightBattle.ModelCount));
            Assert.InRange(b.Seed, 1, int.MaxValue);
            // A copy, because the blows are taken off it and the decided Hp should stay as it was.
            var left = (int[])b.Hp.Clone();
            for (int i = 0; i < b.Blows.Count; i++)
            {
                // The two models differ, as asserted above, so the id of a blow finds exactly one
                // fighter. The other one, at 1 - striker, takes the damage.
                int striker = Array.IndexOf(b.Models, b.Blows[i].AttackId);
                Assert.True(striker >= 0, "a blow by a fighter of the fight");
                Assert.True(b.Blows[i].Damage > 0);
                left[1 - striker] -= b.Blows[i].Damage;
                // Only the last blow may knock out, and only in a knock-out.
                if (i < b.Blows.Count - 1 || b.Win == CockfightBattle.OnTime) Assert.All(left, hp => Assert.True(hp > 0));
            }
            if (b.Win != CockfightBattle.OnTime)
            {
                // The winner must have struck the last blow. With Win 1 the indexes below are 0
                // for the winner and 1 for the loser; with Win 2 they are 1 and 0.
                Assert.Equal(b.Models[b.Win - 1], b.Blows[^1].AttackId);
                Assert.Equal((true, false), (left[b.Win - 1] > 0, left[2 - b.Win] > 0));
            }
            Assert.True(b.BattleTime > 0);
        }
        // The fixed seed makes these 2000 fights the same in each run, so the lower limit of 100
        // per result does not fail by chance.
        Assert.All(wins.Skip(1), w => Assert.True(w > 100, "every result happens"));
    }

    [Fact]
    public void ABetIsSettledByTheServersFightAndRecordedWithIt()
    {
        var client = Connect();
        var login = client.LoggedIn("device-a");
        long coins = login.Coins;
        for (int n = 0; n < 12; n++)
        {
            int side = n % 2 + 1;
            var answer = client.Cockfight(100, side);
            var r = answer.Reply;
            Assert.Equal((ErrorCode.None, (short)0), (r.Error, answer.ErrorCode));
            Assert.Equal(2, r.Fighters.Count);
            // A stake of 100 pays 200 on the winner, comes back as 100 when time runs out and is
            // lost otherwise. With the stake taken off, the coins change by 100, 0 or -100.
            Assert.Equal(r.Win == side ? 200 : r.Win == 3 ? 100 : 0, r.Payout);
            coins += r.Payout - 100;
            Assert.Equal(coins, r.Coins);
            Assert.Equal(coins, client.Balance().Reply.Coins);
            Assert.Equal((100L, side, 10L, 1000L), (r.Bet, r.Side, r.MinBet, r.MaxBet));
            // The blows sent are the fight decided.
            var left = r.Fighters.Select(f => f.Hp).ToArray();
            // A blow by the first fighter lands on the second and the other way round, so
            // replaying the reply must leave one fighter down, or none in a fight that ended on
            // time.
            foreach (var blow in r.BattleResult) left[r.Fighters[0].Model == blow.AttackId ? 1 : 0] -= blow.Damage;
            Assert.Equal(r.Win == 3 ? 0 : 1, left.Count(hp => hp <= 0));
        }
        var rows = Fights(login.PlayerId);
        Assert.Equal(12, rows.Count);
        Assert.Equal(coins, rows[^1].CoinsAfter);
        // The rows alone must explain the balance: starting coins plus every payout less every
        // bet.
        Assert.Equal(login.Coins + rows.Sum(f => f.Payout - f.Bet), coins);
    }

    [Fact]
    public async Task TheSameSeedDecidesTheSameFights()
    {
        // Connects and logs in anew because each Restart needs a fresh client. The five seeds come
        // from the replies and stand for the fights they belong to.
        long[] Seeds()
        {
            var client = Connect();
            client.LoggedIn("device-a");
            return Enumerable.Range(0, 5).Select(_ => (long)client.Cockfight(50, 1).Reply.Seed).ToArray();
        }
        await Restart(new SampleGameOptions { CockfightSeed = 9 });
        var first = Seeds();
        await Restart(new SampleGameOptions { CockfightSeed = 9 });
        Assert.Equal(first, Seeds());
    }

    /// <summary>
    /// With the default range of 10 to 1000 the bets 9 and 1001 lie just outside it, and sides 0
    /// and 3 just outside 1 and 2. The first column only labels a failed row.
    /// </summary>
    public static TheoryData<string, bool, long, int, ErrorCode> Refusals => new()
    {
        { "not logged in", false, 100, 1, ErrorCode.NotLoggedIn },
        { "below the smallest bet", true, 9, 1, ErrorCode.BadRequest },
        { "a negative bet", true, -500, 2, ErrorCode.BadRequest },
        { "above the largest bet", true, 1001, 1, ErrorCode.BadRequest },
        { "on no fighter", true, 100, 0, ErrorCode.BadRequest },
        { "on a third fighter", true, 100, 3, ErrorCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedBetSaysWhyLeavesTheCoinsAndTheConnectionGoesOn(string what, bool login, long bet, int side, ErrorCode expected)
    {
        var client = Connect();
        // Stays null without a login, and then the checks on coins and rows are skipped, as there
        // is no player to look up.
        long? id = login ? client.LoggedIn("device-a").PlayerId : null;
        var answer = client.Cockfight(bet, side);
        Assert.True(expected == answer.Reply.Error, what);
        Assert.Equal((short)expected, answer.ErrorCode);
        Assert.Equal((0, 0, 0L), (answer.Reply.Fighters.Count, answer.Reply.BattleResult.Count, answer.Reply.Payout));
        if (id is { } player)
        {
            Assert.Equal(1000, answer.Reply.Coins);
            Assert.Empty(Fights(player));
            Assert.Contains(Log.Lines, l => l.Text.Contains("cockfight refused"));
        }
        // The same connection logs in as another guest and bets, which shows that the refusal
        // neither closed it nor left it stuck.
        client.LoggedIn("device-b");
        Assert.Equal(ErrorCode.None, client.Cockfight(100, 1).Reply.Error);
    }

    [Fact]
    public async Task ABetAboveTheCoinsIsRefusedAndTheRangeMovesWithTheSettings()
    {
        // The largest bet is far above the 300 starting coins, so 301 is within the range and can
        // be refused only for lack of coins. A bet of exactly 300 is then accepted.
        await Restart(new SampleGameOptions { StartingCoins = 300, CockfightMinBet = 1, CockfightMaxBet = 5000 });
        var client = Connect();
        var login = client.LoggedIn("device-a");
        var refused = client.Cockfight(301, 1).Reply;
        Assert.Equal((ErrorCode.BadRequest, 300L, 1L, 5000L), (refused.Error, refused.Coins, refused.MinBet, refused.MaxBet));
        Assert.Contains(Log.Lines, l => l.Text.Contains("a bet of 301 above the player's 300 coins"));
        Assert.Empty(Fights(login.PlayerId));
        Assert.Equal(ErrorCode.None, client.Cockfight(300, 2).Reply.Error);
    }

    [Fact]
    public void AFightThatCannotBeRecordedTakesNoCoins()
    {
        var client = Connect();
        var login = client.LoggedIn("device-a");
        // Without its table the fight cannot be recorded, while the players' coins stay readable,
        // so the test can see whether the payment was undone.
        Exec("DROP TABLE cockfights;");

        var failed = client.Cockfight(100, 1);

        Assert.Equal((ErrorCode.Server, (short)ErrorCode.Server), (failed.Reply.Error, failed.ErrorCode));
        Assert.Contains(Log.Errors, e => e.Contains("the players' database failed"));
        // The coins' change went back with the record that failed.
        Assert.Equal(login.Coins, client.Balance().Reply.Coins);
    }

    [Fact]
    public async Task ManyClientsBettingAtOnceEachEndWithTheirFightsSum()
    {
        // Each client is a guest of its own. Five bets of 100 cost at most 500 of the 1000
        // starting coins, so no bet is refused however the fights go.
        const int clients = 16, bets = 5;
        var runs = Enumerable.Range(0, clients).Select(i => OnItsOwnThread(() =>
        {
            var client = Connect();
            var login = client.LoggedIn("device-" + i);
            long sum = 0;
            for (int n = 0; n < bets; n++)
            {
                var r = client.Cockfight(100, i % 2 + 1).Reply;
                Assert.Equal(ErrorCode.None, r.Error);
                sum += r.Payout - r.Bet;
            }
            return (login.PlayerId, Expected: login.Coins + sum, Coins: client.Balance().Reply.Coins);
        })).ToArray();
        var results = await Task.WhenAll(runs);

        Assert.All(results, r => Assert.Equal(r.Expected, r.Coins));
        Assert.All(results, r => Assert.Equal(bets, Fights(r.PlayerId).Count));
        // Waiting for one another's writes must not show up as database errors in the log either.
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public async Task OneGuestStakingAllItsCoinsOnManyConnectionsNeverGoesBelowZero()
    {
        // The token lets all twelve connections log in as the same guest, so that their bets
        // compete for one balance.
        var token = Connect().LoggedIn("device-a").Token;
        var sessions = Enumerable.Range(0, 12).Select(_ => Connect()).ToArray();
        long id = 0;
        foreach (var s in sessions) id = s.LoggedIn("device-a", token).PlayerId;

        var replies = await Task.WhenAll(sessions.Select(s => OnItsOwnThread(() => s.Cockfight(1000, 1).Reply)));

        // How many bets are accepted depends on the fights: a loss leaves nothing for the next,
        // while a win or a fight ended on time leaves enough to stake 1000 again. At least the
        // first must go through.
        var accepted = replies.Where(r => r.Error == ErrorCode.None).ToList();
        Assert.NotEmpty(accepted);
        // A bet that finds too few coins gets BadRequest. Any other error, such as a failure in
        // the database, fails the test.
        Assert.All(replies, r => Assert.True(r.Error is ErrorCode.None or ErrorCode.BadRequest, r.Error.ToString()));
        Assert.All(replies, r => Assert.True(r.Coins >= 0));
        var rows = Fights(id);
        Assert.Equal(accepted.Count, rows.Count);
        long coins = sessions[0].Balance().Reply.Coins;
        Assert.Equal(1000 + rows.Sum(f => f.Payout - f.Bet), coins);
        // The last row by id must hold the final balance, which shows that the bets were settled
        // one after another and none worked from an outdated balance.
        Assert.Equal(rows[^1].CoinsAfter, coins);
    }

    [Fact]
    public void TheTablesCommandLeavesWithTheGame()
    {
        Assert.True(Server.Game.Commands.TryGet((ushort)CockfightCommand.Fight, out _));
        // Disposing the sample must take its command out of the game's table while the server
        // itself is still there.
        Server.Sample!.Dispose();
        Assert.False(Server.Game.Commands.TryGet((ushort)CockfightCommand.Fight, out _));
    }

    private sealed record FightRow(long Bet, long Payout, long CoinsAfter);

    /// <summary>
    /// Returns the player's fights oldest first, so the last row is the latest. A separate
    /// connection sees committed rows only, which makes this a check on what was really stored.
    /// </summary>
    private List<FightRow> Fights(long player)
    {
        // Without pooling the file is closed on dispose, so no idle connection keeps the test's
        // database open.
        using var db = new SqliteConnection("Data Source=" + PlayersDb + ";Pooling=False");
        db.Open();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT bet, payout, coins_after FROM cockfights WHERE player_id = $id ORDER BY id";
        read.Parameters.AddWithValue("$id", player);
        using var row = read.ExecuteReader();
        var rows = new List<FightRow>();
        while (row.Read()) rows.Add(new FightRow(row.GetInt64(0), row.GetInt64(1), row.GetInt64(2)));
        return rows;
    }

    private void Exec(string sql)
    {
        using var db = new SqliteConnection("Data Source=" + PlayersDb + ";Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// LongRunning asks for a thread outside the pool, so many blocking clients can bet at the same
    /// time without waiting for pool threads.
    /// </summary>
    private static Task<T> OnItsOwnThread<T>(Func<T> run) => Task.Factory.StartNew(run, TaskCreationOptions.LongRunning);
}
