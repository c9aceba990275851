/*
 * Checks the start taken when AppConst.DebugMode is on, using StartupBed to install a package with
 * loose scripts and to run one or two starts. The bed records the ids of the states asked for: 2
 * is the run state, 1 the update state. Its Start clears those ids and the progress first, while
 * log lines and errors add up over a test.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Startup;

/// <summary>The debug start: the packaged files copied one by one as "files.txt" lists them, then the run state.</summary>
public class DebugStartTests : IDisposable
{
    private readonly StartupBed _bed = new();

    /// <summary>
    /// The bed is built before this runs, as a field initialiser, and its Dispose switches the flag
    /// off again for later tests.
    /// </summary>
    public DebugStartTests() => Orvenkit.AppConst.DebugMode = true;

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_debug_start_copies_every_listed_file_and_asks_for_the_run_state()
    {
        var packed = _bed.InstallPackage(looseScripts: true);
        var listed = PackagedFileList.Parse(File.ReadAllText(_bed.PlatformPath(PackagedFileList.FileName)));

        _bed.Start();

        Assert.Equal([2u], _bed.Requested);
        Assert.Contains("lua/Main.lua", listed);
        foreach (string file in listed)
            Assert.Equal(File.ReadAllBytes(_bed.PlatformPath(file)), File.ReadAllBytes(Util.DataPath + file));
        // The loose scripts are packed in the clear, so the copy must match the fixture source
        // byte for byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Packer.PackerSandbox.FixtureFolder, "lua", "Main.lua")),
            File.ReadAllBytes(Util.LuaDirectory + "Main.lua"));
        Assert.True(File.Exists(Util.LanguageDirectory + "CSLocalizable_PH.txt"));
        Assert.False(Directory.Exists(Util.BundleDirectory));
        Assert.Contains((Localizable.GetGameStateStr(GameStateType.AppStartup), -1f), _bed.Progress);
        Assert.Equal(1, _bed.Count(EngineLogKind.Message, "手机测试版：复制本地文件完成"));
        Assert.Equal(packed.Timestamp, PersistentDataMgr.GetInt(ZidirConst.DeviceTimeStampKey, -1));
        Assert.Empty(_bed.Errors);
        Assert.Empty(_bed.Tips);

        // The same package again: nothing is copied.
        File.Delete(Util.DataPath + "AppVersion.txt");
        // The stored stamp now equals the package's, so the file deleted above must stay missing.
        _bed.Start();
        Assert.Equal([2u], _bed.Requested);
        Assert.False(File.Exists(Util.DataPath + "AppVersion.txt"));
    }

    [Fact]
    public void Listed_files_that_are_missing_or_lead_outside_the_data_folder_are_logged_and_the_rest_copied()
    {
        _bed.InstallPackage(looseScripts: true);
        string list = _bed.PlatformPath(PackagedFileList.FileName);
        // Main.lua now stands in the list twice, and the two bad entries come before the remaining
        // good ones, so stopping at either would be noticed.
        File.WriteAllText(list, "lua/Main.lua\n../../escape.txt\nlua/Gone.lua\n" + File.ReadAllText(list));

        _bed.Start();

        Assert.Equal([2u], _bed.Requested);
        Assert.True(File.Exists(Util.LuaDirectory + "Main.lua"));
        Assert.False(File.Exists(Path.Combine(_bed.Folders.DataRoot, "..", "..", "escape.txt")));
        // The slice drops whatever the log puts before the first quotation mark.
        Assert.Equal(["\"../../escape.txt\" in files.txt leads outside the data folder; not copied"],
            _bed.Errors.Select(e => e[(e.IndexOf('"'))..]));
        Assert.Equal(1, _bed.Count(EngineLogKind.Warning, "[CopyRawAssetToPath] 找不到当前源文件(" + Path.GetFullPath(_bed.PlatformPath("lua/Gone.lua"))));
    }

    [Fact]
    public void In_local_hotfix_mode_a_debug_build_takes_the_normal_start()
    {
        // This setting outweighs DebugMode: the update state is asked for and a version record
        // written, as in a normal start.
        LocalHotfix.isLocalHotfix = true;
        _bed.InstallPackage();

        _bed.Start();

        Assert.Equal([1u], _bed.Requested);
        Assert.True(File.Exists(LocalVersionRecord.DefaultPath));
    }
}
