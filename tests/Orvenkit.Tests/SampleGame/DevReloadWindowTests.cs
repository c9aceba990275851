using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Orvenkit.DevServer.Hotfix;
using Orvenkit.Tests.Desktop;
using StbImageSharp;

namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>
/// What `./run --dev` starts, on free ports and a copy of the sample: the program in local hotfix
/// mode in a window under Xvfb, the dev servers and the reload loop watching the copy. An edit of a
/// script while the game runs is repacked, fetched and live without a restart.
/// </summary>
public class DevReloadWindowTests
{
    private const string Project = "sample";
    private const string EditedStatus = "Online, and this line was edited while the game ran";

    /// <summary>Lays over the program's settings the "diagnostics" member ./run --dev writes (scripts/run-dev), its trigger in the world's folder.</summary>
    internal static string UseLocalHotfix(SampleWorld world)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-c", ". \"$1\"; dev_mode=1 dev_project=\"$2\" content_port=\"$3\" state=\"$4\"; diagnostics_settings", "bash",
                     Path.Combine(Path.GetDirectoryName(SampleWorld.RepositorySample())!, "scripts", "run-dev"),
                     Project, new Uri(world.Server.Content!.BaseUrl).Port.ToString(CultureInfo.InvariantCulture), world.Root })
            start.ArgumentList.Add(a);
        using var bash = Process.Start(start)!;
        string diagnostics = bash.StandardOutput.ReadToEnd();
        Assert.True(bash.WaitForExit(10_000) && bash.ExitCode == 0, bash.StandardError.ReadToEnd());
        var settings = JsonNode.Parse(File.ReadAllText(world.SettingsPath))!.AsObject();
        settings["diagnostics"] = JsonNode.Parse(diagnostics);
        File.WriteAllText(world.SettingsPath, settings.ToJsonString());
        Assert.Equal("127.0.0.2", (string?)settings["diagnostics"]!["netCheckPublicHost"]);
        return (string)settings["diagnostics"]!["devReloadTrigger"]!;
    }

    [WindowFact]
    public void An_edited_sample_script_is_live_after_the_dev_reload_and_a_broken_edit_changes_nothing()
    {
        using var world = new SampleWorld(plainScripts: true);
        string trigger = UseLocalHotfix(world);
        var said = new ConcurrentQueue<string>();
        using var loop = new DevReloadLoop(new DevReloadOptions
        {
            Source = world.Source, ContentRoot = world.ContentRoot, Project = Project, BaseUrl = world.Server.Content!.BaseUrl,
            TriggerPath = trigger, SigningKeyPemPath = world.KeyPath, FloorRevision = SampleWorld.FirstRevision, Log = said.Enqueue,
        });
        Assert.True(loop.PublishCurrent());
        loop.Start();
        string shot = Path.Combine(world.Root, "reloaded.png");
        string input = world.WriteFile("reload.input", """
            wait [Game] logged in as
            wait fetching the new data version
            wait [Game] logged in as
            +20 quit
            """);

        var run = world.Launch("--input", input, "--screenshot", shot, "--timeout", "90");
        Assert.True(world.WaitForLog("[Game] logged in as"), world.Log());
        // First a broken edit: reported by the loop, nothing published, the game goes on.
        const string texts = "lua/Game/Logic/Data/Texts.lua";
        string good = world.ReadSource(texts);
        world.WriteSource(texts, good.Replace("online = \"Online\",", "online = \"Online\""));
        Assert.True(Eventually(() => said.Any(l => l.StartsWith("dev: not repacked")), 20), string.Join("\n", said));
        world.WriteSource(texts, good.Replace("online = \"Online\",", "online = \"" + EditedStatus + "\","));
        var (code, output) = run.Finish();

        Assert.True(code == 0, output + string.Join("\n", said));
        Assert.Contains(said, l => l.Contains("not repacked") && l.Contains(texts + ":"));
        Assert.Contains(said, l => l.StartsWith("dev: repacked sample as revision 3 (changed: lua_game)"));
        string log = world.Log();
        const string reloading = "reload.stamp changed: fetching the new data version";
        int reload = log.IndexOf(reloading, StringComparison.Ordinal);
        Assert.True(reload > 0, log);
        string after = log[reload..];
        Assert.Contains("FSMState change AppRun --> AppUpdate", after);
        Assert.Contains("hotupdate/sample/code/3/lua_game.zip", after);
        Assert.Contains("[DevReload] reloaded: the scripts run data revision 3", after);
        Assert.Contains("[Game] logged in as player 1 ", after);
        Assert.Equal(1, SampleWorld.Occurrences(log, reloading));
        Assert.Equal(2, SampleWorld.Occurrences(log, "[Game] lobby shown"));

        // The status line below the lobby now reads the edited, much longer text: where the short
        // "Online" left the background, its letters stand (the guide dims both alike).
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        int lit = 0;
        for (int x = 420; x < 560; x++)
            for (int y = 640; y < 660; y++)
                if (image.Data[(y * image.Width + x) * 4] > 25) lit++;
        Assert.True(lit > 20, $"the edited status text is not drawn left of the centre ({lit} lit pixels)");
        // One lobby under one guide step: the first scripts' screen went with them.
        int at = (400 * image.Width + 100) * 4;
        var background = (image.Data[at], image.Data[at + 1], image.Data[at + 2]);
        Assert.True(Math.Abs(background.Item2 - 0x4D * 0.3) <= 8, $"the lobby's background under the guide is {background}");
    }

    private static bool Eventually(Func<bool> condition, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(50);
        }
        return true;
    }
}
