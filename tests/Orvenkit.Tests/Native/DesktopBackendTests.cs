/*
 * Drives the Linux desktop services (notifications, file choosers, mail, clipboard and URL
 * opening) without touching the user's own session. D-Bus tests start a private bus with a test
 * service on it, and tool tests point the code at small shell scripts written by FakeTool or at
 * paths that do not exist. Much of the work finishes outside the calling thread, so results are
 * awaited through a TaskCompletionSource with a time limit or polled with RealTime.WaitFor. The
 * log is captured where a refusal has to give its reason.
 */
using Orvenkit.Desktop.Platform;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Native;

public class DesktopBackendTests
{
    [Fact]
    public async Task A_scheduled_notification_reaches_the_notification_service_on_a_private_session_bus()
    {
        using var daemon = PrivateSessionBus.Start();
        using var server = await TestNotificationServer.StartAsync(daemon.Address);
        using var bus = new SessionBus(daemon.Address);
        var notifier = new DBusNotifier(bus, "OrvenkitTest");
        using var bed = new NativeTestBed(configure: o => o.Notifier = notifier);

        NativeToolkit.ScheduleLocalNotification("Chips", "Ready <b>now</b> & later", 7, 0);
        // Scheduling alone is not enough: the host has to step before a notification with no delay
        // is sent. Each one is awaited before the next call, so the order seen by the service is
        // fixed.
        bed.Host.Step();
        Assert.True(RealTime.WaitFor(() => server.ShownSoFar.Count == 1), "the notification never reached the service");
        NativeToolkit.ScheduleLocalNotification("Chips", "Again", 7, 0);
        bed.Host.Step();
        Assert.True(RealTime.WaitFor(() => server.ShownSoFar.Count == 2));
        NativeToolkit.ClearLocalNotification(7);
        Assert.True(RealTime.WaitFor(() => server.ClosedSoFar.Count == 1));

        var first = server.ShownSoFar[0];
        // The body reaches the service with <, > and & escaped, so the tags show as text and not
        // as markup. The first notification replaces nothing, hence 0.
        Assert.Equal(new TestNotificationServer.Shown("OrvenkitTest", 0, "Chips", "Ready &lt;b&gt;now&lt;/b&gt; &amp; later", -1, first.Id), first);
        // Using the game's id 7 again must replace the first notification, so the notifier has to
        // remember which service id belongs to 7. Clearing 7 closes that same service id.
        Assert.Equal(first.Id, server.ShownSoFar[1].Replaces);
        Assert.Equal(new[] { first.Id }, server.ClosedSoFar);
    }

    [Fact]
    public async Task Without_a_notification_service_or_a_bus_nothing_is_shown_and_the_reason_is_logged()
    {
        using var log = new Diag.LogCapture(quiet: true);
        using var daemon = PrivateSessionBus.Start();
        using var bus = new SessionBus(daemon.Address);
        // Two different failures: the first bus runs but has no notification service, the second
        // address leads nowhere. Neither may throw, and ConnectAsync answers null for the second.
        using var noBus = new SessionBus("unix:path=/nonexistent/orvenkit-bus");
        new DBusNotifier(bus).Show(1, "t", "b");
        new DBusNotifier(noBus).Show(1, "t", "b");
        Assert.Null(await noBus.ConnectAsync());

        Assert.True(RealTime.WaitFor(() => log.Has(EngineLogKind.Warning, "notification not shown: ")));
        Assert.True(log.Has(EngineLogKind.Warning, "D-Bus: the session bus cannot be reached"));
    }

    [Fact]
    public async Task The_portal_chooser_is_unavailable_without_a_portal_and_the_chain_falls_through()
    {
        using var log = new Diag.LogCapture(quiet: true);
        using var daemon = PrivateSessionBus.Start();
        using var bus = new SessionBus(daemon.Address);
        var answered = new TaskCompletionSource<FileChoice>();
        // The choosers are asked in order, and Unavailable passes the question on. The first two
        // cannot answer, so the path must come from the third.
        var chooser = new DesktopFileChooser(new PortalFileChooser(bus), new NoFileChooser(), new Answering(FileChoice.Chosen("/p/cat.png")));

        chooser.ChooseImage("Pick", c => answered.TrySetResult(c));

        Assert.Equal(FileChoice.Chosen("/p/cat.png"), await answered.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Response 0 with a file URI gives a path with %20 decoded to a space. Response 1 is a cancel
    /// even though a URI came with it, and a URI that is not a file also counts as a cancel.
    /// </summary>
    [Theory]
    [InlineData(0u, "file:///home/p/cat%20one.png", FileChoiceKind.Chosen, "/home/p/cat one.png")]
    [InlineData(1u, "file:///home/p/cat.png", FileChoiceKind.Cancelled, null)]
    [InlineData(0u, "https://a.example/cat.png", FileChoiceKind.Cancelled, null)]
    public async Task The_portal_answers_through_its_request_objects_Response_signal(uint response, string uri, FileChoiceKind kind, string? path)
    {
        using var daemon = PrivateSessionBus.Start();
        using var portal = await TestPortal.StartAsync(daemon.Address, response, uri);
        using var bus = new SessionBus(daemon.Address);
        var answered = new TaskCompletionSource<FileChoice>();

        using var log = new Diag.LogCapture(quiet: true);
        new PortalFileChooser(bus).ChooseImage("Choose a picture", c => answered.TrySetResult(c));

        var choice = await answered.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Checked before the choice so that a failure shows the logged lines, which say more than
        // a wrong result would.
        Assert.True(log.Lines.Count == 0, string.Join("\n", log.Lines));
        Assert.Equal(new FileChoice(kind, path), choice);
        Assert.Equal(new[] { "Choose a picture" }, portal.Titles);
    }

    /// <summary>
    /// Exit code 0 counts as a choice only when the printed path is absolute, and 1 is a cancel.
    /// Another code, here 5, means Unavailable, which lets a chain of choosers go on to the next
    /// one.
    /// </summary>
    [Theory]
    [InlineData("#!/bin/sh\necho /home/p/cat.png\nexit 0\n", FileChoiceKind.Chosen, "/home/p/cat.png")]
    [InlineData("#!/bin/sh\nexit 1\n", FileChoiceKind.Cancelled, null)]
    [InlineData("#!/bin/sh\necho relative.png\nexit 0\n", FileChoiceKind.Cancelled, null)]
    [InlineData("#!/bin/sh\nexit 5\n", FileChoiceKind.Unavailable, null)]
    public async Task Zenity_answers_by_its_exit_code(string script, FileChoiceKind kind, string? path)
    {
        using var tool = FakeTool.Write("zenity", script);
        var answered = new TaskCompletionSource<FileChoice>();

        new ZenityFileChooser(tool.Program).ChooseImage("Pick", c => answered.TrySetResult(c));

        Assert.Equal(new FileChoice(kind, path), await answered.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_missing_zenity_is_unavailable()
    {
        FileChoice? choice = null;
        using var log = new Diag.LogCapture(quiet: true);
        new ZenityFileChooser("/nonexistent/zenity").ChooseImage("Pick", c => choice = c);
        // Read straight after the call with no waiting, so a program that cannot be started has to
        // be reported before ChooseImage returns.
        Assert.Equal(FileChoice.Unavailable, choice);
    }

    [Fact]
    public void Mail_drafts_become_option_value_pairs_with_the_recipients_last()
    {
        // The subject and body hold shell syntax on purpose: each must stay one argument,
        // unchanged, since the arguments form a list and not a command line.
        var draft = new MailDraft(new[] { "a@b.example" }, new[] { "c@d.example" }, new[] { "e@f.example" }, "Hi; rm -rf", "$(body)", "/tmp/x.png");

        Assert.Equal(new[] { "--utf8", "--cc", "c@d.example", "--bcc", "e@f.example", "--subject", "Hi; rm -rf", "--body", "$(body)", "--attach", "/tmp/x.png", "a@b.example" },
            XdgMailComposer.Arguments(draft));
        using var log = new Diag.LogCapture(quiet: true);
        // Recipients stand last with no option in front, so "--help" would be read as an option
        // and is refused. The program is missing as well, so false alone would not show the
        // reason; the log line does.
        Assert.False(new XdgMailComposer("/nonexistent/xdg-email").Compose(draft with { To = new[] { "--help" } }));
        Assert.True(log.Has(EngineLogKind.Warning, "mail: no recipient, or one that is not a plain address; nothing opened"));
    }

    [Fact]
    public void The_clipboard_keeps_the_text_in_the_process_without_xclip()
    {
        using var log = new Diag.LogCapture(quiet: true);
        var clipboard = new XclipClipboard("/nonexistent/xclip");

        // False means that the system clipboard did not take the text, yet the object keeps it and
        // gives it back.
        Assert.False(clipboard.SetText("id-42"));
        Assert.Equal("id-42", clipboard.GetText());
    }

    [Fact]
    public void Without_a_display_xclip_refuses_and_the_text_read_back_is_the_one_kept_here()
    {
        using var log = new Diag.LogCapture(quiet: true);
        // The script reads all its input before failing, so the failure is seen through the exit
        // code and not as a broken pipe while the text is written.
        using var tool = FakeTool.Write("xclip", "#!/bin/sh\ncat > /dev/null\necho \"Error: Can't open display: (null)\" >&2\nexit 1\n");
        var clipboard = new XclipClipboard(tool.Program);

        Assert.False(clipboard.SetText("id-42"));
        Assert.Equal("id-42", clipboard.GetText());
        Assert.True(log.Has(EngineLogKind.Warning, "clipboard: " + tool.Program + " could not take the text (exit code 1)"));
    }

    [Theory]
    [InlineData("xclip")]
    [InlineData("xdg-email")]
    [InlineData("xdg-open")]
    public void A_chatty_process_a_tool_leaves_behind_never_holds_this_programs_output_and_is_never_stalled(string name)
    {
        // As the real tools do: the tool returns, a process it started stays (the selection server,
        // the mail program, the browser). This one says more than a pipe holds, then lives on.
        string takeInput = name == "xclip" ? "cat > /dev/null\n" : "";
        // The child writes 300000 bytes to each output and creates the .said file only if both
        // writes succeed, so a blocked or broken pipe leaves that file missing. exec turns the
        // subshell into sleep under the same process id, which keeps the number in the .pid file
        // valid. Both files lie beside the script because $0 is its path.
        using var tool = FakeTool.Write(name, "#!/bin/sh\n" + takeInput
            + "( head -c 300000 /dev/zero && head -c 300000 /dev/zero >&2 && : > \"$0.said\"; exec sleep 30 ) &\necho $! > \"$0.pid\"\nexit 0\n");

        Assert.True(name switch
        {
            "xclip" => new XclipClipboard(tool.Program).SetText("id-42"),
            "xdg-email" => new XdgMailComposer(tool.Program).Compose(new MailDraft(new[] { "a@b.example" }, [], [], "Hi", "", null)),
            _ => new XdgUrlOpener(tool.Program).Open(new Uri("https://example.test/")),
        });

        // The shell creates the file before echo fills it, so the closing newline is the sign that
        // the whole number is there to parse.
        Assert.True(RealTime.WaitFor(() => File.Exists(tool.Program + ".pid") && File.ReadAllText(tool.Program + ".pid").EndsWith('\n')));
        using var child = System.Diagnostics.Process.GetProcessById(int.Parse(File.ReadAllText(tool.Program + ".pid")));
        try
        {
            Assert.True(RealTime.WaitFor(() => File.Exists(tool.Program + ".said")), "the process was stalled or killed while it spoke");
            Assert.False(child.HasExited);
            // Descriptors 1 and 2 are standard output and error. If the child's links pointed to
            // the same target as this process's, it would have inherited them and could hold them
            // open long after the tool returned.
            foreach (int fd in new[] { 1, 2 })
                Assert.NotEqual(new FileInfo("/proc/self/fd/" + fd).LinkTarget, new FileInfo($"/proc/{child.Id}/fd/{fd}").LinkTarget);
        }
        finally
        {
            // Ends the sleeping child even when an assert fails; otherwise it would live on for up
            // to 30 seconds.
            child.Kill();
        }
    }

    [Desktop.WindowFact]
    public void The_X_clipboard_round_trips_through_xclip()
    {
        var clipboard = new XclipClipboard();
        Assert.True(clipboard.SetText("player 4711 ✓"));
        // Polled because the text may not be readable at once. The check mark makes the round trip
        // cover a character outside ASCII.
        Assert.True(RealTime.WaitFor(() => clipboard.GetText() == "player 4711 ✓"));
    }

    private sealed class Answering(FileChoice choice) : IFileChooser
    {
        /// <summary>
        /// Answers before returning, on the caller's thread, with the choice given at construction.
        /// </summary>
        public void ChooseImage(string title, Action<FileChoice> answer) => answer(choice);
    }
}

/// <summary>A stand-in for a desktop tool: an executable script in a folder of its own.</summary>
internal sealed class FakeTool : IDisposable
{
    private readonly string _dir;

    private FakeTool(string dir, string program)
    {
        _dir = dir;
        Program = program;
    }

    public string Program { get; }

    public static FakeTool Write(string name, string script)
    {
        // A new folder for each tool lets the script keep the real program's name while tests that
        // run side by side do not collide.
        string dir = Directory.CreateTempSubdirectory("orvenkit-" + name + "-").FullName;
        string program = Path.Combine(dir, name);
        File.WriteAllText(program, script);
        // A newly written file is not executable, so without this mode the tool could not be
        // started.
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        return new FakeTool(dir, program);
    }

    public void Dispose()
    {
        // Deletes the folder with everything the script left in it, such as .pid and .said. An
        // IOException is ignored so that failed tidying does not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
