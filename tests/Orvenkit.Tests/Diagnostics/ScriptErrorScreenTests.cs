/*
 * Tests script errors and diagnostics helpers in a real Lua state. The first class lets Main, the
 * per-frame update or a routine fail and follows the error to the LogManager that the root
 * component owns, then to the visible pop-up. The second calls the log file, permission and hotfix
 * helpers from a script and reads the globals it left behind. StartGame already steps one frame,
 * so further steps count from there.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Diagnostics;

public class ScriptErrorScreenTests : IDisposable
{
    private readonly ScriptBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Throws a readable failure when no pop-up is up, so tests can read its fields without a null
    /// check.
    /// </summary>
    private LogManager.LogInfo Shown => bed.Manager.Showing ?? throw new Xunit.Sdk.XunitException("no pop-up shows");

    /// <summary>
    /// The trace must be the Lua one: it has the Lua header and the given function or place, and no
    /// line in the form of a C# stack frame.
    /// </summary>
    private static void AssertLuaTraceback(string stackTrace, string function)
    {
        Assert.StartsWith("stack traceback:", stackTrace);
        Assert.Contains(function, stackTrace);
        Assert.DoesNotContain("   at ", stackTrace);
    }

    [Fact]
    public void A_failing_Main_shows_its_message_with_the_Lua_traceback()
    {
        // Both functions matter: the error is raised in deeper and not in Main itself, so its name
        // in the trace shows that the inner Lua frames were kept.
        bed.StartGame("local function deeper() error('Main broke') end\nfunction Main() deeper() end");
        bed.Scene.Step();

        Assert.Equal(LogManager.LogType.Exception, Shown.type);
        Assert.Contains("Main.lua:1: Main broke", Shown.condition);
        AssertLuaTraceback(Shown.stackTrace, "deeper");
        string text = Assert.Single(bed.Views).Text;
        Assert.StartsWith("Exception\n\n", text);
        Assert.Contains("Main broke\n\nstack traceback:", text);
    }

    [Fact]
    public void An_error_every_frame_is_one_entry_with_a_count()
    {
        // The global t is not involved: a local nil is indexed in each update, so every frame
        // raises the same message with the same trace and the entries can fold.
        bed.StartGame("LuaAPI = { GameUpdate = function() local t = nil; return t.x end }\nfunction Main() end");
        bed.Scene.Step(6);

        Assert.Contains("attempt to index a nil value", Shown.condition);
        // A lower bound, since seven frames have been stepped by now but not each one has to reach
        // the update.
        Assert.True(Shown.count >= 5, "count " + Shown.count);
        Assert.Empty(bed.Manager.queueInfos);
        Assert.Single(bed.Views);
        Assert.StartsWith("Exception x" + Shown.count + "\n\n", bed.Views[0].Text);
        AssertLuaTraceback(Shown.stackTrace, "Main.lua:1");
    }

    [Fact]
    public void A_failing_routine_shows_too()
    {
        // The wait moves the error out of the call to Main, so it is raised when the routine is
        // resumed and takes another path to the pop-up.
        bed.StartGame("function Main() Orvenkit.Routine.Start(function() Orvenkit.Routine.WaitFrames(1); error('late') end) end");
        bed.Scene.Step(4);

        Assert.Contains("late", Shown.condition);
        Assert.StartsWith("stack traceback:", Shown.stackTrace);
    }

    [Fact]
    public void The_reload_key_restarts_Main_on_fresh_modules()
    {
        bed.StartGame("starts = 0\nfunction Main() starts = starts + 1; error('first run fails') end");
        bed.Scene.Step();
        var first = LuaModule.Instance;
        Assert.NotNull(bed.Manager.Showing);
        // Written before the key is pressed, because the reload reads the file from disk.
        bed.Script("Main.lua", "function Main() fixed = true end");

        bed.Engine.Input.ReportKey(KeyCode.F5, true);
        bed.Scene.Step();
        bed.Engine.Input.ReportKey(KeyCode.F5, false);
        bed.Scene.Step();

        Assert.NotSame(first, LuaModule.Instance);
        Assert.Equal(true, bed.Global("fixed"));
        // A global of the first Lua state must be gone; were the old state reused, starts would
        // still be 1.
        Assert.Null(bed.Global("starts"));
        Assert.Empty(bed.Views);
        // The count equals one default set, so the old modules were removed and not left beside
        // the new ones.
        Assert.Equal(AppRunState.DefaultModules().Count, bed.Root.ModuleCount);
    }
}

public class DiagnosticsScriptApiTests : IDisposable
{
    private readonly ScriptBed bed = new();

    public void Dispose()
    {
        // The log file lies below the bed's data folder, so it is closed before the bed is
        // disposed.
        GameLogUtil.CloseLogFile();
        GameLogUtil.RootPath = "";
        bed.Dispose();
    }

    [Fact]
    public void Scripts_write_their_log_files_and_read_the_helpers()
    {
        string folder = bed.DataFolder + "/scriptlogs/";
        bed.StartGame(@"
function Main()
  local log = Tessarin.GameLogUtil
  log.DirectoryCreate('" + folder + @"')
  log.RootPath = '" + folder + @"'
  log.Write('day.log', 'one')
  log.Write('day.log', 'two')
  size = log.GetFileLength('day.log')
  permission = Tessarin.NetWorkUtils.HasNetWorkPermission()
  hotfix = Tessarin.LocalHotfix.isLocalHotfix
end");

        Assert.Equal(new[] { "one", "two" }, File.ReadAllLines(folder + "day.log"));
        // "one" and "two" with a one-byte line end each make 4 + 4 = 8 bytes, so the length read
        // inside Main already includes both writes.
        Assert.Equal(8L, bed.Global("size"));
        Assert.Equal(true, bed.Global("permission"));
        Assert.Equal(false, bed.Global("hotfix"));
        // A failing call in Main would have raised a pop-up, so this shows the script ran to its
        // end.
        Assert.Null(bed.Manager.Showing);
    }
}
