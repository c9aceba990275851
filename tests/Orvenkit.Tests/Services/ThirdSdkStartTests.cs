/*
 * Checks the start steps listed by RuvadIrozar.ThirdSdkSteps, first by name and then by running
 * them on a desktop and on a simulated phone. Creating the root already runs the steps, so the
 * tests read the outcome from the log lines, the plugin journal and the isInit flags. The facades
 * are static and keep their state between tests, so they are reset before and after each one.
 * Settings and plugin are swapped only inside the tests that need it, and restored there in a
 * finally block.
 */
using Orvenkit.Engine;
using Orvenkit.Tests.Host;
using Tessarin;

namespace Orvenkit.Tests.Services;

/// <summary>The outside services at start-up: in their order, each unstarted on the desktop, and each saying so once.</summary>
public class ThirdSdkStartTests : IDisposable
{
    private readonly HostTestBed bed = new();

    public ThirdSdkStartTests()
    {
        // Another test may have left a service started or its message already given, and either
        // would change the counts below.
        ServicesBed.ResetServices();
        Util.UseFolders(bed.Engine.Folders);
    }

    public void Dispose()
    {
        ServicesBed.ResetServices();
        bed.Dispose();
        Util.UseFolders(null);
    }

    /// <summary>
    /// The names are compared as a full sequence, so adding, removing or moving a step fails here
    /// and has to be a deliberate change.
    /// </summary>
    [Fact]
    public void The_steps_keep_their_order()
    {
        Assert.Equal(new[] { "ADLocalLog", "FBToolKit.FacebookInit", "OnesignalUtil.Init", "Bugly", "GoogleMobileAds", "LogManager",
                             "FirebaseUtils", "TalkingData", "Umeng", "AppsFlyer", "Adjust" },
            RuvadIrozar.ThirdSdkSteps().Select(s => s.Name));
    }

    [Fact]
    public void On_the_desktop_every_service_stays_unstarted_and_says_so_once_in_start_order()
    {
        var root = bed.CreateRoot();
        // CreateRoot has already run the steps, so this is a second run for these services. The
        // messages must still appear once, which shows that a repeated start stays quiet.
        foreach (var step in RuvadIrozar.ThirdSdkSteps().Skip(1)) step.Run(root);
        bed.Host.Step();

        // Eight lines for eleven steps: ADLocalLog and LogManager have nothing to report, and
        // Firebase fails with a line of its own, counted separately below. Facebook names the
        // missing SDK, the others a missing id.
        string[] expected =
        {
            "[FBToolKit] not started: the Facebook SDK is not on this platform",
            "[OnesignalUtil] not started: this build has no id for it",
            "[Bugly] not started: this build has no id for it",
            "[AdMobToolkit] not started: this build has no id for it",
            "[TalkingDataToolKit] not started: this build has no id for it",
            "[UmengToolKit] not started: this build has no id for it",
            "[AppsFlyerToolKit] not started: this build has no id for it",
            "[AdjustToolKit] not started: this build has no id for it",
        };
        var lines = bed.Lines.Select(l => l.Text).ToList();
        Assert.Equal(expected, lines.Where(l => l.Contains("] not started: ", StringComparison.Ordinal)));
        Assert.Equal(1, bed.Count(EngineLogKind.Message, "Could not resolve all Firebase dependencies: "));
        Assert.NotNull(root.SceneObject.GetComponent<ADLocalLog>());
        Assert.True(ADLocalLog.IsCanLog());
        Assert.NotNull(bed.Engine.Find("Firebase"));
        Assert.False(FirebaseUtils.isSuccess);
        Assert.False(AdMobToolkit.Instance.isInit || AppsFlyerToolKit.Instance.isInit || AdjustToolKit.Instance.isInit
                     || TalkingDataToolKit.Instance.isInit || UmengToolKit.Instance.isInit || OnesignalUtil.isInit);
    }

    /// <summary>
    /// The id is checked before the platform: with an id present, the reason changes from a missing
    /// id to a missing SDK. The key itself must not appear in the log.
    /// </summary>
    [Fact]
    public void A_service_given_ids_on_the_desktop_still_stays_unstarted_and_names_why()
    {
        var before = HostSettings.Current;
        HostSettings.Current = new HostSettings { Services = new ServiceIds { AppsFlyerDevKey = "abcdefghijklmnopqrstuv" } };
        try
        {
            AppsFlyerToolKit.Instance.Init();
        }
        finally
        {
            // Dispose resets the facades but not the settings, so they have to be restored here
            // even when Init throws.
            HostSettings.Current = before;
        }

        Assert.False(AppsFlyerToolKit.Instance.isInit);
        Assert.True(bed.Logged(EngineLogKind.Message, "[AppsFlyerToolKit] not started: the service has no SDK on this platform"));
        Assert.DoesNotContain(bed.Lines, l => l.Text.Contains("abcdefghijklmnopqrstuv", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_phone_with_every_id_each_service_starts_through_its_plugin_in_start_order_and_says_nothing()
    {
        var before = HostSettings.Current;
        var journal = new PluginCallJournal();
        HostSettings.Current = new HostSettings
        {
            Services = new ServiceIds
            {
                OneSignalAppId = "o", BuglyAppIdAndroid = "b", AdMobUnitId = "a", TalkingDataAppId = "t", TalkingDataChannel = "c",
                UmengAppKey = "u", UmengChannelId = "c", AppsFlyerDevKey = "f", AdjustAppToken = "j",
            },
        };
        // Facebook is reported as not yet initialised, because the expected list below includes
        // its Init call.
        NativePlugin.Current = new ServicePhone { FacebookInitialized = false };
        NativePlugin.Journal = journal;
        try
        {
            bed.CreateRoot(); // its start runs the steps
        }
        finally
        {
            HostSettings.Current = before;
            NativePlugin.Reset();
        }

        // Firebase begins with CheckDependencies where the others call Init, so both names count
        // as a start. The nine expected classes are the eleven steps without ADLocalLog and
        // LogManager, which make no such call.
        string[] starts = { "Init", "CheckDependencies" };
        Assert.Equal(new[] { ServicePlugins.Facebook, ServicePlugins.OneSignal, ServicePlugins.CrashReport, ServicePlugins.Ads, ServicePlugins.Firebase,
                             ServicePlugins.TalkingData, ServicePlugins.Umeng, ServicePlugins.AppsFlyer, ServicePlugins.Adjust },
            journal.Calls.Where(c => starts.Contains(c.Method)).Select(c => c.ClassName));
        Assert.Single(journal.Calls, c => c.Method == "EnableExceptionHandler");
        Assert.DoesNotContain(bed.Lines, l => l.Text.Contains("] not started: ", StringComparison.Ordinal));
        // The flags live in the static facades, so they can still be read after the plugin has
        // been reset.
        Assert.True(AdMobToolkit.Instance.isInit && AppsFlyerToolKit.Instance.isInit && AdjustToolKit.Instance.isInit
                    && TalkingDataToolKit.Instance.isInit && UmengToolKit.Instance.isInit && OnesignalUtil.isInit);
    }
}
