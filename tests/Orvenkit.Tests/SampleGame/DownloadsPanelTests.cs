/*
 * Drives the downloads panel with generated Lua scripts, then checks the result from outside. Each
 * test puts the content server in a chosen state, a slowed or a corrupted file, writes a script
 * made of Prelude plus its own steps, and lets world.Run play it to an exit code. The script
 * asserts what the panel and VersionManager report; the C# side then compares the log, the files
 * under Bundles and the requests the server recorded. Both runs of a test share one SampleWorld,
 * so the second sees the data folder and log the first left.
 */
using Orvenkit.DevServer.Content;

namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>
/// The lobby's downloads panel, through the headless program against the dev content server: the
/// sample's table themes are download groups served from the published revision's groups folder.
/// </summary>
public class DownloadsPanelTests : IDisposable
{
    /// <summary>
    /// Relative to the revision's groups folder on the server and to Bundles on the device, so one
    /// constant serves for the URL, the served file and the downloaded file.
    /// </summary>
    private const string Emerald = "Themes/Emerald/table.png", EmeraldChip = "Themes/Emerald/chip.png";
    private const string Ruby = "Themes/Ruby/table.png";

    private readonly SampleWorld world = new();

    public void Dispose() => world.Dispose();

    // The lobby's modules; lobby() waits for it, click(go, name) runs a button's click list,
    // until(f, frames, what) waits for f() to hold, row(name) is a group's row in the panel.
    private const string Prelude = """
        local UI = require "Game.Common.UI"
        local LobbyView = require "Game.Logic.Lobby.LobbyView"
        local DownloadsPanel = require "Game.Logic.GameUI.Downloads.DownloadsPanel"
        local Button = luanet.import_type("Orvenkit.Engine.UI.Button")
        local TextureWidget = luanet.import_type("Orvenkit.Engine.UI.TextureWidget")
        local VM = Tessarin.VersionManager
        local Log = Tessarin.Logger.Log
        local function lobby()
          while LobbyView.Object() == nil do Orvenkit.Routine.WaitFrames(1) end
        end
        local function click(go, name) UI.Find(go, name):GetComponent(luanet.ctype(Button)).Clicked:Invoke() end
        local function until_(f, frames, what)
          for _ = 1, frames do
            if f() then return end
            Orvenkit.Routine.WaitFrames(1)
          end
          error("never: " .. what)
        end
        local function row(name) return DownloadsPanel.state[name].row end
        local function picture(name)
          local preview = UI.Find(row(name), "Preview")
          local t = preview:GetComponent(luanet.ctype(TextureWidget)).Texture
          return preview.ActiveSelf and t ~= nil, t
        end

        """;

    /// <summary>
    /// Prelude ends in a newline, so the body starts on a line of its own; line numbers in a Lua
    /// error count the prelude too. The wait helper is until_ because until is a Lua keyword.
    /// </summary>
    private string Script(string name, string body) => world.WriteFile(name, Prelude + body);

    /// <summary>
    /// The request path as the server sees it. It keys the fault in one test and picks out recorded
    /// requests, so it must match what the program asks for exactly.
    /// </summary>
    private string ServedPath(string asset) => "/groups/" + SampleWorld.FirstRevision + "/" + asset;

    /// <summary>
    /// The same asset on the server's disk; writing here changes what the next request gets, which
    /// the corruption test relies on.
    /// </summary>
    private string ServedFile(string asset) => Path.Combine(world.ContentRoot, "groups", SampleWorld.FirstRevision.ToString(), asset);

    /// <summary>
    /// Unlike the served path, this one has no revision in it.
    /// </summary>
    private string DeviceFile(string asset) => Path.Combine(world.DataRoot, "Bundles", asset);

    private long Size(string asset) => new FileInfo(ServedFile(asset)).Length;

    [Fact]
    public void A_theme_downloads_with_its_size_and_progress_pauses_resumes_by_range_and_shows_its_table()
    {
        // Slow enough that the fraction, the pause and the resume happen mid-file.
        world.Server.Content!.Faults.Set(ServedPath(Emerald), ContentFault.Slow(40_000), times: 5);
        // The ThemeEmerald group is two files, and the panel must show their sum, not the size of
        // the table alone.
        long size = Size(Emerald) + Size(EmeraldChip);
        // With $$ only doubled braces interpolate, so {{size}} becomes a number. Progress reads -1
        // before the click, 0 once queued, a fraction while bytes arrive and 100 at the end.
        // Pausing between 0.1 and 0.5 leaves bytes on both sides of the cut. Five frames pass
        // before held is read, and 45 more must not move it.
        string script = Script("download.lua", $$"""
            Orvenkit.Routine.Start(function()
              lobby()
              click(LobbyView.Object(), "DownloadsButton")
              local panel = DownloadsPanel.Object()
              assert(panel ~= nil, "the downloads panel opened")
              local s = DownloadsPanel.state.ThemeEmerald
              until_(function() return s.size ~= nil end, 60, "the size")
              assert(s.size == {{size}}, "size " .. tostring(s.size))
              Orvenkit.Routine.WaitFrames(1)
              assert(UI.GetText(row("ThemeEmerald"), "Size") == DownloadsPanel.FormatSize({{size}}) .. " to fetch", UI.GetText(row("ThemeEmerald"), "Size"))
              assert(VM.GetDownloadProgress("ThemeEmerald") == -1, "asked for before the click")

              click(row("ThemeEmerald"), "DownloadButton")
              assert(VM.GetDownloadProgress("ThemeEmerald") == 0, "queued at 0")
              local p = 0
              until_(function() p = VM.GetDownloadProgress("ThemeEmerald"); return p > 0.1 and p < 0.5 end, 600, "a fraction")
              Orvenkit.Routine.WaitFrames(1)
              Log(string.format("[Test] fraction %.2f shown %s", p, UI.GetText(row("ThemeEmerald"), "Percent")))

              click(row("ThemeEmerald"), "PauseButton")
              Orvenkit.Routine.WaitFrames(5)
              local held = VM.GetDownloadProgress("ThemeEmerald")
              Orvenkit.Routine.WaitFrames(45)
              assert(VM.GetDownloadProgress("ThemeEmerald") == held, "moved while paused")
              assert(UI.GetText(row("ThemeEmerald"), "PauseButton/Label") == "Resume")
              assert(VM.IsDownloading("ThemeEmerald"), "still a download in progress")
              Log(string.format("[Test] paused at %.2f", held))

              click(row("ThemeEmerald"), "PauseButton")
              until_(function() return VM.GetDownloadProgress("ThemeEmerald") == 100 end, 900, "the end")
              Orvenkit.Routine.WaitFrames(2)
              local shown, t = picture("ThemeEmerald")
              assert(shown, "the table is not shown")
              Log(string.format("[Test] done: %s %s %dx%d", UI.GetText(row("ThemeEmerald"), "Percent"),
                UI.GetText(row("ThemeEmerald"), "Size"), t.Width, t.Height))
              -- The others were never asked for and stay so.
              assert(VM.GetDownloadProgress("ThemeRuby") == -1 and not picture("ThemeRuby"))
              DownloadsPanel.Close()
              Orvenkit.HostExit.Quit(0)
            end)
            """);

        var (code, output) = world.Run("--headless", "--script", script, "--timeout", "90");

        // A failed Lua assert gives a non-zero code; passing the output as the message puts the
        // traceback in the test report.
        Assert.True(code == 0, output);
        string log = world.Log();
        // Two digits are demanded on both sides: "fraction 0.23 shown 23%" matches, while a
        // percent of 9% or 100% would not.
        Assert.Matches(@"\[Test\] fraction 0\.\d\d shown \d\d%", log);
        Assert.Contains("[Game] download paused: ThemeEmerald", log);
        Assert.Contains("[Test] done: 100% Downloaded 384x216", log);
        Assert.Contains("[Game] download shown: ThemeEmerald 384x216", log);
        Assert.Contains("Group DOWNLOAD completed. ThemeEmerald", log);
        // The descriptor names the groups folder, so the start's manifest check finds it.
        Assert.DoesNotContain("Failed to update version information", log);
        // Equal bytes prove that the part before the pause and the part after it were joined
        // without a gap or an overlap.
        Assert.Equal(File.ReadAllBytes(ServedFile(Emerald)), File.ReadAllBytes(DeviceFile(Emerald)));
        // The resume asked only for the bytes the pause left missing.
        var asked = world.Server.Content.Requests.Where(r => r.Path == ServedPath(Emerald) && r.Method == "GET").ToList();
        // One request for the start and one for the resume; more are allowed, which is why the
        // checks below look at the first and the last.
        Assert.True(asked.Count >= 2, string.Join(", ", asked));
        Assert.Null(asked[0].Range);
        // The leading [1-9] rejects "bytes=0-", a resume that starts over. A missing header
        // becomes an empty text and fails the match instead of throwing.
        var resumed = System.Text.RegularExpressions.Regex.Match(asked[^1].Range ?? "", @"^bytes=([1-9]\d*)-$");
        Assert.True(resumed.Success, asked[^1].Range);
        // For a file of 1000 bytes resumed with "bytes=400-", the server must have sent exactly
        // 600.
        Assert.Equal(Size(Emerald) - long.Parse(resumed.Groups[1].Value), asked[^1].BytesSent);
    }

    [Fact]
    public void A_file_corrupted_on_the_server_fails_its_group_with_minus_one_and_a_logged_error_and_loses_nothing_else()
    {
        // Emerald finishes first so that there is something to lose when Ruby fails. A group never
        // asked for also reads -1, so the wait for Ruby means a failure only because the click
        // queues the group at 0 at once; the "Failed" label checked in the log confirms it.
        string first = Script("corrupt.lua", """
            Orvenkit.Routine.Start(function()
              lobby()
              local panel = DownloadsPanel.Open()
              click(row("ThemeEmerald"), "DownloadButton")
              until_(function() return VM.GetDownloadProgress("ThemeEmerald") == 100 end, 600, "Emerald")
              click(row("ThemeRuby"), "DownloadButton")
              until_(function() return VM.GetDownloadProgress("ThemeRuby") == -1 end, 900, "Ruby failing")
              Orvenkit.Routine.WaitFrames(2)
              Log(string.format("[Test] ruby %s / %s / status %s", UI.GetText(row("ThemeRuby"), "Percent"),
                UI.GetText(row("ThemeRuby"), "DownloadButton/Label"), UI.GetText(panel, "Status")))
              assert(not picture("ThemeRuby"), "a failed theme shows a table")
              assert(VM.GetDownloadProgress("ThemeEmerald") == 100 and picture("ThemeEmerald"), "Emerald lost")
              Orvenkit.HostExit.Quit(0)
            end)
            """);
        // Same length, other bytes: only the digest can tell.
        byte[] good = File.ReadAllBytes(ServedFile(Ruby));
        // A copy, since the good bytes are needed later to mend the server and to check the retry.
        byte[] bad = (byte[])good.Clone();
        // XOR with a non-zero value changes each of these 100 bytes and keeps the length. The
        // picture must have at least 200 bytes, or the loop throws.
        for (int i = 100; i < 200; i++) bad[i] ^= 0x5A;
        File.WriteAllBytes(ServedFile(Ruby), bad);

        // Exit code 0 is expected although Ruby fails: a failed download is reported through
        // progress and the log, not as a Lua error.
        var (code, output) = world.Run("--headless", "--script", first, "--timeout", "90");

        Assert.True(code == 0, output);
        string log = world.Log();
        Assert.Contains("[Error] [Game] the group ThemeRuby could not be downloaded", log);
        Assert.Contains("does not match the manifest's", log);
        Assert.Contains("Group Download Error. group=ThemeRuby", log);
        Assert.Contains("[Test] ruby Failed / Retry / status Ruby table could not be downloaded; try again", log);
        // The final name may appear only after the digest matched, otherwise a later start could
        // take the bad file for a finished one.
        Assert.False(File.Exists(DeviceFile(Ruby)), "a file that failed its digest took its name");
        Assert.Equal(File.ReadAllBytes(ServedFile(Emerald)), File.ReadAllBytes(DeviceFile(Emerald)));

        // Once the server is mended: Emerald is still here after a restart, and Ruby comes on a retry.
        File.WriteAllBytes(ServedFile(Ruby), good);
        // The log grows across runs, so its length now marks where the second run's lines begin.
        int from = world.Log().Length;
        // Taken before the restart, to show afterwards that Emerald came from the disk and was not
        // fetched again.
        int emeraldAsked = EmeraldRequests();
        // Emerald is not clicked here: its 100 must come from the files the first run left. Ruby
        // is clicked, since its failure left nothing usable.
        string second = Script("mended.lua", """
            Orvenkit.Routine.Start(function()
              lobby()
              DownloadsPanel.Open()
              Orvenkit.Routine.WaitFrames(2)
              assert(VM.GetDownloadProgress("ThemeEmerald") == 100 and picture("ThemeEmerald"), "Emerald is not here after the restart")
              click(row("ThemeRuby"), "DownloadButton")
              until_(function() return VM.GetDownloadProgress("ThemeRuby") == 100 end, 600, "Ruby")
              Orvenkit.Routine.WaitFrames(2)
              assert(picture("ThemeRuby"), "the Ruby table is not shown")
              Orvenkit.HostExit.Quit(0)
            end)
            """);
        (code, output) = world.Run("--headless", "--script", second, "--timeout", "90");

        Assert.True(code == 0, output);
        Assert.Contains("[Game] download shown: ThemeRuby 384x216", world.Log()[from..]);
        Assert.Equal(good, File.ReadAllBytes(DeviceFile(Ruby)));
        Assert.Equal(emeraldAsked, EmeraldRequests());
    }

    /// <summary>
    /// Counts GETs of the table picture only; requests for the chip or with another method do not
    /// change the number.
    /// </summary>
    private int EmeraldRequests() => world.Server.Content!.Requests.Count(r => r.Path == ServedPath(Emerald) && r.Method == "GET");
}
