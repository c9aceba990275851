/*
 * Checks the queue that carries plugin answers into the game. PluginMessages.Send decides at once
 * whether a message is accepted, by target and method and by the room left, and the next
 * bed.Host.Step delivers the accepted ones to NativeToolkit or SDKMgr and on to the listeners.
 * Tests therefore send, step, and then read bed.Calls, bed.EventsOf or the log. Two of them
 * replace HostSettings.Current to get limits small enough to hit.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Native;

public class PluginMessageTests : IDisposable
{
    private readonly NativeTestBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The comparison is exact, case included. Every other text, even an empty one, still produces
    /// an event, with res false.
    /// </summary>
    [Theory]
    [InlineData("Yes", true)]
    [InlineData("yes", false)]
    [InlineData("No", false)]
    [InlineData("", false)]
    public void A_dialog_answer_is_yes_only_for_exactly_Yes_and_arrives_on_the_next_frame(string pressed, bool res)
    {
        bed.Listen("OnDialogPress", "dlg");

        // True means accepted into the queue, not delivered, as the empty call list below shows.
        Assert.True(PluginMessages.Send("NativeToolkit", "OnDialogPress", pressed));
        Assert.Empty(bed.Calls);
        bed.Host.Step();

        var e = Assert.Single(bed.EventsOf("OnDialogPress"));
        Assert.Equal(res, e.GetProperty("res").GetBoolean());
    }

    [Fact]
    public void Raw_texts_to_SDKMgr_are_native_event_messages()
    {
        bed.Listen("Pay", "p");

        PluginMessages.Send("SDKMgr", "AndroidNotifyHandle", "{\"Method\":\"Pay\",\"order\":\"o-1\"}");
        bed.Host.Step();

        // The listener gets the text exactly as sent, with the Method field still in it.
        Assert.Equal("{\"Method\":\"Pay\",\"order\":\"o-1\"}", Assert.Single(bed.Calls).Args.Single());
    }

    [Fact]
    public void A_cancelled_pick_calls_nothing_and_a_picked_picture_arrives_as_a_texture()
    {
        bed.Listen("OnImagePicked", "pic");
        string file = Path.Combine(bed.Host.Root, "picked.png");
        File.WriteAllBytes(file, Texture2D.Solid(3, 2, new Color(1, 0, 0, 1)).EncodeToPng());

        // "Cancelled" comes in the place of a file path and must not be opened as one. Both ways
        // of getting a picture are tried in the same frame.
        PluginMessages.Send("NativeToolkit", "OnPickImage", "Cancelled");
        PluginMessages.Send("NativeToolkit", "OnCameraFinished", "Cancelled");
        bed.Host.Step();
        Assert.Empty(bed.Calls);

        PluginMessages.Send("NativeToolkit", "OnPickImage", file);
        bed.Host.Step();
        var tex = Assert.IsType<Texture2D>(Assert.Single(bed.Calls).Args.Single());
        // The sides differ, so a mix-up of width and height would show.
        Assert.Equal((3, 2), (tex.Width, tex.Height));
    }

    [Fact]
    public void A_picked_file_that_is_too_large_or_not_a_picture_gives_no_event_and_a_warning()
    {
        bed.Listen("OnImagePicked", "pic");
        string text = Path.Combine(bed.Host.Root, "notes.png");
        // The name says PNG but the content is text, so the decision has to come from the bytes.
        File.WriteAllText(text, "not a picture");
        PluginMessages.Send("NativeToolkit", "OnPickImage", text);
        bed.Host.Step();
        // Set after the bed was built, so the limit has to be read when the file is picked. The
        // same file has 13 bytes: it failed as a picture before and is now over the limit of 4,
        // which gives one warning of each sort.
        HostSettings.Current = new HostSettings { Native = new NativeSettings { PickedImageLimitBytes = 4 } };
        PluginMessages.Send("NativeToolkit", "OnPickImage", text);
        bed.Host.Step();

        Assert.Empty(bed.Calls);
        Assert.True(bed.Logged(EngineLogKind.Warning, "NativeToolkit.LoadImageFromFile: the file is not a picture that can be read"));
        Assert.Equal(1, bed.Count(EngineLogKind.Warning, "more than the limit of 4"));
    }

    /// <summary>
    /// Missing fields, and an answer that is not JSON, become empty texts; the event is sent in
    /// every case.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"Ann\",\"number\":\"+1 555 0142 7733\",\"email\":\"ann.q@example.org\"}", "Ann", "+1 555 0142 7733", "ann.q@example.org")]
    [InlineData("{\"name\":\"Ann\"}", "Ann", "", "")]
    [InlineData("{}", "", "", "")]
    [InlineData("broken{", "", "", "")]
    public void A_picked_contact_is_sent_with_its_three_texts_and_never_logged(string answer, string name, string number, string email)
    {
        bed.Listen("OnPickContact", "c");

        PluginMessages.Send("NativeToolkit", "OnPickContactFinished", answer);
        bed.Host.Step();

        var e = Assert.Single(bed.EventsOf("OnPickContact"));
        Assert.Equal((name, number, email), (e.GetProperty("name").GetString(), e.GetProperty("number").GetString(), e.GetProperty("email").GetString()));
        // A number or address that short would match unrelated lines; these do not.
        Assert.False(bed.AnyLineContains("0142 7733"));
        Assert.False(bed.AnyLineContains("ann.q@"));
    }

    [Fact]
    public void The_rate_answer_download_progress_and_iOS_contact_go_their_ways()
    {
        bed.Listen("OnRatePress", "r");
        bed.Listen("IosContactReply", "ios");
        var progress = new List<string>();
        // A static callback; the bed's Dispose sets it back to null.
        NativeToolkit.OnDownload = progress.Add;

        PluginMessages.Send("NativeToolkit", "OnRatePress", "2");
        PluginMessages.Send("NativeToolkit", "OnDownloadChange", "40");
        PluginMessages.Send("NativeToolkit", "OnIOSContact", "[1]");
        bed.Host.Step();

        // The answer stays the text "2" and is not turned into a number.
        Assert.Equal("2", Assert.Single(bed.EventsOf("OnRatePress")).GetProperty("res").GetString());
        // The key is spelled "josnData" in the event, and listeners have to read it by that
        // spelling.
        Assert.Equal("[1]", Assert.Single(bed.EventsOf("IosContactReply")).GetProperty("josnData").GetString());
        Assert.Equal(new[] { "40" }, progress);
    }

    /// <summary>
    /// Target and method must both fit: the first case has a method that NativeToolkit accepts but
    /// another target, the other two have a known target and a method outside the contract.
    /// </summary>
    [Theory]
    [InlineData("GameRoot", "OnPickImage")]
    [InlineData("NativeToolkit", "Destroy")]
    [InlineData("SDKMgr", "RegisterOperateType")]
    public void Only_the_answers_of_the_plugin_contract_can_be_sent(string target, string method)
    {
        Assert.False(PluginMessages.Send(target, method, "x"));
        Assert.True(bed.Logged(EngineLogKind.Warning, "Plugin message " + target + "." + method + " refused: not an answer of the plugin contract"));
    }

    [Fact]
    public void A_full_queue_refuses_new_messages_with_a_logged_error_and_keeps_the_accepted_ones()
    {
        bed.Listen("OnDialogPress", "dlg");
        HostSettings.Current = new HostSettings { Native = new NativeSettings { PluginMessageQueueLimit = 3 } };

        // With a limit of 3, the first three sends fill the queue and the last two are refused,
        // each with its own error line.
        var accepted = Enumerable.Range(0, 5).Select(_ => PluginMessages.Send("NativeToolkit", "OnDialogPress", "Yes")).ToArray();
        Assert.Equal(new[] { true, true, true, false, false }, accepted);
        bed.Host.Step();
        // The step has emptied the queue, so there is room again. No frame follows, so this
        // message is not delivered and the count below stays at 3.
        Assert.True(PluginMessages.Send("NativeToolkit", "OnDialogPress", "Yes"));

        Assert.Equal(3, bed.EventsOf("OnDialogPress").Count);
        Assert.Equal(2, bed.Count(EngineLogKind.Error, "Plugin message NativeToolkit.OnDialogPress refused: 3 messages are already waiting"));
    }

    [Fact]
    public void A_failing_listener_ends_its_message_only()
    {
        // The exception is thrown while the first of two queued messages is delivered; the second
        // must still arrive in the same frame.
        bed.Listen("OnDialogPress", "boom", _ => throw new InvalidOperationException("listener broke"));
        bed.Listen("OnRatePress", "r");

        PluginMessages.Send("NativeToolkit", "OnDialogPress", "Yes");
        PluginMessages.Send("NativeToolkit", "OnRatePress", "1");
        bed.Host.Step();

        Assert.Single(bed.EventsOf("OnRatePress"));
        // Host-made events pass CallBackToLua, which logs any failure as a warning.
        Assert.True(bed.Logged(EngineLogKind.Warning, "NativeUtils.CallBackToLua failed: listener broke"));
    }
}
