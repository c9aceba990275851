/*
 * Breaks an installed package in one way at a time and checks what the startup walk shows, stores
 * and leaves undone. Break edits the content folder or the reported free space, so it has to run
 * after InstallPackage and before Start. The theory covers faults the walk recognises, which give
 * an "AError" box; a separate test provokes an exception inside a step, which gives an "InitFaild"
 * box and a crash report. The last test repairs the package and starts again on the same data
 * folder.
 */
using System.Text.Json;
using Orvenkit.Engine;
using Orvenkit.Tests.Update;
using Tessarin;

namespace Orvenkit.Tests.Startup;

/// <summary>
/// A package that cannot be unpacked: one box whose answers quit, and the walk ends there:
/// no stamp, no further box, no state asked for, so the next start tries again in full.
/// </summary>
public class FatalStartTests : IDisposable
{
    private readonly StartupBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Relative to the content root and written as in the archive list, so it serves both as a path
    /// for ContentPath and as the text expected in the box.
    /// </summary>
    private const string ScriptArchive = "android/zip/code/lua.zip";

    private void Break(string fault)
    {
        string list = _bed.PlatformPath(PackagedArchiveList.FileName);
        switch (fault)
        {
            case "no archive list": File.Delete(list); break;
            case "empty archive list": File.WriteAllText(list, " \n"); break;
            case "archive list not an array": File.WriteAllText(list, "{\"zip\":\"android/zip/code/lua.zip\"}"); break;
            case "archive list of numbers": File.WriteAllText(list, "[1, 2]"); break;
            case "archive list not JSON": File.WriteAllText(list, "android/zip/code/lua.zip"); break;
            case "archive missing": File.Delete(_bed.ContentPath(ScriptArchive)); break;
            case "archive empty": File.WriteAllBytes(_bed.ContentPath(ScriptArchive), []); break;
            // The file is there and not empty, so it gets past the check that gives code 7 and
            // fails only when it is unzipped.
            case "archive damaged": File.WriteAllBytes(_bed.ContentPath(ScriptArchive), UpdateSandbox.RandomBytes(4096, 9)); break;
            case "archive leads outside": File.WriteAllText(list, "[\"../outside/zip/code/lua.zip\"]"); break;
            // One byte less than 100 MiB (104,857,600), in place of the 1 TiB the bed reports.
            case "storage short": _bed.Folders.FreeSpaceOverride = _ => 104_857_599; break;
            // A misspelt fault name fails here instead of testing an intact package.
            default: throw new ArgumentException(fault);
        }
    }

    /// <summary>
    /// Pairs a fault with the exact box text. Code 5 means the list is missing or blank, 6 that it
    /// is not a JSON array of strings, and 7 that an archive it names can't be used, with the path
    /// after "&gt;&gt;".
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "no archive list", Localizable.InitFaild + "5" },
        { "empty archive list", Localizable.InitFaild + "5" },
        { "archive list not an array", Localizable.InitFaild + "6" },
        { "archive list of numbers", Localizable.InitFaild + "6" },
        { "archive list not JSON", Localizable.InitFaild + "6" },
        { "archive missing", Localizable.InitFaild + "7>>" + ScriptArchive },
        { "archive empty", Localizable.InitFaild + "7>>" + ScriptArchive },
        { "archive leads outside", Localizable.InitFaild + "7>>../outside/zip/code/lua.zip" },
        { "archive damaged", Localizable.DecompressFileError + "(UnzipSFile:" + ScriptArchive + ")" },
        { "storage short", Localizable.SpaceNoEnough },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fatal_fault_shows_one_quitting_box_and_nothing_runs_after_it(string fault, string shown)
    {
        _bed.InstallPackage();
        Break(fault);

        _bed.Start();
        // Thirty more frames give a walk that wrongly went on the time to show a second box or ask
        // for a state.
        _bed.Scene.Step(30);

        var tip = Assert.Single(_bed.Tips);
        Assert.Equal("AError", tip.id);
        Assert.Equal(shown, tip.content);
        Assert.True(_bed.State.Aborted);
        Assert.Empty(_bed.Requested);
        Assert.Equal(AppStartupState.NoTimeStamp, PersistentDataMgr.GetInt(ZidirConst.DeviceTimeStampKey, 0));
        Assert.False(File.Exists(LocalVersionRecord.DefaultPath));
        Assert.False(File.Exists(Util.GetBundleLocalPathByName(ZidirConst.LocalInfoBundleName)));
        Assert.Equal(0, _bed.Count(EngineLogKind.Message, "app event pj_unzip_end"));
        Assert.Equal(0, _bed.Engine.Routines.Count);
        // The reset is on disk already: a crash now still leaves the next start to unpack.
        Assert.Equal(AppStartupState.NoTimeStamp, StoredOnDisk(ZidirConst.DeviceTimeStampKey));

        // The box only offers to quit; the engine is asked to do so when the answer is given.
        tip.confirmEvent!();
        Assert.True(_bed.Engine.QuitRequested);
    }

    /// <summary>
    /// Reads the preferences file itself, not the values held in memory, so it proves that the
    /// reset was saved. A missing key gives null, which can't pass for a stored stamp.
    /// </summary>
    private int? StoredOnDisk(string key)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_bed.Folders.DataRoot, JsonFilePreferences.DefaultFileName)));
        return prefs.RootElement.GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : null;
    }

    [Fact]
    public void A_failure_inside_a_step_ends_the_walk_with_the_start_up_box_and_no_stamp()
    {
        _bed.InstallPackage();
        // A file where the script folder must go.
        Directory.CreateDirectory(_bed.Folders.DataRoot);
        // With a file already named "lua", the folder of that name can't be created, and the step
        // throws. The data folder is made first because writing a file doesn't create its parent.
        File.WriteAllText(Util.DataPath + "lua", "");

        _bed.Start();
        _bed.Scene.Step(30);

        var tip = Assert.Single(_bed.Tips);
        Assert.Equal("InitFaild", tip.id);
        Assert.StartsWith("StartUp:", tip.content);
        Assert.Empty(_bed.Requested);
        Assert.Equal(AppStartupState.NoTimeStamp, PersistentDataMgr.GetInt(ZidirConst.DeviceTimeStampKey, 0));
        var report = Assert.Single(_bed.CrashLog.ReadAll());
        // The crash report carries the same name and text as the box, so the two can be matched.
        Assert.Equal(("InitFaild", tip.content), (report.Name, report.Message));
        Assert.Single(_bed.Errors);
        Assert.Equal(0, _bed.Count(EngineLogKind.Error, "routine on"));
    }

    [Fact]
    public void After_a_failed_unpack_the_next_start_unpacks_in_full()
    {
        _bed.InstallPackage();
        byte[] archive = File.ReadAllBytes(_bed.ContentPath(ScriptArchive));
        Break("archive damaged");
        _bed.Start();
        Assert.Single(_bed.Tips);
        // Start stops stepping as soon as a box is present and doesn't clear old ones, so a
        // leftover box would cut the second start short.
        TipsManager.Instance.tipsList.Clear();
        File.WriteAllBytes(_bed.ContentPath(ScriptArchive), archive);

        _bed.Start();

        Assert.Equal([1u], _bed.Requested);
        Assert.True(File.Exists(Util.LuaDirectory + "Main.lua"));
        Assert.True(File.Exists(LocalVersionRecord.DefaultPath));
        // NoTimeStamp is also the default here, so a key that was never written fails as well.
        Assert.NotEqual(AppStartupState.NoTimeStamp, PersistentDataMgr.GetInt(ZidirConst.DeviceTimeStampKey, AppStartupState.NoTimeStamp));
    }
}
