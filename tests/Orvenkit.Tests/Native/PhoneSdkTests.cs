/*
 * Checks how SDKForAndroid turns its commands into plugin calls, with PhonePlugin set as
 * NativePlugin.Current in place of a phone. The bed is a field and so exists before the
 * constructor installs the plugin; disposing the bed resets it. A test picks its case through the
 * plugin's settable answers, calls the SDK, and reads the calls from bed.Journal and the events
 * and warnings from the bed.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Native;

/// <summary>The phone SDK over a plugin that stands in for the phone's.</summary>
public class PhoneSdkTests : IDisposable
{
    private readonly NativeTestBed bed = new();
    private readonly PhonePlugin phone = new();

    public PhoneSdkTests() => NativePlugin.Current = phone;

    public void Dispose() => bed.Dispose();

    private sealed class PhonePlugin : IPlatformPlugin
    {
        public object? SdkObject { get; set; } = new object();
        /// <summary>
        /// Differs from 0 and -1, the other results expected from InitSDK, so a 7 shows that the
        /// plugin's Init really ran and its answer was passed on.
        /// </summary>
        public int InitResult { get; set; } = 7;
        public string ScoreAnswer { get; set; } = "true";
        public List<Action> UiThread { get; } = new();

        /// <summary>
        /// Matches class and method together; any other pair answers null.
        /// </summary>
        public object? CallStatic(string className, string method, object?[] args) => (className, method) switch
        {
            (SDKForAndroid.MainActivityClass, "getSDkObj") => SdkObject,
            (SDKForAndroid.ScoreClass, "GoScorePage") => ScoreAnswer,
            (SDKForAndroid.UtilClass, "getSystemLanguage") => "th",
            _ => null,
        };

        public object? NewObject(string className, object?[] args) => null;

        public object? Call(object target, string method, object?[] args)
        {
            // The action is kept and not run, so a test can look at the state before the UI thread
            // gets to it.
            if (method == "runOnUiThread") UiThread.Add((Action)args[0]!);
            return method == "Init" ? InitResult : null;
        }

        public object? GetStatic(string className, string field) => null;
    }

    /// <summary>
    /// The JSON text "true" alone defers Init. The boolean true, the text "false" and unreadable
    /// input all run it at once and return 7, while the deferred case returns 0 because no result
    /// exists yet.
    /// </summary>
    [Theory]
    [InlineData("{\"_runOnUiThread\":\"true\",\"k\":\"v\"}", 0, true)]
    [InlineData("{\"_runOnUiThread\":\"false\"}", 7, false)]
    [InlineData("{\"_runOnUiThread\":true}", 7, false)]
    [InlineData("not json", 7, false)]
    public void InitSDK_runs_on_the_UI_thread_only_for_the_text_true(string json, int result, bool onUiThread)
    {
        var sdk = new SDKForAndroid();

        Assert.Equal(result, sdk.InitSDK(json));

        Assert.Equal(onUiThread, phone.UiThread.Count == 1);
        var init = bed.Journal.Of("Init");
        Assert.Equal(onUiThread ? 0 : 1, init.Count);
        if (onUiThread)
        {
            // Runs the kept action by hand; Init appears in the journal after this and carries the
            // whole JSON text.
            phone.UiThread[0]();
            Assert.Equal(new object?[] { json }, bed.Journal.Of("Init").Single().Args);
        }
    }

    [Fact]
    public void Without_the_plugin_SDK_object_each_command_warns_and_InitSDK_gives_minus_one()
    {
        phone.SdkObject = null;
        var sdk = new SDKForAndroid();

        Assert.Equal(-1, sdk.InitSDK("{}"));
        sdk.Logout("{}");
        sdk.GetProductDetail("p1");

        Assert.True(bed.Logged(EngineLogKind.Warning, "[SDKForAndroid.Init]javaObj is null!"));
        Assert.True(bed.Logged(EngineLogKind.Warning, "[SDKForAndroid.LogOut]javaObj is null!"));
        // No warning is checked for this command, only that the plugin was not asked.
        Assert.Empty(bed.Journal.Of("getProductDetail"));
    }

    /// <summary>
    /// An empty answer counts like "true": no event is sent.
    /// </summary>
    [Theory]
    [InlineData("false", 1)]
    [InlineData("true", 0)]
    [InlineData("", 0)]
    public void Only_a_score_page_answer_of_false_sends_GoogleScoreReply(string answer, int events)
    {
        phone.ScoreAnswer = answer;
        bed.Listen("GoogleScoreReply", "score");

        new SDKForAndroid().GotoScorePage("ignored");

        Assert.Equal(events, bed.Calls.Count);
        if (events == 1) Assert.Equal("{\"Method\":\"GoogleScoreReply\"}", bed.Calls[0].Args[0]);
        // The argument given to GotoScorePage does not reach the plugin; the bundle identifier
        // from the settings does.
        Assert.Equal(new object?[] { HostSettings.NativeLimits.BundleIdentifier }, bed.Journal.Of("GoScorePage").Single().Args);
    }

    [Fact]
    public void The_facade_forwards_to_the_phone_SDK_and_ExitGame_only_there()
    {
        SDKUtils.Sdk = new SDKForAndroid();

        SDKUtils.ExitGame("{}");
        SDKUtils.ShareToApp("{\"to\":\"line\"}");

        Assert.Equal("th", SDKUtils.GetSystemLanguage());
        Assert.Single(bed.Journal.Of("ExitGame"));
        Assert.Single(bed.Journal.Of("ShareToApp"));
        SDKUtils.Sdk = new SDKBase();
        SDKUtils.ExitGame("{}");
        // Still one entry: the base SDK's ExitGame adds no plugin call.
        Assert.Single(bed.Journal.Of("ExitGame"));
    }
}
