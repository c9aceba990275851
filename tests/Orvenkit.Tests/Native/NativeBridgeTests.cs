/*
 * Checks the path of a native event from SDKMgr to its listeners, with a C# callback where the
 * scripts would be. A test registers listener ids through bed.Listen, hands a JSON text, a map or
 * a texture to SDKMgr.Instance or NativeUtils, then reads bed.Calls and the log. The bed records a
 * call before it runs that listener's own action, so nested calls appear in the order they began.
 * Delivery on this path happens inside the call, so no frame is stepped between sending and
 * asserting.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Native;

public class NativeBridgeTests : IDisposable
{
    private readonly NativeTestBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The info text is pasted in unescaped, so it must hold no quote or backslash or the JSON
    /// breaks.
    /// </summary>
    private static string Login(string info) => "{\"Method\":\"OnFBLogin\",\"info\":\"" + info + "\"}";

    [Fact]
    public void Two_listeners_get_the_same_text_in_order_and_one_that_removes_itself_is_called_this_pass_only()
    {
        // The removal happens while "one" is being delivered. Both listeners still get "one" and
        // just "second" gets "two", which gives first, second, second.
        bed.Listen("OnFBLogin", "first", _ => SDKMgr.Instance.RemoveOperateType("OnFBLogin", "first"));
        bed.Listen("OnFBLogin", "second");

        SDKMgr.Instance.AndroidNotifyHandle(Login("one"));
        SDKMgr.Instance.AndroidNotifyHandle(Login("two"));

        Assert.Equal(new[] { "first", "second", "second" }, bed.Calls.Select(c => c.Id));
        Assert.Equal(Login("one"), bed.Calls[0].Args.Single());
        // Compares references, not contents: both listeners are handed the same string object.
        Assert.Same(bed.Calls[0].Args[0], bed.Calls[1].Args[0]);
    }

    [Fact]
    public void A_nested_delivery_keeps_every_change_until_the_outermost_pass_ends()
    {
        // A listener's own call raises another event at once, whose listener changes the outer list.
        bed.Listen("OnFBLogin", "a", _ => SDKMgr.Instance.AndroidNotifyHandle("{\"Method\":\"OnDialogPress\",\"res\":true}"));
        bed.Listen("OnFBLogin", "b");
        bed.Listen("OnDialogPress", "inner", _ =>
        {
            // "b" is removed before the outer pass has reached it and is still called; "late" is
            // added during that pass and is not. The changes show in the registered lists only
            // afterwards, as "a", "late".
            SDKMgr.Instance.RemoveOperateType("OnFBLogin", "b");
            SDKMgr.Instance.RemoveOperateType("OnDialogPress", "inner");
            SDKMgr.Instance.RegisterOperateType("OnFBLogin", "late");
        });

        SDKMgr.Instance.AndroidNotifyHandle(Login("x"));

        Assert.Equal(new[] { "a", "inner", "b" }, bed.Calls.Select(c => c.Id));
        Assert.Equal(new[] { "a", "late" }, bed.Native.GetRegistered("OnFBLogin"));
        Assert.Empty(bed.Native.GetRegistered("OnDialogPress"));
    }

    [Theory]
    [InlineData("{\"info\":\"no id\"}", null)]
    [InlineData("{\"Method\":\"OnNobodyListens\"}", null)]
    [InlineData("not json {", "NativeModule.NotifyHandle: the message is not JSON; dropped")]
    [InlineData("[\"Method\"]", "NativeModule.NotifyHandle: the message is not a JSON object; dropped")]
    public void A_message_without_a_listened_id_calls_nothing(string text, string? warning)
    {
        bed.Listen("OnFBLogin", "l");
        // Counted after Listen, so lines logged during set-up do not matter and one new line from
        // the message would fail the test.
        int linesBefore = bed.Lines.Count;

        SDKMgr.Instance.AndroidNotifyHandle(text);

        Assert.Empty(bed.Calls);
        if (warning is null) Assert.Equal(linesBefore, bed.Lines.Count);
        else Assert.True(bed.Logged(EngineLogKind.Warning, warning));
    }

    [Fact]
    public void Without_the_native_module_a_message_is_logged_by_its_id_only_and_lost()
    {
        // Built while the class's own bed is alive. The message has to reach this later host,
        // since its log is the one read below.
        using var bare = new NativeTestBed(registerModules: false);

        SDKMgr.Instance.AndroidNotifyHandle("{\"Method\":\"IAP\",\"purchase\":\"receipt-7f3a\",\"token\":\"tok-91\"}");

        Assert.True(bare.Logged(EngineLogKind.Warning, "AndroidNotifyHandle :: not intit SDKMoudle ? notifyInfo = IAP "));
        Assert.False(bare.AnyLineContains("receipt-7f3a"));
        Assert.False(bare.AnyLineContains("tok-91"));
        Assert.Empty(bare.Calls);
    }

    [Fact]
    public void CallBackToLua_writes_the_map_as_JSON_and_refuses_one_without_an_id()
    {
        bed.Listen("OnScreenShot", "shot");

        NativeUtils.CallBackToLua(new Dictionary<string, object?> { ["Method"] = "OnScreenShot", ["res"] = true, ["n"] = 3, ["url"] = new Uri("https://a.example/x") });
        NativeUtils.CallBackToLua(new Dictionary<string, object?> { ["res"] = true });
        // An array of reflection objects cannot be written as JSON. The call has to log that
        // failure instead of throwing it at the caller.
        NativeUtils.CallBackToLua(new Dictionary<string, object?> { ["Method"] = "OnScreenShot", ["bad"] = new IntPtr(1).GetType().GetMethods() });

        // Three maps were given and one event came out, so the map without an id and the
        // unwritable one reached no listener.
        var e = Assert.Single(bed.EventsOf("OnScreenShot"));
        Assert.True(e.GetProperty("res").GetBoolean());
        Assert.Equal(3, e.GetProperty("n").GetInt32());
        Assert.Equal("https://a.example/x", e.GetProperty("url").GetString());
        Assert.True(bed.Logged(EngineLogKind.Warning, "当前回调参数中找不到NativeEventConst.EVENT_ID_KEY， 回调失败！"));
        Assert.Equal(1, bed.Count(EngineLogKind.Warning, "NativeUtils.CallBackToLua failed: "));
    }

    [Fact]
    public void A_texture_event_without_a_texture_calls_nothing_and_one_with_it_passes_the_texture()
    {
        bed.Listen("OnImagePicked", "pic");
        var tex = new Texture2D(2, 2);

        // A null texture ends here without a call. The Single below would fail if it were passed
        // on as a null argument.
        SDKMgr.Instance.TextureNotifyHandle("OnImagePicked", null);
        SDKMgr.Instance.TextureNotifyHandle("OnImagePicked", tex);

        Assert.Same(tex, Assert.Single(bed.Calls).Args.Single());
    }

    [Fact]
    public void The_run_state_makes_the_SDK_manager_and_the_default_modules_in_order()
    {
        Assert.True(SDKMgr.IsValid);
        Assert.Equal(SDKMgr.ObjectName, SDKMgr.Instance.SceneObject.Name);
        // Compares the first two names and no more, so modules added behind them do not break the
        // test.
        Assert.Equal(new[] { "NativeModule", "InputModule" }, AppRunState.DefaultModules().Select(m => m.Name).Take(2));
    }

    [Fact]
    public void The_SDK_facade_on_the_desktop_keeps_the_base_answers()
    {
        Assert.Equal(-1, SDKUtils.InitSDK("{}"));
        Assert.Equal("", SDKUtils.GetSystemLanguage());
        // With no SDK set at all the facade still gives -1, and CreateFloatButton must simply not
        // throw. The bed's Dispose puts an SDKBase back.
        SDKUtils.Sdk = null;
        Assert.Equal(-1, SDKUtils.InitSDK("{}"));
        SDKUtils.CreateFloatButton("{}");
    }
}
