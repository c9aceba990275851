/*
 * Runs the built desktop program headless against in-process servers, with a Lua script inside the
 * game and the test outside it. The two sides meet only through the log file: the script checks
 * balance, panel and login state and logs a mark after each stage, and the test waits for those
 * marks before it takes the server down or lets it return. The script ends the program itself
 * after its last check.
 */
namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>
/// The sample against its game server through the network module: the balance from the server on
/// screen, the bonus the server grants once a day, and the server going away and coming back.
/// </summary>
public class SampleServerTests
{
    [NetModuleFact]
    public void The_bonus_grows_the_balance_once_and_a_killed_server_is_reconnected_to_once_back()
    {
        using var world = new SampleWorld();
        // The listener only counts and stores replies; the routine polls them frame by frame.
        // `coins` is the expected balance: the first login's amount plus the one grant. The
        // refused second claim adds nothing, so the same number must return with the second login.
        // The bonus message is closed before that claim so that it cannot satisfy the later wait
        // for an open panel.
        string script = world.WriteFile("server.lua", """
            local GameNet = require "Game.Net.GameNet"
            local LobbyView = require "Game.Logic.Lobby.LobbyView"
            local MessagePanel = require "Game.Common.MessagePanel"
            local UI = require "Game.Common.UI"
            local Log = function(s) Tessarin.Logger.Log("[Test] " .. s) end
            local logins, bonuses, drops = 0, {}, 0
            GameNet.Listen(function(command, reply)
              if command == GameNet.LOGIN and reply.error == "ERROR_CODE_NONE" then logins = logins + 1 end
              if command == GameNet.BONUS then bonuses[#bonuses + 1] = reply end
              if command == GameNet.Disconnected then drops = drops + 1 end
            end)
            local function until_(f) while not f() do Orvenkit.Routine.WaitFrames(1) end end
            Orvenkit.Routine.Start(function()
              until_(function() return logins == 1 end)
              local coins = LobbyView.coins
              assert(UI.GetText(LobbyView.Object(), "Coins") == tostring(coins), "the balance is on screen")
              Log("ready with " .. coins)
              until_(function() return #bonuses == 1 end)
              assert(bonuses[1].error == "ERROR_CODE_NONE" and bonuses[1].granted > 0, "granted: " .. bonuses[1].error)
              coins = coins + bonuses[1].granted
              assert(UI.GetText(LobbyView.Object(), "Coins") == tostring(coins), "the new balance is on screen")
              assert(MessagePanel.IsOpen(), "the bonus shows in the message panel")
              MessagePanel.Close()
              GameNet.ClaimBonus()
              until_(function() return #bonuses == 2 end)
              assert(bonuses[2].error == "ERROR_CODE_BONUS_CLAIMED", "second claim: " .. bonuses[2].error)
              Log("bonus done")
              until_(function() return drops > 0 and MessagePanel.IsOpen() end)
              assert(MessagePanel.Text():find("Connection lost", 1, true), "the panel says the connection went: " .. MessagePanel.Text())
              Log("disconnected: " .. MessagePanel.Text())
              until_(function() return logins == 2 end)
              assert(LobbyView.coins == coins, "the server kept the coins: " .. LobbyView.coins)
              assert(not MessagePanel.IsOpen(), "the panel went with the reconnect")
              Orvenkit.HostExit.Quit(0)
            end)
            """);
        // The bonus button at (0, -110).
        string input = world.WriteFile("bonus.input", "wait [Test] ready\n+5 click 640 470\n");

        // Launch returns while the program runs, as the test has to act in the middle of it. The
        // click is the button's offset from the centre of 1280x720, with y turned downwards: 640 +
        // 0, 360 + 110.
        var run = world.Launch("--headless", "--script", script, "--input", input, "--timeout", "90");
        Assert.True(world.WaitForLog("[Test] bonus done"), "the bonus never finished: " + world.Log());
        // The callback runs between stop and start, so the server stays down until the script has
        // seen the drop. The restart keeps the ports and the players' database, which lets the
        // program reconnect to the address it was launched with and find its coins.
        world.RestartServer(whileDown: () => Assert.True(world.WaitForLog("[Test] disconnected"), "the scripts never saw the drop"));
        var (code, output) = run.Finish();

        Assert.True(code == 0, output + world.Log());
        Assert.Contains("[Game] disconnected: Disconnect", world.Log());
    }
}
