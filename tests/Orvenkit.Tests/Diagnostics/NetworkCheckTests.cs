/*
 * Tests the network check dialog and the helpers in NetWorkUtils below it. The dialog looks at the
 * reachability first, then pings the game server, and pings the public host only when the server
 * gives no answer; the outcome decides which buttons appear. Pressing a button sends a JSON result
 * through LumtableHttpClient, which the tests collect in results. Ping is a replaceable static
 * delegate, so answers sets what each address returns and pinged keeps the order asked. Settings,
 * crash log and ping are shared statics, saved in the fields before the constructor replaces them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.HostUI;
using Tessarin;
using Tessarin.Net;

namespace Orvenkit.Tests.Diagnostics;

public class NetworkCheckTests : IDisposable
{
    private const string Server = "127.0.0.1";
    /// <summary>
    /// A second loopback address, so that the two hosts can be told apart by address alone in
    /// answers and pinged.
    /// </summary>
    private const string PublicHost = "127.0.0.2";

    private readonly HostUIScene s = new();
    private readonly HostSettings settingsBefore = HostSettings.Current;
    private readonly CrashReportLog? crashBefore = CommonUtils.CrashReports;
    private readonly Func<IPAddress, Task<long>> pingBefore = NetWorkUtils.Ping;
    private readonly List<string> results = new();
    /// <summary>
    /// Milliseconds by address. An address without an entry answers -1, which the check takes as no
    /// answer.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> answers = new();
    private readonly ConcurrentQueue<string> pinged = new();
    private readonly NetDetectionHandler onResult;

    public NetworkCheckTests()
    {
        StartupScreens.Prepare(s.Engine);
        HostSettings.Current = new HostSettings { HotUpdateUrlHost = Server + ":8443" };
        HostSettings.Current.Diagnostics.NetCheckPublicHost = PublicHost;
        CommonUtils.CrashReports = new CrashReportLog(Path.Combine(s.Host.Root, "crash.jsonl"));
        LumtableHttpClient.ResetForTests();
        onResult = r => results.Add(r);
        LumtableHttpClient.getInstance().ReceiveNetDetectionHandler += onResult;
        NetWorkUtils.Ping = address =>
        {
            pinged.Enqueue(address.ToString());
            return Task.FromResult(answers.TryGetValue(address.ToString(), out long t) ? t : -1L);
        };
        Reach(NetworkReachability.ReachableViaLocalAreaNetwork);
    }

    public void Dispose()
    {
        NetWorkUtils.Ping = pingBefore;
        HostSettings.Current = settingsBefore;
        CommonUtils.CrashReports = crashBefore;
        LumtableHttpClient.ResetForTests();
        s.Dispose();
    }

    /// <summary>
    /// Overrides what the machine reports, so the results do not depend on the network of the
    /// computer running the tests.
    /// </summary>
    private void Reach(NetworkReachability r) => ((MachineNetworkStatus)s.Engine.Network).Override = r;

    private NetWorkDetectionView View => Assert.Single(s.Engine.FindAll<NetWorkDetectionView>());

    /// <summary>Opens the dialog and steps until its check is over (the buttons are up).</summary>
    private NetWorkDetectionView Open(bool canSkip = false)
    {
        NetWorkUtils.OpenNetworkDetection(canSkip);
        var view = View;
        // Buttons appear only when the check is over, which makes them the end signal. After 400
        // steps the view is returned regardless, and the caller's assertion on the buttons then
        // fails.
        for (int i = 0; i < 400 && !Visible(view).Any(); i++)
        {
            Thread.Sleep(1);
            s.Step();
        }
        return view;
    }

    /// <summary>
    /// Names the active buttons in the fixed order retry, settings, skip; expected arrays must use
    /// the same order.
    /// </summary>
    private static string[] Visible(NetWorkDetectionView view) =>
        new[] { ("retry", view.retryBtn), ("settings", view.toSettingBtn), ("skip", view.skipBtn) }
            .Where(b => b.Item2!.SceneObject.ActiveSelf).Select(b => b.Item1).ToArray();

    private static void Press(Button? button) => ((IClickHandler)button!).OnClick();

    [Fact]
    public void Without_a_network_only_settings_shows_no_ping_starts_and_close_reports_it()
    {
        Reach(NetworkReachability.NotReachable);
        var view = Open();

        Assert.Equal(new[] { "settings" }, Visible(view));
        Assert.EndsWith("[F81A00]" + Localizable.NoNetWorkTips + "[-]", view.Text);
        Assert.Empty(pinged);
        Press(view.closeBtn);
        s.Step();

        // With no network the value is "-1" and there is no "server" field, since that field
        // appears only once a ping has ended.
        Assert.Equal(new[] { "{\"network\":\"-1\",\"btn\":\"close\"}" }, results);
        Assert.Empty(s.Engine.FindAll<NetWorkDetectionView>());
    }

    /// <summary>
    /// A named setting wins over the machine: "wifi" is connected on an unreachable machine and
    /// "none" is not connected on a reachable one. An empty setting falls back to the machine.
    /// </summary>
    [Theory]
    [InlineData("wifi", NetworkReachability.NotReachable, true)]
    [InlineData("none", NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    [InlineData("", NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    public void The_network_step_goes_by_the_network_the_host_acts_on(string setting, NetworkReachability machine, bool connected)
    {
        HostSettings.Current.Reachability = setting;
        Reach(machine);

        Assert.Equal(connected, NetWorkUtils.IsConnectedNetwork());
    }

    [Fact]
    public void A_server_answering_in_35_ms_offers_only_retry_and_a_second_press_sends_nothing()
    {
        answers[Server] = 35;
        var view = Open();

        Assert.Equal(new[] { "retry" }, Visible(view));
        // The server's answer ends the check, so the public host is not asked.
        Assert.Equal(new[] { Server }, pinged);
        Assert.Contains(Localizable.ServerReachable + "..." + NetWorkDetectionView.sucStr, view.Text);
        Press(view.retryBtn);
        Press(view.closeBtn);

        // The 35 ms appear as a string in the report. The first press has already reported, so the
        // close press after it adds nothing.
        Assert.Equal(new[] { "{\"network\":\"0\",\"server\":\"35\",\"btn\":\"retry\"}" }, results);
    }

    [Fact]
    public void A_real_loopback_ping_of_0_ms_is_an_answer()
    {
        NetWorkUtils.Ping = pingBefore;
        var view = Open();

        Assert.Equal(new[] { "retry" }, Visible(view));
        Assert.True(view.isConnectedServer);
        Press(view.retryBtn);
        using var doc = JsonDocument.Parse(Assert.Single(results));
        Assert.True(int.Parse(doc.RootElement.GetProperty("server").GetString()!) >= 0);
    }

    [Theory]
    [InlineData(false, new[] { "retry" })]
    [InlineData(true, new[] { "retry", "skip" })]
    public void Server_down_and_public_host_up_offers_retry_and_skip_only_when_allowed(bool canSkip, string[] buttons)
    {
        // Only the public host answers, and with 0 ms, so this case also depends on 0 counting as
        // an answer.
        answers[PublicHost] = 0;
        var view = Open(canSkip);

        Assert.Equal(buttons, Visible(view));
        Assert.Equal(new[] { Server, PublicHost }, pinged);
        var report = Assert.Single(CommonUtils.CrashReports!.ReadAll());
        // The crash report is written when the check ends, before any press, so it has the same
        // fields as the result but no "btn". A server that did not answer is an empty string, not
        // "-1".
        Assert.Equal(("NetworkException", "{\"network\":\"0\",\"server\":\"\",\"google\":\"0\"}", "NetWorkChekView"), (report.Name, report.Message, report.StackTrace));
        Press(canSkip ? view.skipBtn : view.retryBtn);
        Assert.Equal("{\"network\":\"0\",\"server\":\"\",\"google\":\"0\",\"btn\":\"" + (canSkip ? "skip" : "retry") + "\"}", Assert.Single(results));
    }

    [Fact]
    public void Nothing_answering_asks_for_the_permission_and_offers_settings()
    {
        // No answers are set, so both pings return -1 although the machine reports a network. That
        // combination leads to the permission text instead of the no-network text.
        var view = Open();

        Assert.Equal(new[] { "settings" }, Visible(view));
        Assert.EndsWith("[F81A00]" + Localizable.NoNetWorkPermissionTips + "[-]", view.Text);
        Press(view.toSettingBtn);
        // Going to the settings leaves the dialog open and reports nothing, unlike the other
        // buttons.
        Assert.NotNull(view.SceneObject);
        Assert.Empty(results);
    }

    [Fact]
    public void A_dialog_closed_while_its_ping_runs_reports_only_its_close()
    {
        // The gate keeps the ping unanswered for as long as the test needs, so the close surely
        // comes first.
        var gate = new TaskCompletionSource<long>();
        NetWorkUtils.Ping = _ => gate.Task;
        NetWorkUtils.OpenNetworkDetection(false);
        var view = View;
        s.Step(10);
        Press(view.closeBtn);
        // The answer of 20 ms arrives after the close. It must neither add a "server" field nor
        // send a second result.
        gate.SetResult(20);
        s.Step(10);

        Assert.Equal(new[] { "{\"network\":\"0\",\"btn\":\"close\"}" }, results);
        Assert.Empty(s.Engine.FindAll<NetWorkDetectionView>());
    }

    [Fact]
    public void An_unresolvable_name_answers_minus_1_and_the_resolver_error_at_the_polling_limit()
    {
        (int Time, string Error)? answer = null;
        var start = s.Engine.Time.Time;
        // The ".invalid" ending is reserved and never resolves, so the routine has no address to
        // ping and must still call back.
        RoutineManager.Instance.AddRoutine(NetWorkUtils.PingCheck("no-such-host.invalid", (t, e) => answer = (t, e)));
        for (int i = 0; i < 1000 && answer is null; i++)
        {
            Thread.Sleep(1);
            s.Step();
        }

        Assert.NotNull(answer);
        Assert.Equal(-1, answer.Value.Time);
        Assert.Matches(@"^-?\d+>>.+", answer.Value.Error);
        // Measured in engine time: the answer is held back until the polling limit times the
        // polling interval has passed, with 0.05 s of slack. A failed lookup is thus not reported
        // early.
        Assert.True(s.Engine.Time.Time - start >= NetWorkUtils.PollLimit * NetWorkUtils.PollSeconds - 0.05, "answered after " + (s.Engine.Time.Time - start) + " s");
        Assert.Empty(pinged);
    }

    /// <summary>
    /// An IPv6 address comes back as eight groups of four digits, so "::1" is written out with its
    /// zeros. An empty name gives an empty address and no error.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::1", "0000:0000:0000:0000:0000:0000:0000:0001")]
    [InlineData("", "")]
    public void Names_resolve_to_the_first_address_in_full_form(string host, string expected)
    {
        Assert.Equal(expected, NetWorkUtils.ResolveHostNameToIP(host, out string error));
        Assert.Equal("", error);
    }

    [Fact]
    public void The_desktop_always_has_the_permission()
    {
        Assert.True(NetWorkUtils.HasNetWorkPermission());
        NetWorkUtils.RequestNetWorkPermission();
        // Both permissions are written into one line with no separator between them, at warning
        // level.
        Assert.True(s.Logged(EngineLogKind.Warning, "ACCESS_WIFI_STATE:TrueACCESS_NETWORK_STATE:True"));
    }
}
