/*
 * Tests how logged errors become pop-ups: Logger lines reach a LogManager component, which shows
 * one LogView at a time and holds the rest in queueInfos. Most tests log first and then step the
 * scene, because the pop-up is made during a frame and not by the Logger call. Closing a view lets
 * the next entry show, while Clear and the reload key empty the queue as well. The diagnostics
 * settings and the reload action are static, so Dispose restores them.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.HostUI;
using Tessarin;

namespace Orvenkit.Tests.Diagnostics;

public class LogManagerTests : IDisposable
{
    private readonly HostUIScene s = new();
    /// <summary>
    /// Kept because the constructor swaps only the Diagnostics part of the shared settings, which
    /// lets a test change a limit without touching the rest.
    /// </summary>
    private readonly DiagnosticsSettings settingsBefore = HostSettings.Current.Diagnostics;
    private readonly LogManager manager;

    public LogManagerTests()
    {
        StartupScreens.Prepare(s.Engine);
        HostSettings.Current.Diagnostics = new DiagnosticsSettings();
        manager = new SceneObject(s.Engine, "LogManager").AddComponent<LogManager>();
    }

    public void Dispose()
    {
        HostSettings.Current.Diagnostics = settingsBefore;
        LogManager.ReloadAction = null;
        s.Dispose();
    }

    private List<LogView> Views => s.Engine.FindAll<LogView>();

    /// <summary>
    /// Also asserts that exactly one pop-up exists, so every comparison with this text checks that
    /// entries do not show side by side.
    /// </summary>
    private string ShownText => Assert.Single(Views).Text;

    /// <summary>
    /// Finds the button by its path below the view and calls its click handler directly, so no
    /// pointer input or extra frame is involved.
    /// </summary>
    private static void Press(LogView view, string button) =>
        ((IClickHandler)view.Transform.Find("Btns/" + button)!.SceneObject.GetComponent<Button>()!).OnClick();

    [Fact]
    public void Quick_errors_pop_up_one_after_another_and_Clear_drops_the_rest()
    {
        Logger.Error("first");
        Logger.Error("second");
        Logger.Error("third");
        s.Step();

        // The text is the type, the message and the stack trace with a blank line between them. A
        // plain error has no trace, hence the line breaks at the end.
        Assert.Equal("Error\n\nfirst\n\n", ShownText);
        Assert.Equal(2, manager.queueInfos.Count);
        Press(Views[0], "Close");
        s.Step();
        Assert.Equal("Error\n\nsecond\n\n", ShownText);

        Press(Views[0], "Clear");
        s.Step();
        Assert.Empty(Views);
        Assert.Empty(manager.queueInfos);
        // The flag must drop with the last view; the fourth error below shows that the manager
        // takes new entries after a Clear.
        Assert.False(manager.isHanding);
        Logger.Error("fourth");
        s.Step();
        Assert.Equal("Error\n\nfourth\n\n", ShownText);
    }

    [Theory]
    [InlineData("HeardBeatUpdate timed out")]
    [InlineData("下载头像失败: 404")]
    [InlineData("error[TCP]send packet error 7")]
    public void Known_noise_never_pops_up(string message)
    {
        // Each message holds a phrase the manager leaves out, though it is logged as an error. The
        // warning and the plain message stay out because of their kind.
        Logger.Error(message);
        Logger.Warning("only a warning");
        Logger.Log("only a message");
        s.Step(2);

        Assert.Empty(Views);
        Assert.False(manager.isHanding);
    }

    [Fact]
    public void Identical_errors_fold_into_one_entry_with_a_count()
    {
        for (int i = 0; i < 5; i++) Logger.Error("every frame");
        Logger.Error("other");
        Logger.Error("other");
        s.Step();

        // Five equal lines make one entry with count 5, and the two others make one waiting entry
        // with count 2. A repeat while the entry is on screen raises the shown count to 6 instead
        // of joining the queue.
        Assert.Equal("Error x5\n\nevery frame\n\n", ShownText);
        Assert.Equal(2, Assert.Single(manager.queueInfos).count);
        Logger.Error("every frame");
        s.Step();
        Assert.Equal("Error x6\n\nevery frame\n\n", ShownText);
    }

    [Fact]
    public void A_full_queue_drops_new_entries_with_a_warning()
    {
        // The entry on screen takes no place in the queue: with a limit of 2, e0 shows, e1 and e2
        // wait, and e3 and e4 are dropped with one warning each.
        HostSettings.Current.Diagnostics.LogPopupQueueLimit = 2;
        for (int i = 0; i < 5; i++) Logger.Error("e" + i);
        s.Step();

        Assert.Equal("Error\n\ne0\n\n", ShownText);
        Assert.Equal(new[] { "e1", "e2" }, manager.queueInfos.Select(q => q.condition));
        Assert.True(s.Logged(EngineLogKind.Warning, LogManager.Tag + "pop-up queue full (2), dropped: e3"));
        Assert.True(s.Logged(EngineLogKind.Warning, LogManager.Tag + "pop-up queue full (2), dropped: e4"));
    }

    [Fact]
    public void A_pop_up_that_cannot_be_made_is_dropped_and_the_next_one_tried_later()
    {
        // Without its template the view cannot be created, which forces the failure path.
        File.Delete(Path.Combine(s.Engine.Resources.Root, LogManager.path + ".template"));
        Logger.Error("lost one");
        Logger.Error("lost two");
        s.Step();

        Assert.False(manager.isHanding);
        Assert.True(s.Logged(EngineLogKind.Error, LogManager.Tag + "the error pop-up could not be shown, dropped"));
        s.Step(3);
        Assert.Empty(manager.queueInfos);
        // Two lost errors give exactly two failure lines, one per entry. Were those lines queued
        // as errors themselves, each failure would cause another.
        Assert.Empty(Views);
        // Its own failures do not feed the queue again.
        Assert.Equal(2, s.Log.Count(l => l.Text.StartsWith(LogManager.Tag + "the error pop-up could not be shown")));
    }

    [Fact]
    public void Lines_from_other_threads_are_shown_on_the_main_thread()
    {
        Task.Run(() => Logger.Error("from a worker")).Wait();
        // Wait has let the worker finish, so an empty list here means the line is held for the
        // main thread and is not merely late.
        Assert.Empty(Views);
        s.Step();

        Assert.Equal("Error\n\nfrom a worker\n\n", ShownText);
    }

    [Fact]
    public void Copy_puts_the_text_on_the_clipboard_and_reload_clears_and_calls_the_reload()
    {
        int reloads = 0;
        LogManager.ReloadAction = () => reloads++;
        Logger.Error("copy me");
        Logger.Error("then me");
        s.Step();

        Press(Views[0], "Copy");
        Assert.Equal("Error\n\ncopy me\n\n", s.Engine.Clipboard.GetText());
        s.Engine.Input.ReportKey(KeyCode.F5, true);
        // The key is reported down and not released, yet two frames must give one reload.
        s.Step(2);

        Assert.Equal(1, reloads);
        Assert.Empty(Views);
        // "then me" was still waiting, so the reload drops queued entries along with the visible
        // one.
        Assert.Empty(manager.queueInfos);
    }

    [Fact]
    public void An_exception_line_splits_into_its_message_and_its_frames()
    {
        // For a Lua error the text up to and including the exception type is cut off, the Lua
        // traceback becomes the stack trace, and the C# frames after it are left out.
        var lua = LogManager.LogInfo.FromLine(
            "Update of RuvadIrozar on 'GameRoot' failed: Tessarin.LuaScriptError: LuaAPI.GameUpdate: Main.lua:3: boom\nstack traceback:\n\t[C]: in function 'error'\n\tMain.lua:3: in function 'LuaAPI.GameUpdate'\n   at Tessarin.LuaVm.Call()\n   at Tessarin.LuaModule.OnUpdate()");
        Assert.Equal(("LuaAPI.GameUpdate: Main.lua:3: boom", "stack traceback:\n\t[C]: in function 'error'\n\tMain.lua:3: in function 'LuaAPI.GameUpdate'", LogManager.LogType.Exception),
            (lua.condition, lua.stackTrace, lua.type));

        var host = LogManager.LogInfo.FromLine("System.InvalidOperationException: bad\n   at A.B()\n   at C.D()");
        // Without a Lua traceback the type name stays in the message and the C# frames are the
        // trace. The Insert puts back the three spaces before the first "at", so the expected
        // trace keeps its indent.
        Assert.Equal(("System.InvalidOperationException: bad", "at A.B()\n   at C.D()".Insert(0, "   "), LogManager.LogType.Exception),
            (host.condition, host.stackTrace, host.type));
    }
}
