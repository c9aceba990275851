/*
 * Runs the sample program headless against the dev servers of a SampleWorld, with the server's
 * reel stops fixed so that the outcome of a spin can be worked out beforehand. The constructor
 * sets the winning stops before a test body runs, and a test may then put in other stops or
 * another handler for the spin command. Each test wraps its own Lua steps in SpinScript, runs the
 * program until the script quits with code 0, and then reads the log. Two of them also compare the
 * coins the server holds with what the screen showed.
 */
using Google.Protobuf;
using Orvenkit.Sample.Proto;

namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>
/// The sample's slot machine through the headless program against the real dev servers: the lobby's
/// Slots button, a spin the server decides, the reels at rest on its stops, its lines and balance.
/// </summary>
public class SlotsGameTests : IDisposable
{
    // Top row five G (line 1) and bottom row five F (line 2): 15 and 25 times the bet.
    public static readonly int[] WinningStops = { 3, 0, 16, 5, 0 };

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so stops, handlers and balances
    /// changed by one test do not reach the next.
    /// </summary>
    private readonly SampleWorld world = new();

    /// <summary>
    /// Maps a reel's index to its entry in WinningStops and ignores the second argument, so
    /// repeated spins land on the same stops. It is set here, ahead of the test body, so that a
    /// test can still overrule it before it starts the program.
    /// </summary>
    public SlotsGameTests() => world.Server.Sample!.Options.Slots.Stop = (reel, _) => WinningStops[reel];

    public void Dispose() => world.Dispose();

    /// <summary>Opens the slots from the lobby's button, then runs <paramref name="body"/> in a routine.</summary>
    internal static string SpinScript(string body) => """
        local UI = require "Game.Common.UI"
        local GameNet = require "Game.Net.GameNet"
        local LobbyView = require "Game.Logic.Lobby.LobbyView"
        local SlotsPanel = require "Game.Logic.GameUI.Slots.SlotsPanel"
        local Button = luanet.import_type("Orvenkit.Engine.UI.Button")
        local function click(go, name) UI.Find(go, name):GetComponent(luanet.ctype(Button)).Clicked:Invoke() end
        local function settle() while SlotsPanel.State().busy do Orvenkit.Routine.WaitFrames(1) end end
        -- A spin that shows no result: the reels must come back to rest as they were.
        local function spinBack(panel)
          local before = SlotsPanel.Board():Shown()
          click(panel, "SpinButton")
          settle()
          local after = SlotsPanel.Board():Shown()
          for c = 1, #before do assert(table.concat(before[c]) == table.concat(after[c]), "reel " .. c .. " is back") end
        end
        -- The frames run unpaced: the server's real milliseconds must not outlast the game's wait for its answer.
        SlotsPanel.ReplySeconds = 3600
        Orvenkit.Routine.Start(function()
          while not GameNet.loggedIn or LobbyView.Object() == nil do Orvenkit.Routine.WaitFrames(1) end
          click(LobbyView.Object(), "SlotsButton")
          local panel = SlotsPanel.Object()
          assert(panel ~= nil, "the slots opened")
        """ + body + "\nend)\n";

    /// <summary>
    /// Covers two spins in one run: the first after one press of BetUp (bet 20), the second after
    /// the panel was closed and opened again (bet 10). The listener is added before the click, so
    /// the raw reply is at hand to compare with the symbols on the board.
    /// </summary>
    [NetModuleFact]
    public void A_spin_rests_on_the_servers_stops_draws_its_lines_and_shows_the_servers_balance()
    {
        string script = world.WriteFile("spin.lua", SpinScript("""
              click(panel, "BetUp")
              local replies = {}
              GameNet.Listen(function(command, reply) if command == SlotsPanel.SPIN then replies[#replies + 1] = reply end end)
              click(panel, "SpinButton")
              assert(SlotsPanel.State().busy, "the spin started")
              settle()
              local reply = replies[1]
              local shown = SlotsPanel.Board():Shown()
              for c, reel in ipairs(reply.reels) do
                assert(table.concat(shown[c]) == table.concat(reel.symbols), "reel " .. c .. " rests on the server's stop")
              end
              Tessarin.Logger.Log(string.format("[Test] lines %d balance '%s' lobby %d reply %d",
                SlotsPanel.Board():LineCount(), UI.GetText(panel, "Balance"), LobbyView.coins, reply.coins))
              -- Closed and opened again, the machine is built anew and plays on.
              SlotsPanel.Close()
              click(LobbyView.Object(), "SlotsButton")
              panel = SlotsPanel.Object()
              click(panel, "SpinButton")
              settle()
              Tessarin.Logger.Log("[Test] again: balance '" .. UI.GetText(panel, "Balance") .. "'")
              Orvenkit.HostExit.Quit(0)
            """));

        var (code, output) = world.Run(["--headless", .. SampleWorld.Unpaced, "--script", script, "--timeout", "60"]);

        string log = world.Log();
        // A failure shows just the game's own lines and those with "Error", as the whole log would
        // bury the cause.
        Assert.True(code == 0, string.Join("\n", log.Split("\n").Where(l => l.Contains("[Game]") || l.Contains("Error"))));
        // Read after the program has quit, so it holds the result of both spins, while the log
        // line with 1780 was written between them.
        long coins = world.Server.Sample!.Players.Find(1)!.Coins;
        // Bet 20: 1000 - 20 + 20 × (15 + 25).
        Assert.Contains("[Game] slots spin, bet 20", log);
        // Each group is one reel, bottom row first. The last letters read GGGGG, the top row, and
        // the first letters FFFFF, the bottom row; the middle row F G D B B pays nothing.
        Assert.Contains("[Game] slots at rest: FFG FGG FDG FBG FBG, won 800, balance 1780", log);
        Assert.Contains("[Game] slots line 1: 5 x G pays 300", log);
        Assert.Contains("[Game] slots line 2: 5 x F pays 500", log);
        Assert.Contains("[Game] slots coin flight", log);
        // The label on the panel, the lobby's own count and the server's reply must agree, so a
        // balance updated in just one place fails here.
        Assert.Contains("[Test] lines 8 balance '1780' lobby 1780 reply 1780", log);
        // The second spin: bet 10 again, the same stops.
        Assert.Equal(1780 - 10 + 400, coins);
        // 1780 - 10 + 10 × (15 + 25) = 2170, and the rebuilt panel must show the same figure the
        // server holds.
        Assert.Contains($"[Test] again: balance '{coins}'", log);
    }

    /// <summary>
    /// Six presses of BetUp raise the bet to 1000, the whole starting balance. The first spin wins
    /// nothing and leaves 0 coins, so the second, made by spinBack, is refused and must leave the
    /// symbols as they were.
    /// </summary>
    [NetModuleFact]
    public void A_spin_the_server_refuses_for_want_of_coins_puts_the_reels_back_and_says_why()
    {
        // Replaces the constructor's winning stops; with those the first spin would pay and the
        // second could be afforded.
        world.Server.Sample!.Options.Slots.Stop = (_, _) => 0; // no line pays
        string script = world.WriteFile("broke.lua", SpinScript("""
              for _ = 1, 6 do click(panel, "BetUp") end
              click(panel, "SpinButton")
              settle()
              spinBack(panel)
              Tessarin.Logger.Log(string.format("[Test] bet %d balance '%s' says '%s'", SlotsPanel.Bet(), UI.GetText(panel, "Balance"), UI.GetText(panel, "Win")))
              Orvenkit.HostExit.Quit(0)
            """));

        var (code, output) = world.Run(["--headless", .. SampleWorld.Unpaced, "--script", script, "--timeout", "60"]);

        Assert.True(code == 0, output);
        string log = world.Log();
        Assert.Contains("[Game] slots spin refused: ERROR_CODE_NOT_ENOUGH_COINS", log);
        Assert.Contains("[Test] bet 1000 balance '0' says 'Not enough coins for this bet'", log);
        // Still 0 and not below: the refused spin took no bet on the server either.
        Assert.Equal(0, world.Server.Sample.Players.Find(1)!.Coins);
    }

    [NetModuleFact]
    public void A_spin_the_server_never_answers_is_given_up_and_the_reels_rest_where_they_were()
    {
        // The handler completes without sending anything, so the wait can end only by the client's
        // own limit. The script lowers that limit to 0.5 s after SpinScript's opening lines have
        // set it to 3600.
        world.Server.Game.Commands.Register((ushort)Command.SlotsSpin, (_, _) => ValueTask.CompletedTask);
        string script = world.WriteFile("silent.lua", SpinScript("""
              SlotsPanel.ReplySeconds = 0.5
              spinBack(panel)
              Tessarin.Logger.Log("[Test] says '" .. UI.GetText(panel, "Win") .. "'")
              Orvenkit.HostExit.Quit(0)
            """));

        var (code, output) = world.Run(["--headless", .. SampleWorld.Unpaced, "--script", script, "--timeout", "60"]);

        Assert.True(code == 0, output);
        string log = world.Log();
        Assert.Contains("[Game] slots: no answer to the spin after 0.5 s", log);
        Assert.Contains("[Test] says 'The server did not answer; try again'", log);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the raw reply body and the log line it must
    /// cause. The first body fails while it is being decoded. The other two are well-formed
    /// messages that fail the check against the machine: two reels where it has five, and a symbol
    /// 'Z' that it does not know.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenReplies => new()
    {
        { "a body cut inside a field", new byte[] { 0x12, 0x05, 0x0A }, "[Game] the reply to command 2030 does not decode" },
        { "two reels of one row", new SlotsSpinReply { Coins = 5, Reels = { new SlotsReelStop { Symbols = { "A" } }, new SlotsReelStop { Symbols = { "B" } } } }.ToByteArray(),
          "[Game] slots: a spin reply that does not fit the machine (reels: 2 for 5)" },
        { "a symbol the machine lacks", new SlotsSpinReply { Reels = { Enumerable.Range(0, 5).Select(_ => new SlotsReelStop { Symbols = { "A", "Z", "A" } }) } }.ToByteArray(),
          "[Game] slots: a spin reply that does not fit the machine (reel 1 names the symbol 'Z')" },
    };

    [Theory]
    [MemberData(nameof(BrokenReplies))]
    public void A_broken_spin_reply_is_logged_and_the_reels_come_back_to_rest_as_they_were(string what, byte[] body, string logged)
    {
        // Answers with the request's own command and index, so the client takes the body for the
        // reply to its spin and gets as far as reading it.
        world.Server.Game.Commands.Register((ushort)Command.SlotsSpin,
            (session, request) => session.SendAsync(request.CommandId, request.IndexId, 0, 0, body));
        string script = world.WriteFile("broken.lua", SpinScript("""
              spinBack(panel)
              Tessarin.Logger.Log(string.format("[Test] balance '%s' says '%s' lines %d", UI.GetText(panel, "Balance"),
                UI.GetText(panel, "Win"), SlotsPanel.Board():LineCount()))
              Orvenkit.HostExit.Quit(0)
            """));

        var (code, output) = world.Run(["--headless", .. SampleWorld.Unpaced, "--script", script, "--timeout", "60"]);

        Assert.True(code == 0, what + ": " + output);
        string log = world.Log();
        Assert.Contains(logged, log);
        // The balance stays at 1000 even for the row whose reply carries Coins = 5: nothing is
        // taken over from a reply that fails the check, and no lines are drawn.
        Assert.Contains("[Test] balance '1000' says 'The server's answer was broken; try again' lines 0", log);
    }
}
