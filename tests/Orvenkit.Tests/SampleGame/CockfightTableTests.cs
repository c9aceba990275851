/*
 * Runs the sample program headless against a SampleWorld and judges it by what it leaves behind:
 * exit code, log and the server's own records. Each test has Script write a Lua file made of a
 * shared prelude, the bet helper in OpenTable and its own body; the file waits for the login,
 * bets, waits for the table's answer and quits with 0. The C# side then compares the log with what
 * the server stored or sent. Replies that cannot be played come from a handler registered for the
 * fight command before the program starts.
 */
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Orvenkit.Sample.Proto;

namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>
/// The lobby's cockfight table through the headless program against the dev servers: a bet goes
/// to the game server, the table plays the fight the server decided and shows its winner and
/// balance; a reply that cannot be played is logged and the program goes on.
/// </summary>
public class CockfightTableTests : IDisposable
{
    private readonly SampleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// bet has to run inside a routine, as it waits frame by frame for the login. It presses the
    /// button by invoking Clicked, side 1 for the first fighter and any other for the second, and
    /// returns the panel so that the caller can read its texts.
    /// </summary>
    private const string OpenTable = """
        local CockfightPanel = require "Game.Logic.GameUI.Cockfight.CockfightPanel"
        local GameNet = require "Game.Net.GameNet"
        local function bet(side)
          lobby()
          while not GameNet.loggedIn do Orvenkit.Routine.WaitFrames(1) end
          click("CockfightButton")
          local panel = CockfightPanel.Object()
          assert(panel ~= nil, "the table opened")
          UI.Find(panel, side == 1 and "BetOneButton" or "BetTwoButton"):GetComponent(luanet.ctype(Button)).Clicked:Invoke()
          return panel
        end

        """;

    /// <summary>
    /// The parts form one Lua chunk in this order, so the body can use the locals of both parts
    /// before it.
    /// </summary>
    private string Script(string name, string body) => world.WriteFile(name, FriendsAndGuideTests.Prelude + OpenTable + body);

    [Fact]
    public void A_bet_plays_the_servers_fight_to_the_servers_winner_and_shows_its_balance()
    {
        // The texts are read only once CockfightPanel.result is set. A failed assert ends the
        // routine before Quit(0), so the exit code below also stands for the checks made in Lua.
        string script = Script("cockfight.lua", """
            Orvenkit.Routine.Start(function()
              local panel = bet(2)
              while CockfightPanel.result == nil do Orvenkit.Routine.WaitFrames(1) end
              local zc = Tessarin.ZaDareControl.Instance
              Tessarin.Logger.Log(string.format("[Test] result '%s' hp %d %d lobby %s", UI.GetText(panel, "Result"),
                zc.cocks[0].HP, zc.cocks[1].HP, UI.GetText(LobbyView.Object(), "Coins")))
              local one, two = zc.cocks[0].Hpbar, zc.cocks[1].Hpbar
              Tessarin.Logger.Log(string.format("[Test] bars %s %s %s %s", tostring(one.HasArt), one.bgSprite.SpriteName,
                tostring(two.HasArt), two.bgSprite.SpriteName))
              assert(not LobbyView.Object().ActiveSelf, "the lobby steps aside for the arena")
              CockfightPanel.Close()
              assert(not zc.isShow, "closing the table hides the fight")
              Orvenkit.HostExit.Quit(0)
            end)
            """);

        // Counted frames of a fixed 1/30 s run without waiting, so the fight takes less than its length; on a
        // small screen, as the arena is drawn on the CPU by the pixel and nothing here looks at them.
        var (code, output) = world.Run("--headless", "--fixed-fps", "30", "--frames", "6000", "--script", script, "--timeout", "90",
            "--width", "320", "--height", "180");

        Assert.True(code == 0, output);
        string log = world.Log();
        var fight = LastFight();
        Assert.Equal((100L, 2L), (fight.Bet, fight.Side));
        // The stake is taken and the payout added: a payout of 0 leaves 900 of the starting 1000,
        // and one of 200 would leave 1100.
        Assert.Equal(1000 - 100 + fight.Payout, fight.Coins);
        Assert.Contains("[Game] cockfight bet 100 on fighter 2", log);
        // The fight played ends where the server's does, and the table says what the server said.
        Assert.Single(FriendsAndGuideTests.Lines(log, $"[Game] cockfight over: fighter {fight.Win} wins (played {fight.Win}), coins {fight.Coins}"));
        // Win is 1 or 2 for the fighter that won and 3 when time ran out with both standing, which
        // has a text of its own.
        string shown = fight.Win == 3 ? $"Time! Both stand. Coins: {fight.Coins}" : $"Fighter {fight.Win} wins! Coins: {fight.Coins}";
        Assert.Contains($"[Test] result '{shown}' hp ", log);
        Assert.Contains($" lobby {fight.Coins}", log);
        Assert.DoesNotContain("the fight played to", log);
        Assert.Contains("[Game] cockfight closed", log);
        // Both bars are drawn from the atlas in the table's bundle.
        Assert.Contains("[Test] bars true healthbar_1 true healthbar_2", log);
        Assert.DoesNotContain("HpBar: no atlas", log);
    }

    [Fact]
    public void A_bet_above_the_servers_range_is_refused_there_and_the_table_says_so()
    {
        string script = Script("refused.lua", """
            Orvenkit.Routine.Start(function()
              CockfightPanel.Bet = 5000
              local panel = bet(1)
              while CockfightPanel.Object() ~= nil and UI.GetText(panel, "Result"):find("^Bets are") == nil do Orvenkit.Routine.WaitFrames(1) end
              Tessarin.Logger.Log("[Test] shown '" .. UI.GetText(panel, "Result") .. "'")
              Orvenkit.HostExit.Quit(0)
            end)
            """);

        var (code, output) = world.Run("--headless", "--script", script, "--timeout", "60");

        Assert.True(code == 0, output);
        string log = world.Log();
        Assert.Contains("[Game] cockfight bet refused: ERROR_CODE_BAD_REQUEST", log);
        Assert.Contains("[Test] shown 'Bets are 10 to 1000, at most your coins. Coins: 1000'", log);
        // Read from the server's own player data, not from the screen, to show that a refused bet
        // takes nothing.
        Assert.Equal(1000, world.Server.Sample!.Players.Find(1)!.Coins);
    }

    /// <summary>
    /// The first body is raw bytes, because one written by ToByteArray would decode. The others
    /// decode but break one rule each: too few fighters, the same model twice, or a result outside
    /// 1 to 3. Their other fields follow the rules, so the logged line must name that one cause.
    /// </summary>
    public static TheoryData<string, byte[], string> UnplayableReplies => new()
    {
        { "a body that does not decode", [0x0A, 0x10, 0x41], "[Game] the reply to command 2020 does not decode" },
        { "one fighter", new CockfightReply { Win = 1, Fighters = { new CockfightFighter { Model = 1, Hp = 100 } } }.ToByteArray(),
            "[Game] the server's fight cannot be played: it needs two fighters" },
        { "two of the same model", new CockfightReply { Win = 2, Fighters = { new CockfightFighter { Model = 3, Hp = 100 }, new CockfightFighter { Model = 3, Hp = 100 } } }.ToByteArray(),
            "[Game] the server's fight cannot be played: both fighters are the same model" },
        { "a result of 7", new CockfightReply { Win = 7, Fighters = { new CockfightFighter { Model = 1, Hp = 100 }, new CockfightFighter { Model = 2, Hp = 100 } } }.ToByteArray(),
            "[Game] the server's fight cannot be played: the result 7 is none of 1, 2, 3" },
    };

    [Theory]
    [MemberData(nameof(UnplayableReplies))]
    public void A_reply_that_cannot_be_played_is_logged_and_the_table_takes_bets_again(string what, byte[] body, string logged)
    {
        // This must come before world.Run, so that the program's bet meets this handler. It
        // answers with the row's body under the request's own command and index ids, whatever the
        // bet was.
        world.Server.Game.Commands.Register((ushort)CockfightCommand.Fight,
            (session, request) => session.SendAsync(request.CommandId, request.IndexId, 0, 0, body));
        // The nil test comes first because there may be no arena when the reply is rejected, and
        // indexing nil would raise an error.
        string script = Script("broken.lua", """
            Orvenkit.Routine.Start(function()
              local panel = bet(1)
              while UI.GetText(panel, "Result") ~= "The fight could not be read" do Orvenkit.Routine.WaitFrames(1) end
              assert(Tessarin.ZaDareControl.Instance == nil or not Tessarin.ZaDareControl.Instance.IsPlay, "no fight plays")
              local button = UI.Find(panel, "BetOneButton"):GetComponent(luanet.ctype(Button))
              Tessarin.Logger.Log("[Test] bets open " .. tostring(button.IsInteractable))
              Orvenkit.HostExit.Quit(0)
            end)
            """);

        var (code, output) = world.Run("--headless", "--script", script, "--timeout", "60");

        Assert.True(code == 0, what + ": " + output);
        string log = world.Log();
        Assert.Contains(logged, log);
        Assert.Contains("[Test] bets open true", log);
        Assert.DoesNotContain("[Game] cockfight started", log);
    }

    /// <summary>
    /// The fields stand in the order of the columns LastFight selects, which it reads by position;
    /// change both together.
    /// </summary>
    private sealed record Fight(long Bet, long Side, long Win, long Payout, long Coins);

    private Fight LastFight()
    {
        // With pooling off, disposing the connection closes the database file, so it is not still
        // held open when the world is disposed.
        using var db = new SqliteConnection("Data Source=" + Path.Combine(world.Root, "players.db") + ";Pooling=False");
        db.Open();
        using var read = db.CreateCommand();
        // The highest id is the newest row, the fight just bet on. If no fight was stored, the
        // assert on Read fails with its own message.
        read.CommandText = "SELECT bet, side, win, payout, coins_after FROM cockfights ORDER BY id DESC LIMIT 1";
        using var row = read.ExecuteReader();
        Assert.True(row.Read(), "the server settled a fight");
        return new Fight(row.GetInt64(0), row.GetInt64(1), row.GetInt64(2), row.GetInt64(3), row.GetInt64(4));
    }
}
