using System.Text.Json;
using Orvenkit.DevServer.Content;

namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>
/// The network check through the whole stack: the real program, the packed sample and the dev
/// servers, driven by clicks. Opened from the update state's "netError" box its answer goes to the
/// update state; opened once the scripts run, the sample's scripts get it as 60006.
/// </summary>
public class NetworkCheckRunTests : IDisposable
{
    private readonly SampleWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void After_the_netError_path_the_running_scripts_get_the_check_as_60006_once_and_the_update_state_no_longer_listens()
    {
        world.Server.Content!.Faults.Set("/version/upgrade/client_update_config", ContentFault.Status(503), times: 1);
        string script = world.WriteFile("check.lua", """
            -- Once the game runs, as a settings button would.
            Orvenkit.Routine.Start(function()
              Orvenkit.Routine.WaitFrames(5)
              Tessarin.NetWorkUtils.OpenNetworkDetection(false)
              Tessarin.Logger.Log("[Test] network check open")
            end)
            """);
        // The "netError" box's "Network Detection" at (145, -125), the check's close button at (325, 195).
        string input = world.WriteFile("check.input", """
            wait could not be fetched
            +15 click 785 485
            +45 click 965 165
            wait [Test] network check open
            +45 click 965 165
            wait [Game] network event 60006
            +10 quit
            """);

        var (code, output) = world.Run("--headless", "--script", script, "--input", input, "--timeout", "60");

        Assert.True(code == 0, output);
        string log = world.Log();
        Assert.Contains("[AppUpdateState] the update descriptor ", log);
        var events = log.Split('\n').Where(l => l.Contains("[Game] network event 60006: ")).ToList();
        string answer = Assert.Single(events);
        using var result = JsonDocument.Parse(answer[(answer.IndexOf("60006: ", StringComparison.Ordinal) + 7)..]);
        Assert.Equal("0", result.RootElement.GetProperty("network").GetString());
        Assert.True(int.Parse(result.RootElement.GetProperty("server").GetString()!) >= 0, answer);
        Assert.Equal("close", result.RootElement.GetProperty("btn").GetString());
        // The first answer ran the update again and the game started; the second changed no state.
        Assert.Equal(1, SampleWorld.Occurrences(log, "FSMState change AppUpdate --> AppRun"));
        Assert.Equal(0, SampleWorld.Occurrences(log, "FSMState change AppRun --> AppUpdate"));
        Assert.True(log.IndexOf("[Game] lobby shown", StringComparison.Ordinal) < log.IndexOf(answer, StringComparison.Ordinal));
    }
}
