/*
 * Checks the settings buttons from inside the running game, and the bridge's reminder timing
 * in-process without it. For the buttons, a shared Lua prelude opens the panel, invokes a button's
 * click list and waits for `SettingPanel.status`; each test appends its own steps, then reads the
 * exit code and the game's log. The reminder tests instead step a test bed's clock by hand, so
 * their seconds cost no waiting.
 */
using Orvenkit.Engine;
using Orvenkit.Tests.Native;
using Tessarin;

namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>
/// The settings panel's device and social-login buttons, clicked by a script in the headless
/// program: each reaches the native bridge and the panel shows what came back.
/// </summary>
public class SettingsButtonsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own servers,
    /// device folder and log, and Dispose removes them afterwards.
    /// </summary>
    private readonly SampleWorld world = new();

    public void Dispose() => world.Dispose();

    // Opens the panel once the lobby is up; click(name) runs a button's own click list;
    // waitStatus(name) waits for the panel's status line and checks it is the one shown.
    private const string Prelude = """
        local App = require "Game.App"
        local UI = require "Game.Common.UI"
        local GameNet = require "Game.Net.GameNet"
        local SettingPanel = require "Game.Logic.GameUI.Setting.SettingPanel"
        local Button = luanet.import_type("Orvenkit.Engine.UI.Button")
        local panel
        local function click(name) UI.Find(panel, name):GetComponent(luanet.ctype(Button)).Clicked:Invoke() end
        local function shown(name)
          local line = UI.Find(panel, "Status/" .. name)
          return line.ActiveInHierarchy, UI.GetText(panel, "Status/" .. name)
        end
        local function waitStatus(expected, frames)
          for _ = 1, frames or 30 do
            if SettingPanel.status ~= nil then break end
            Orvenkit.Routine.WaitFrames(1)
          end
          assert(SettingPanel.status == expected, "status " .. tostring(SettingPanel.status) .. ", not " .. expected)
          local on, text = shown(expected)
          assert(on, expected .. " is not shown")
          SettingPanel.status = nil
          return text
        end
        local function open()
          Orvenkit.Routine.WaitFrames(3)
          panel = SettingPanel.Open(App.SetLanguage)
          assert(panel ~= nil, "the settings panel did not open")
        end
        """;

    [Fact]
    public void Each_social_login_says_not_available_in_the_players_language_from_its_failure_event()
    {
        // The prelude's raw string ends without a line break, so "\n" keeps its last `end` apart
        // from the next statement; joined as one chunk, the steps can use its locals. waitStatus
        // sets the status back to nil after each check, so a click cannot pass on the previous
        // button's answer, and the last check after ten frames can tell a late one.
        string script = world.WriteFile("social.lua", Prelude + "\n" + """
            Orvenkit.Routine.Start(function()
              open()
              for _, name in ipairs({ "Facebook", "Line", "Apple", "Google" }) do
                click(name .. "Button")
                local text = waitStatus("Unavailable")
                assert(text == "not available on this platform", name .. ": " .. text)
              end
              App.SetLanguage("zh")
              click("FacebookButton")
              local text = waitStatus("Unavailable")
              assert(text == "此平台不支持", "in Chinese: " .. text)
              assert(UI.GetText(panel, "CopyIdButton/Label") == "复制我的 ID")
              App.SetLanguage("en")
              -- Nothing else answers afterwards.
              Orvenkit.Routine.WaitFrames(10)
              assert(SettingPanel.status == nil, "a late answer: " .. tostring(SettingPanel.status))
              Orvenkit.HostExit.Quit(0)
            end)
            """);

        var (code, output) = world.Run("--headless", "--script", script, "--timeout", "60");

        Assert.True(code == 0, output);
        string log = world.Log();
        // The text on the panel is the same for the four logins; only the log names the provider,
        // which shows that each button reached its own. The match is case-sensitive: LineButton is
        // logged as LINE.
        foreach (string name in new[] { "Facebook", "LINE", "Apple", "Google" })
            Assert.Contains("[Game] settings status Unavailable " + name, log);
    }

    [Fact]
    public void The_screenshot_button_reports_its_result_and_the_reminder_is_scheduled()
    {
        // waitStatus stops at the first status that appears and compares it with the expected one,
        // so a reported success would fail here instead of being waited past. The screenshot gets
        // 60 frames, twice the default.
        string script = world.WriteFile("device.lua", Prelude + "\n" + """
            Orvenkit.Routine.Start(function()
              open()
              click("ScreenshotButton")
              -- Without a window there is no screen to read: the failure is shown, never a success.
              local text = waitStatus("ShotFailed", 60)
              assert(text == "The screenshot could not be taken", text)
              click("RemindButton")
              text = waitStatus("Reminder")
              assert(text == "A reminder comes in 10 s", text)
              Orvenkit.HostExit.Quit(0)
            end)
            """);

        var (code, output) = world.Run("--headless", "--script", script, "--timeout", "60");

        Assert.True(code == 0, output);
        string log = world.Log();
        Assert.Contains("[Game] settings status ShotFailed", log);
        Assert.Contains("[Game] settings status Reminder 10 s", log);
    }

    [Fact]
    public void Copy_my_id_puts_the_guests_player_id_on_the_clipboard()
    {
        // The panel is opened directly, not through `open()`, whose three-frame wait could let the
        // login arrive before the first click. That click must leave the status nil, which also
        // means the later waitStatus sees only the second click's answer. The login then has up to
        // 300 frames to come.
        string script = world.WriteFile("copy.lua", Prelude + "\n" + """
            -- The script runs in the frame "Main" asked for the connection: no login can have come yet.
            assert(not GameNet.loggedIn, "logged in before the first frame")
            panel = SettingPanel.Open(App.SetLanguage)
            click("CopyIdButton")
            assert(SettingPanel.status == nil, "copied before the login")
            Orvenkit.Routine.Start(function()
              for _ = 1, 300 do
                if GameNet.loggedIn then break end
                Orvenkit.Routine.WaitFrames(1)
              end
              assert(GameNet.loggedIn, "no login within 300 frames")
              click("CopyIdButton")
              waitStatus("Copied")
              local copied = Tessarin.NativeUtils.GetTextFromClipboard()
              assert(copied == tostring(SettingPanel.playerId), "clipboard: " .. copied)
              Orvenkit.HostExit.Quit(0)
            end)
            """);

        var (code, output) = world.Run("--headless", "--script", script, "--timeout", "60");

        Assert.True(code == 0, output);
        Assert.Contains("[Game] logged in as player ", world.Log());
    }
}

/// <summary>The bridge's reminder in seconds, which the settings panel's "remind me in 10 s" uses.</summary>
public class LocalNotificationSecondsTests : IDisposable
{
    private readonly NativeTestBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The cast gives access to `Shown`, the list of notifications delivered so far in order of
    /// delivery; it throws if the bed's engine holds another kind of notifier.
    /// </summary>
    private NullNotifier Notifier => (NullNotifier)bed.Engine.Notifier;

    [Fact]
    public void A_reminder_in_seconds_waits_that_many_seconds_of_real_time()
    {
        NativeToolkit.ScheduleLocalNotificationSeconds("Settings", "A reminder", 1001, 10);
        // A delay below zero counts as already due, so this reminder appears on the very next
        // step, ahead of the one scheduled before it.
        NativeToolkit.ScheduleLocalNotificationSeconds("Past", "At once", 1002, -5);
        bed.Host.Step();
        Assert.Equal(new[] { 1002 }, Notifier.Shown.Select(s => s.Key));

        // Still one entry after 9 s, as the ten-second reminder is not yet due; the next 1.5 s
        // bring the total past 10 and it becomes the second entry.
        bed.Host.Step(9f);
        Assert.Single(Notifier.Shown);
        bed.Host.Step(1.5f);

        Assert.Equal((1001, "Settings", "A reminder"), Notifier.Shown[1]);
        // The first journal entry belongs to the ten-second call. The bridge records eight
        // arguments, though the test passes four, and the delay stands at index 3 in seconds, not
        // converted to minutes.
        var call = bed.Journal.Of("scheduleLocalNotificationSeconds")[0];
        Assert.Equal(8, call.Args.Count);
        Assert.Equal(10, call.Args[3]);
    }

    [Fact]
    public void Minutes_still_count_sixty_seconds_each()
    {
        NativeToolkit.ScheduleLocalNotification("Chips", "ready", 7, 1);
        // One minute is tried from both sides: nothing at 59 s, shown at 60.5 s. A unit mixed up
        // with the seconds variant would already show the notification at the first step.
        bed.Host.Step(59f);
        Assert.Empty(Notifier.Shown);
        bed.Host.Step(1.5f);
        Assert.Single(Notifier.Shown);
    }
}
