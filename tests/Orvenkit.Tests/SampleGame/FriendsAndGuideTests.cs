/*
 * Plays Lua scripts in the headless program to check the friends list and the bonus guide. The
 * scripts click lobby buttons by name and assert on the live objects; what they log is then
 * matched from C#, where the exact counts are held. The friends test needs one run, while the
 * guide test makes two on the same SampleWorld, because the second must find the preferences the
 * first one saved. Prelude and Lines are internal, so other tests in the assembly can use them.
 */
namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>The lobby's friends panel and its first-time guide step, through the headless program.</summary>
public class FriendsAndGuideTests : IDisposable
{
    private readonly SampleWorld world = new();

    public void Dispose() => world.Dispose();

    // What every script here starts with: the lobby's modules, and lobby() and click(name) to use in a routine.
    internal const string Prelude = """
        local UI = require "Game.Common.UI"
        local LobbyView = require "Game.Logic.Lobby.LobbyView"
        local Button = luanet.import_type("Orvenkit.Engine.UI.Button")
        local function lobby()
          while LobbyView.Object() == nil do Orvenkit.Routine.WaitFrames(1) end
        end
        local function click(name)
          UI.Find(LobbyView.Object(), name):GetComponent(luanet.ctype(Button)).Clicked:Invoke()
        end

        """;

    /// <summary>
    /// The prelude ends in a newline, so the body begins on a fresh line and can call lobby() and
    /// click(name) directly.
    /// </summary>
    private string Script(string name, string body) => world.WriteFile(name, Prelude + body);

    [Fact]
    public void The_friends_panel_holds_every_friend_as_a_row_culls_all_but_the_window_and_slides_the_visible_ones_in()
    {
        // Children are counted from 0. With first == 0, active == last + 1 holds only if no row in
        // between is inactive: 8 active rows must be 0 to 7. If no row were active, first would
        // stay nil and the %d format would raise an error, which also fails the run.
        string script = Script("friends.lua", """
            local FriendsPanel = require "Game.Logic.GameUI.Friends.FriendsPanel"
            local ItemAnim = luanet.import_type("Tessarin.ScrollViewItemAnim")
            Orvenkit.Routine.Start(function()
              lobby()
              click("FriendsButton")
              local panel = FriendsPanel.Object()
              assert(panel ~= nil, "the friends panel opened")
              Orvenkit.Routine.WaitFrames(3)
              local grid = UI.Find(panel, "List/Grid").Transform
              local rows, active, sliding = grid.ChildCount, 0, 0
              local first, last = nil, nil
              for i = 0, rows - 1 do
                local row = grid:GetChild(i).SceneObject
                if row.ActiveSelf then
                  active = active + 1
                  first = first or i
                  last = i
                  local anim = row:GetComponent(luanet.ctype(ItemAnim))
                  if anim ~= nil and anim.lastVisible then sliding = sliding + 1 end
                end
              end
              Tessarin.Logger.Log(string.format("[Test] rows %d active %d (%d..%d) sliding %d first '%s' last '%s' count '%s'",
                rows, active, first, last, sliding, UI.GetText(grid:GetChild(0).SceneObject, "Name"),
                UI.GetText(grid:GetChild(rows - 1).SceneObject, "Name"), UI.GetText(panel, "Count")))
              assert(rows == 10000, "every friend is a row")
              assert(first == 0 and active == last + 1 and active < 20, "only the window and a cell around it are active")
              assert(sliding > 0 and sliding <= active, "the visible rows play the entrance")
              FriendsPanel.Close()
              Orvenkit.HostExit.Quit(0)
            end)
            """);

        var (code, output) = world.Run("--headless", "--script", script, "--timeout", "60");

        Assert.True(code == 0, output);
        string log = world.Log();
        // The script accepts any window under 20 rows; the log lines here pin the exact texts and
        // numbers.
        Assert.Contains("[Game] friends shown: 10000", log);
        Assert.Contains("[Test] rows 10000 active ", log);
        Assert.Contains("first 'Friend 00001' last 'Friend 10000' count '10000'", log);
        Assert.Contains("[Game] friends closed", log);
        // A 420-high window of 60-high rows: 7 in view slide in, one more is kept a cell below.
        Assert.Contains("active 8 (0..7) sliding 7", log);
    }

    [Fact]
    public void The_guide_dims_the_lobby_around_the_bonus_once_and_the_preferences_remember_it_across_runs()
    {
        // Guide() is checked right after the click with no frame between, so the step has to end
        // within the click itself.
        string first = Script("guide.lua", """
            Orvenkit.Routine.Start(function()
              lobby()
              Orvenkit.Routine.WaitFrames(2)
              local guide = LobbyView.Guide()
              assert(guide ~= nil, "the first run shows the guide")
              assert(guide.currentTarget.SceneObject.Name == "BonusButton", "the hole is over the bonus button")
              assert(guide.isAlwaysFollow, "it follows the button until the bonus is asked for")
              click("BonusButton")
              assert(LobbyView.Guide() == nil, "asking for the bonus ends the step")
              Orvenkit.HostExit.Quit(0)
            end)
            """);
        // Passes only on a data folder where the guide step was already completed.
        string second = Script("again.lua", """
            Orvenkit.Routine.Start(function()
              lobby()
              Orvenkit.Routine.WaitFrames(2)
              assert(LobbyView.Guide() == nil, "the guide shows once")
              Orvenkit.HostExit.Quit(0)
            end)
            """);

        // The order matters: the first run must end with 0 before the second has anything to
        // remember.
        var (code, output) = world.Run("--headless", "--script", first, "--timeout", "60");
        Assert.True(code == 0, output);
        var (again, output2) = world.Run("--headless", "--script", second, "--timeout", "60");
        Assert.True(again == 0, output2);

        string log = world.Log();
        // The log holds both runs, so a single match means the second showed no guide. The "\n"
        // ties the text to the line's end; without it "guide: bonus done" would match as well and
        // make two.
        Assert.Single(Lines(log, "[Game] guide: bonus\n"));
        Assert.Single(Lines(log, "[Game] guide: bonus done"));
    }

    /// <summary>
    /// Drops carriage returns and gives each line its "\n" back, so a caller can ask for text at
    /// the end of a line whatever line endings the log has.
    /// </summary>
    internal static IEnumerable<string> Lines(string log, string text) =>
        log.Replace("\r", "").Split('\n').Select(l => l + "\n").Where(l => l.Contains(text));
}
