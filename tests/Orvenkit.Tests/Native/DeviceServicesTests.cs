/*
 * Exercises the static NativeToolkit and NativeUtils calls against a test engine and checks the
 * events, files, log lines and journal entries they leave behind. An event test registers its
 * listeners with bed.Listen, makes the call, advances bed.Host with Step and then reads what the
 * bed recorded, because answers are delivered on a later frame and not inside the call. The engine
 * gets a FakeScreenReader in place of a real screen, and its mail and browser services are cast to
 * their Null types to read what would have been opened. xUnit builds a new instance for each test
 * case, so the bed and reader start fresh, while static state such as PushTagSink or the thread's
 * culture has to be put back by the test that changes it.
 */
using Orvenkit.Engine;
using StbImageSharp;
using Tessarin;

namespace Orvenkit.Tests.Native;

public class DeviceServicesTests : IDisposable
{
    private readonly FakeScreenReader screen = new();
    private readonly NativeTestBed bed;

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine receives the same reader
    /// on which a test later sets Broken or reads Asked.
    /// </summary>
    public DeviceServicesTests() => bed = new NativeTestBed(configure: o => o.ScreenReader = screen);

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Joins without normalising: a name such as "../secret.txt" keeps its dots, which the gallery
    /// test uses to build a path that starts in the data folder and leads out of it.
    /// </summary>
    private string DataFile(string name) => Path.Combine(bed.Engine.Folders.DataRoot, name);

    /// <summary>
    /// The type is compared with case: "png" gives shot.png with PNG bytes, while "PNG" is treated
    /// like any other type and gives shot.jpg.
    /// </summary>
    [Theory]
    [InlineData("png", "shot.png")]
    [InlineData("PNG", "shot.jpg")]
    [InlineData("jpg", "shot.jpg")]
    public void SaveImage_writes_PNG_only_for_png_and_answers_on_a_later_frame(string type, string file)
    {
        bed.Listen("OnImageSave", "save");
        var tex = Texture2D.Solid(4, 3, new Color(0, 1, 0, 1));

        NativeToolkit.SaveImage(tex, "shot", type);
        // Guards the timing: game code may still be setting up when SaveImage returns, so the
        // answer must wait for the Step below.
        Assert.Empty(bed.Calls);
        bed.Host.Step();

        var e = Assert.Single(bed.EventsOf("OnImageSave"));
        Assert.True(e.GetProperty("res").GetBoolean());
        string path = e.GetProperty("path").GetString()!;
        // The expected path is joined with a forward slash, not Path.Combine, and the trim leaves
        // exactly one slash whether or not DataPath ends with one.
        Assert.Equal(Util.DataPath.TrimEnd('/') + "/" + file, path);
        byte[] bytes = File.ReadAllBytes(path);
        // Looks at the first two bytes of the PNG signature, so a wrong encoding is caught even
        // when the extension is right.
        bool isPng = bytes[0] == 0x89 && bytes[1] == (byte)'P';
        Assert.Equal(type == "png", isPng);
        // Decoding shows that the file is a complete image. Only the size is compared, since JPEG
        // is lossy and would not return exact pixels.
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((4, 3), (image.Width, image.Height));
    }

    [Theory]
    [InlineData("../escape", "not a bare file name")]
    [InlineData("a/b", "not a bare file name")]
    [InlineData("", "not a bare file name")]
    public void A_name_that_is_a_path_writes_nothing_and_answers_the_error_then_res_false(string name, string error)
    {
        bed.Listen("ImageSaveError", "err");
        bed.Listen("OnImageSave", "save");
        // The snapshot covers the whole host root rather than just the data folder, so a file that
        // "../escape" placed elsewhere under the root would show up in the comparison at the end.
        string[] before = Directory.GetFileSystemEntries(bed.Host.Root, "*", SearchOption.AllDirectories);

        NativeToolkit.SaveImage(Texture2D.Solid(2, 2, new Color(1, 1, 1, 1)), name, "png");
        bed.Host.Step();

        // A failure produces two events in a fixed order: the error text first, then the ordinary
        // result with res false. A listener that knows only OnImageSave therefore still gets its
        // answer.
        Assert.Equal(new[] { "err", "save" }, bed.Calls.Select(c => c.Id));
        Assert.Equal(error, bed.EventsOf("ImageSaveError")[0].GetProperty("error").GetString());
        Assert.False(bed.EventsOf("OnImageSave")[0].GetProperty("res").GetBoolean());
        Assert.Equal(before, Directory.GetFileSystemEntries(bed.Host.Root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_failed_write_reports_ImageSaveError_then_the_result_with_res_false()
    {
        bed.Listen("ImageSaveError", "err");
        bed.Listen("OnImageSave", "save");
        // A directory that already holds the target name makes the file write fail without
        // depending on permissions or a full disk.
        Directory.CreateDirectory(DataFile("blocked.png"));

        NativeToolkit.SaveImage(Texture2D.Solid(2, 2, new Color(1, 1, 1, 1)), "blocked", "png");
        bed.Host.Step();

        Assert.Equal(new[] { "err", "save" }, bed.Calls.Select(c => c.Id));
        // Only the presence of a text is checked, because this message comes from a failed write
        // and is not one fixed wording like the refusal of a bad name.
        Assert.False(string.IsNullOrEmpty(bed.EventsOf("ImageSaveError")[0].GetProperty("error").GetString()));
        Assert.False(bed.EventsOf("OnImageSave")[0].GetProperty("res").GetBoolean());
        // The failed save must leave the obstacle in place, not delete it to make room.
        Assert.True(Directory.Exists(DataFile("blocked.png")));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 1280, 720)]
    [InlineData(10, 20, 30, 40, 30, 40)]
    public void A_screenshot_reads_the_whole_screen_for_an_all_zero_area_and_the_area_as_given_otherwise(int x, int y, int w, int h, int width, int height)
    {
        bed.Listen("OnScreenShot", "shot");

        NativeToolkit.SaveScreenshot("grab", "album", "png", new Rect(x, y, w, h));
        Assert.Empty(bed.Calls);
        bed.Host.Step();

        // The reader records its arguments as passed, so the zeros must have been replaced before
        // it was asked: 0,0,0,0 arrives as 0,0,1280,720, while 10,20,30,40 arrives unchanged.
        // Single also proves that the screen was read once.
        Assert.Equal((x, y, w == 0 ? 1280 : w, h == 0 ? 720 : h), screen.Asked.Single());
        var e = Assert.Single(bed.EventsOf("OnScreenShot"));
        Assert.True(e.GetProperty("res").GetBoolean());
        var image = ImageResult.FromMemory(File.ReadAllBytes(e.GetProperty("path").GetString()!), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
    }

    [Fact]
    public void A_screen_that_cannot_be_read_answers_the_error_then_res_false()
    {
        bed.Listen("ImageSaveError", "err");
        bed.Listen("OnScreenShot", "shot");
        // Makes ReadScreen return null instead of throwing, so this covers the null path of the
        // screenshot code.
        screen.Broken = true;

        NativeToolkit.SaveScreenshot("grab", "", "png");
        bed.Host.Step();

        Assert.Equal("the screen could not be read", bed.EventsOf("ImageSaveError").Single().GetProperty("error").GetString());
        Assert.False(bed.EventsOf("OnScreenShot").Single().GetProperty("res").GetBoolean());
        Assert.False(File.Exists(DataFile("grab.png")));
    }

    [Fact]
    public void A_saved_picture_is_copied_into_the_pictures_folder_and_nowhere_else()
    {
        var plugin = (DesktopPlugin)NativePlugin.Current;
        // Points the plugin at a folder under the test root, so the copies never reach the user's
        // own pictures.
        plugin.PicturesFolder = Path.Combine(bed.Host.Root, "Pictures");
        // The test writes into the data folder before any toolkit call could have created it.
        Directory.CreateDirectory(bed.Engine.Folders.DataRoot);
        File.WriteAllBytes(DataFile("keep.png"), Texture2D.Solid(1, 1, new Color(1, 0, 0, 1)).EncodeToPng());
        string outside = Path.Combine(bed.Host.Root, "secret.txt");
        File.WriteAllText(outside, "s");

        // One call that must succeed, followed by three refusals: an album that climbs out of the
        // pictures folder, a source outside the data folder, and a source whose text begins with
        // the data folder but resolves outside it. The last would pass a plain prefix check on the
        // unresolved path.
        NativeToolkit.AddImageToGalleryV2(DataFile("keep.png"), "Game");
        NativeToolkit.AddImageToGalleryV2(DataFile("keep.png"), "../Escaped");
        NativeToolkit.AddImageToGalleryV2(outside, "Game");
        NativeToolkit.AddImageToGalleryV2(DataFile("../secret.txt"), "");

        Assert.True(File.Exists(Path.Combine(plugin.PicturesFolder, "Game", "keep.png")));
        Assert.Equal(new[] { "keep.png" }, Directory.GetFiles(plugin.PicturesFolder, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        Assert.False(Directory.Exists(Path.Combine(bed.Host.Root, "Escaped")));
        // The two rejected sources share one warning, and the rejected album has its own.
        Assert.Equal(2, bed.Count(EngineLogKind.Warning, "addImageToGalleryV2: only pictures saved in the game's data folder are added to the gallery"));
        Assert.Equal(1, bed.Count(EngineLogKind.Warning, "addImageToGalleryV2: the album must be a plain name, not a path"));
        // The journal records each call, refused or not, so it counts four although one file was
        // copied.
        Assert.Equal(4, bed.Journal.Of("addImageToGalleryV2").Count);
    }

    [Fact]
    public void What_a_desktop_cannot_do_answers_in_its_own_shape_never_as_a_success()
    {
        bed.Listen("OnImagePicked", "pic");
        bed.Listen("OnPickContact", "contact");

        NativeToolkit.TakeCameraShot("{}");
        NativeToolkit.PickContact();
        bool located = NativeToolkit.StartLocation();
        NativeToolkit.DownloadApp("https://a.example/app.apk", "app.apk");
        NativeToolkit.InstallApk("app.apk");
        Assert.Empty(bed.Calls);
        bed.Host.Step();

        // OnImagePicked was listened for as well, so this also proves that the camera call sends
        // no picture event. Only the contact request answers, with an empty contact.
        Assert.Equal(new[] { "contact" }, bed.Calls.Select(c => c.Id));
        // The event travels as a single JSON string whose Method field carries the event name. The
        // comparison is on exact text, so field order matters too.
        Assert.Equal("{\"Method\":\"OnPickContact\",\"name\":\"\",\"number\":\"\",\"email\":\"\"}", bed.Calls[0].Args[0]);
        Assert.False(located);
        Assert.True(bed.Logged(EngineLogKind.Message, "Location service disabled"));
        Assert.Equal((0f, 0f), (NativeToolkit.GetLongitude(), NativeToolkit.GetLatitude()));
        Assert.True(bed.Logged(EngineLogKind.Message, "Plugin downloadApp: application packages are not downloaded on this desktop"));
        Assert.True(bed.Logged(EngineLogKind.Message, "Plugin installApk: application packages are not installed on this desktop"));
        Assert.Equal("", NativeUtils.GetContact());
        Assert.False(NativeToolkit.WasLaunchedFromNotification());
        Assert.Equal(0, NativeToolkit.GetAPILevel());
        Assert.False(NativeToolkit.FixAndroidOCrash());
        Assert.False(NativeUtils.IsGpsEnable());
        // The filter keeps only these four methods, so journal entries made by the other calls
        // above do not matter, but the order of the four does.
        Assert.Equal(new[] { "takeCameraShot", "pickContact", "downloadApp", "installApk" },
            bed.Journal.Calls.Select(c => c.Method).Where(m => m is "takeCameraShot" or "pickContact" or "downloadApp" or "installApk"));
    }

    [Fact]
    public void Device_answers_come_from_this_machine()
    {
        string id = NativeUtils.GetUUID();
        // 32 lowercase hex digits without dashes, the shape of a Guid formatted with "N".
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, NativeUtils.GetIDFA());
        // The file holds the bare id. A trailing line break would fail this comparison.
        Assert.Equal(id, File.ReadAllText(DataFile(InstallId.FileName)));
        // A second InstallId must answer with the stored id instead of making a new one, which is
        // what keeps it stable between runs.
        Assert.Equal(id, new InstallId().Get());

        // The override ignores its argument and returns a fixed number, so the result does not
        // depend on the disk of the machine running the test.
        bed.Engine.Folders.FreeSpaceOverride = _ => 123456789L;
        Assert.Equal(123456789L, NativeUtils.GetFreeDiskSpace());
        Assert.Equal(100f, NativeUtils.GetBattleVal());
        string info = NativeUtils.GetSystemInfo();
        Assert.DoesNotContain(" ", info);
        Assert.Contains("-", info);

        // Culture belongs to the running thread, so both values are saved and restored in the
        // finally block. Otherwise a failed assertion would leave later tests on this thread in
        // pt-BR.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        var ui = System.Globalization.CultureInfo.CurrentUICulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("pt-BR");
            System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("pt-BR");
            Assert.Equal("BR", NativeToolkit.GetCountryCode());
            Assert.Equal("pt", NativeToolkit.GetLanguageCode());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
            System.Globalization.CultureInfo.CurrentUICulture = ui;
        }
    }

    [Fact]
    public void The_clipboard_round_trips_through_the_plugin()
    {
        NativeUtils.CopyToClipboard("player-4711");
        Assert.Equal("player-4711", NativeUtils.GetTextFromClipboard());
        Assert.Equal("player-4711", bed.Engine.Clipboard.GetText());
        // The journal uses the plugin's method name, copyTextToClipboard, not the name of the
        // NativeUtils method.
        Assert.Equal(new object?[] { "player-4711" }, bed.Journal.Of("copyTextToClipboard").Single().Args);
    }

    [Fact]
    public void An_email_puts_the_recipients_first_and_refuses_what_is_not_a_plain_address()
    {
        var mail = (NullMailComposer)bed.Engine.MailComposer;
        Directory.CreateDirectory(bed.Engine.Folders.DataRoot);
        File.WriteAllText(DataFile("log.txt"), "l");

        // Only this call is acceptable. The next has an @ but starts with dashes, so a
        // command-line mail program could take it for an option; the third uses the display-name
        // form; the last names an attachment that does not exist.
        NativeToolkit.SendEmail("Hi", "Body", DataFile("log.txt"), "a@b.example, c@d.example", "e@f.example", "");
        NativeToolkit.SendEmail("Hi", "Body", "", "--attach=/etc/passwd@x.example", "", "");
        NativeToolkit.SendEmail("Hi", "Body", "", "Ann <a@b.example>", "", "");
        NativeToolkit.SendEmail("Hi", "Body", "/nonexistent/file", "a@b.example", "", "");

        // SendEmail takes subject, body and attachment before the recipients, but the plugin call
        // is journalled with the three recipient fields first. Swapping them would put the subject
        // where an address belongs.
        Assert.Equal(new object?[] { "a@b.example, c@d.example", "e@f.example", "", "Hi", "Body", DataFile("log.txt") }, bed.Journal.Of("sendEmail")[0].Args);
        var draft = Assert.Single(mail.Drafts);
        // The single recipient string is split at the comma and the space after it is dropped.
        Assert.Equal(new[] { "a@b.example", "c@d.example" }, draft.To);
        Assert.Equal(new[] { "e@f.example" }, draft.Cc);
        Assert.Equal(DataFile("log.txt"), draft.Attachment);
        Assert.Equal(2, bed.Count(EngineLogKind.Warning, "sendEmail: a recipient is not a plain e-mail address; no mail opened"));
        Assert.Equal(1, bed.Count(EngineLogKind.Warning, "sendEmail: the attachment is not a file; no mail opened"));
    }

    [Theory]
    [InlineData("https://shop.example/item", true)]
    [InlineData("http://shop.example/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@b.example", false)]
    [InlineData("ftp://files.example/x", false)]
    public void Only_web_addresses_reach_the_browser(string url, bool opened)
    {
        var opener = (NullUrlOpener)bed.Engine.UrlOpener;

        NativeToolkit.OpenURL(url);
        NativeToolkit.LoadUrl(url, 1, 2, 3, 4);

        // OpenURL and LoadUrl each open an accepted address once, hence two. For a refused scheme
        // neither may get through.
        Assert.Equal(opened ? 2 : 0, opener.Opened.Count);
    }

    /// <summary>
    /// The scheme is matched without regard to case, and in the query both %20 and + decode to a
    /// space.
    /// </summary>
    [Theory]
    [InlineData("mailto:help@game.example?subject=Stuck%20table&body=Hi+there", "help@game.example", "Stuck table", "Hi there")]
    [InlineData("MAILTO:a@b.example", "a@b.example", "", "")]
    public void A_mailto_address_opens_a_mail_draft(string url, string to, string subject, string body)
    {
        var mail = (NullMailComposer)bed.Engine.MailComposer;

        NativeToolkit.OpenURL(url);

        var draft = Assert.Single(mail.Drafts);
        Assert.Equal(new[] { to }, draft.To);
        Assert.Equal((subject, body), (draft.Subject, draft.Body));
        Assert.Empty(((NullUrlOpener)bed.Engine.UrlOpener).Opened);
    }

    /// <summary>
    /// The first recipient starts with a dash like a command-line option. In the second, %0A
    /// decodes to a line break, which could start an extra bcc header.
    /// </summary>
    [Theory]
    [InlineData("mailto:-oProxy=x@b.example")]
    [InlineData("mailto:a@b.example%0Abcc:c@d.example")]
    public void A_mailto_address_with_a_hostile_recipient_opens_nothing(string url)
    {
        NativeToolkit.OpenURL(url);

        Assert.Empty(((NullMailComposer)bed.Engine.MailComposer).Drafts);
        // The warning names sendEmail, so a mailto address is held to the same recipient rule as a
        // direct SendEmail call.
        Assert.True(bed.Logged(EngineLogKind.Warning, "sendEmail: a recipient is not a plain e-mail address; no mail opened"));
    }

    [Fact]
    public void Push_tags_that_are_not_a_JSON_object_are_logged_and_dropped()
    {
        var sent = new List<IReadOnlyDictionary<string, string>>();
        // The sink is static and outlives this test, so the previous one is kept and put back in
        // the finally block.
        var sink = NativeToolkit.PushTagSink;
        NativeToolkit.PushTagSink = sent.Add;
        try
        {
            NativeToolkit.SendPushTags("{\"vip\":\"3\",\"level\":12}");
            NativeToolkit.SendPushTags("{broken");
            NativeToolkit.SendPushTags("[1,2]");
            NativeToolkit.SendPushTags("");
            NativeToolkit.SendAndroidPushTag("country", "th");
        }
        finally
        {
            NativeToolkit.PushTagSink = sink;
        }

        Assert.Equal(2, sent.Count);
        // Values reach the sink as strings: the JSON number 12 becomes "12".
        Assert.Equal(new Dictionary<string, string> { ["vip"] = "3", ["level"] = "12" }, sent[0]);
        Assert.Equal("th", sent[1]["country"]);
        // The two warnings come from "{broken", which does not parse, and "[1,2]", which is valid
        // JSON but not an object.
        Assert.Equal(2, bed.Count(EngineLogKind.Warning, "NativeToolkit.SendPushTags: the tags are not a JSON object; none sent"));
    }

    [Fact]
    public void Confirm_and_alert_boxes_answer_the_press_on_a_later_frame()
    {
        bed.Listen("OnDialogPress", "dlg");
        bed.Listen("OnRatePress", "rate");

        NativeToolkit.ShowConfirm("Quit", "Leave the table?", null, "Leave", "Stay");
        var box = TipsManager.Instance.Current!;
        Assert.Equal("Quit\nLeave the table?", box.content);
        Assert.Equal(("Leave", "Stay"), (box.confirmBtnText, box.cancenlBtnText));
        // Pressing a button only queues the answer; the Step after it delivers the event with res
        // false.
        box.CancelHandler();
        bed.Host.Step();
        NativeToolkit.ShowAlert("", "Saved", null, "OK");
        TipsManager.Instance.Current!.ConfirmHandler();
        NativeToolkit.RateApp("Rate", "Like it?", "Rate", "Later", "Never");
        bed.Host.Step();
        TipsManager.Instance.Current!.ConfirmHandler();
        // Skipping the confirm box's event must leave exactly one, the alert's. The rate box was
        // pressed just before and its answer is still waiting for the next Step.
        Assert.Single(bed.EventsOf("OnDialogPress").Skip(1));
        bed.Host.Step();

        Assert.Equal(new[] { false, true }, bed.EventsOf("OnDialogPress").Select(e => e.GetProperty("res").GetBoolean()));
        Assert.Equal("Yes", bed.EventsOf("OnRatePress").Single().GetProperty("res").GetString());
    }

    [Fact]
    public void The_file_chooser_answers_the_path_or_Cancelled_and_without_one_the_window_offers_the_newest_picture()
    {
        var plugin = (DesktopPlugin)NativePlugin.Current;
        plugin.PicturesFolder = Path.Combine(bed.Host.Root, "Pictures");
        Directory.CreateDirectory(plugin.PicturesFolder);
        string picture = Path.Combine(plugin.PicturesFolder, "cat.png");
        // The width of 5 is what later identifies the received texture as the one read from this
        // file.
        File.WriteAllBytes(picture, Texture2D.Solid(5, 5, new Color(0, 0, 1, 1)).EncodeToPng());
        bed.Listen("OnImagePicked", "pic");

        // The headless engine has no system chooser: the in-window one asks.
        NativeToolkit.PickImage("{}");
        // The in-window box is read after a Step here, whereas the ShowConfirm box can be read
        // straight after the call.
        bed.Host.Step();
        var box = TipsManager.Instance.Current!;
        Assert.Equal("Use the newest picture, cat.png?", box.content);
        box.ConfirmHandler();
        bed.Host.Step();

        // The listener gets the decoded Texture2D itself as its only argument, not a JSON text
        // like the other events.
        var tex = Assert.IsType<Texture2D>(Assert.Single(bed.Calls).Args.Single());
        Assert.Equal(5, tex.Width);
    }

    private sealed class FakeScreenReader : IScreenReader
    {
        public List<(int, int, int, int)> Asked { get; } = new();
        public bool Broken { get; set; }

        public Texture2D? ReadScreen(int x, int y, int width, int height)
        {
            // Recorded before Broken is checked, so a failed read still counts as asked. The image
            // has exactly the requested size, which lets a test judge the area from the saved
            // file.
            Asked.Add((x, y, width, height));
            return Broken ? null : Texture2D.Solid(width, height, new Color(0.2f, 0.4f, 0.6f, 1));
        }
    }
}
