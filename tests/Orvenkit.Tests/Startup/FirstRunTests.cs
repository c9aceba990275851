/*
 * Runs the normal start through StartupBed and checks the data folder, preferences, version
 * record, progress events and log it leaves. A start unpacks when the stored stamp differs from
 * the package's or a needed folder is gone; otherwise it goes straight to asking for the update
 * state, id 1. Tests plant extra files or preference values between two starts to tell these cases
 * apart, since a full unpack wipes them. Progress and requested states are cleared by each Start,
 * but the log isn't, so message counts cover all starts of a test.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Startup;

/// <summary>The normal start on a real packed content folder: what it unpacks, records and shows.</summary>
public class FirstRunTests : IDisposable
{
    private readonly StartupBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Relative paths with forward slashes in ordinal order, so the lists compare equal whatever
    /// the platform's separator or directory order. A missing folder throws.
    /// </summary>
    private static string[] Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_cold_start_unpacks_scripts_bundles_and_languages_records_them_and_asks_for_the_update_state()
    {
        // The host's languages are packed because the progress text checked below comes from them.
        var packed = _bed.InstallPackage(hostLanguages: true);
        var entries = PackagedArchiveList.Parse(File.ReadAllText(_bed.PlatformPath(PackagedArchiveList.FileName)));

        _bed.Start();

        Assert.Equal([1u], _bed.Requested);
        Assert.Equal(["Game/Cards.lua", "Game/Logic/Data/Ranks.lua", "Main.lua"], Files(Util.LuaDirectory));
        Assert.Equal(["AssetBundle", "Info.assetbundle", "Info_Local.assetbundle", "Info_Version"], Files(Util.BundleDirectory));
        // Info_Local is a byte copy of the unpacked Info bundle.
        Assert.Equal(File.ReadAllBytes(Util.BundleDirectory + "Info.assetbundle"), File.ReadAllBytes(Util.BundleDirectory + "Info_Local.assetbundle"));
        Assert.Equal(["CSLocalizable_EN.txt", "CSLocalizable_ZH.txt", "SupportLanguage.txt"], Files(Util.LanguageDirectory));
        Assert.Equal(File.ReadAllBytes(_bed.ContentPath("CSLanguage/CSLocalizable_ZH.txt")), File.ReadAllBytes(Util.LanguageDirectory + "CSLocalizable_ZH.txt"));

        // The record maps the names of script archives and bundles to their md5; language files
        // aren't in it.
        var expected = packed.ScriptArchives.Concat(packed.Bundles).ToDictionary(e => e.name, e => e.md5);
        Assert.Equal(expected, LocalVersionRecord.Read(LocalVersionRecord.DefaultPath));
        Assert.Equal(packed.Timestamp, PersistentDataMgr.GetInt(ZidirConst.DeviceTimeStampKey, -1));
        // The bed sets ChannelData to null, so a value here was loaded during the start.
        Assert.Equal(AppData.ChannelData!.Svn, PersistentDataMgr.GetInt(ZidirConst.SvnVersionKey, -1));

        // One event per list entry, as its position over the total: four entries would give 0.25,
        // 0.5, 0.75 and 1. The same float division is used, so exact equality holds.
        var steps = Enumerable.Range(1, entries.Length).Select(i => ("Checking version", i / (float)entries.Length));
        Assert.Equal(steps, _bed.Progress);
        Assert.Equal("Checking version", _bed.Engine.FindFirst<LoadingView>()!.progressTips!.Text);
        Assert.Equal(1, _bed.Count(EngineLogKind.Message, "app event pj_unzip_start (0)"));
        Assert.Equal(1, _bed.Count(EngineLogKind.Message, "app event pj_unzip_end (0)"));
        Assert.Empty(_bed.Tips);
        Assert.Empty(_bed.Errors);
        Assert.Empty(_bed.CrashLog.ReadAll());
    }

    [Fact]
    public void A_second_start_of_the_same_package_extracts_nothing()
    {
        _bed.InstallPackage();
        _bed.Start();
        // This script isn't in the package, so it survives only if the script folder is not
        // cleared.
        File.WriteAllText(Util.LuaDirectory + "hot.lua", "-- a hot-updated script");
        PersistentDataMgr.SetInt("ScriptValue", 7);

        _bed.Start();

        Assert.Equal([1u], _bed.Requested);
        Assert.Empty(_bed.Progress);
        Assert.True(File.Exists(Util.LuaDirectory + "hot.lua"));
        Assert.Equal(7, PersistentDataMgr.GetInt("ScriptValue", 0));
        // One unpack over both starts, the first one's.
        Assert.Equal(1, _bed.Count(EngineLogKind.Message, "app event pj_unzip_start"));
        Assert.Empty(_bed.Errors);
    }

    /// <summary>
    /// Reasons to unpack again, named by the strings that the switch in the test below acts on.
    /// </summary>
    public static TheoryData<string> Invalidations => new() { "language folder deleted", "bundle folder deleted", "new package" };

    [Theory]
    [MemberData(nameof(Invalidations))]
    public void A_missing_folder_or_a_new_package_extracts_everything_again_from_reset_preferences(string invalidation)
    {
        var packed = _bed.InstallPackage();
        _bed.Start();
        File.WriteAllText(Util.LuaDirectory + "stale.lua", "-- a script of an older package");
        Directory.CreateDirectory(Util.UpdateStagingDirectory + "ab");
        // A leftover of an unfinished update; the whole staging folder has to go with the reset.
        File.WriteAllText(Util.UpdateStagingDirectory + "ab/half", "half a download");
        PersistentDataMgr.SetInt("ScriptValue", 7);
        switch (invalidation)
        {
            case "language folder deleted": Directory.Delete(Util.LanguageDirectory, true); break;
            case "bundle folder deleted": Directory.Delete(Util.BundleDirectory, true); break;
            // Lowering the stored stamp by one makes the installed package look new without
            // packing another.
            default: PersistentDataMgr.SetInt(ZidirConst.DeviceTimeStampKey, packed.Timestamp - 1); break;
        }

        _bed.Start();

        Assert.Equal([1u], _bed.Requested);
        Assert.False(PersistentDataMgr.HasKey("ScriptValue"));
        Assert.False(File.Exists(Util.LuaDirectory + "stale.lua"));
        Assert.False(Directory.Exists(Util.UpdateStagingDirectory));
        Assert.True(File.Exists(Util.LuaDirectory + "Main.lua"));
        Assert.True(File.Exists(Util.LanguageDirectory + "CSLocalizable_PH.txt"));
        Assert.True(File.Exists(LocalVersionRecord.DefaultPath));
        Assert.Equal(packed.Timestamp, PersistentDataMgr.GetInt(ZidirConst.DeviceTimeStampKey, -1));
        // One unpack for each of the two starts.
        Assert.Equal(2, _bed.Count(EngineLogKind.Message, "app event pj_unzip_end"));
        Assert.Empty(_bed.Errors);
    }

    /// <summary>
    /// In both cases "zh" is stored before the start. With no chosen language the reset drops it
    /// and "en" results; with "zh" passed to the start, it is still there afterwards.
    /// </summary>
    [Theory]
    [InlineData(null, "en", "Checking version")]
    [InlineData("zh", "zh", "正在检查版本")]
    public void The_reset_forgets_the_stored_language_unless_the_program_was_told_one(string? chosen, string language, string shown)
    {
        // A delegate, so the store is looked up at each use and not fixed at this point.
        LanguageEnvironment.Preferences = () => PersistentDataMgr.Store;
        _bed.InstallPackage(hostLanguages: true);
        MultiLanguageUtil.SetPlayerLanguage("zh");

        _bed.Start(chosenLanguage: chosen);

        Assert.Equal(language, PersistentDataMgr.GetString(MultiLanguageUtil.SELECT_LANGUAGE_KEY));
        Assert.Equal(shown, _bed.Progress[^1].Info);
    }

    [Theory]
    [InlineData("android/files.txt", null)]
    [InlineData("android/zip/other/extra.zip", "[RuvadIrozar.ReleaseAppZipFile]can not recognize the zip type !path = android/zip/other/extra.zip")]
    public void Entries_that_are_no_script_or_bundle_archive_are_skipped(string entry, string? warning)
    {
        _bed.InstallPackage();
        var entries = PackagedArchiveList.Parse(File.ReadAllText(_bed.PlatformPath(PackagedArchiveList.FileName))).ToList();
        // Put after the first real entry, so the walk has to carry on past it to finish the rest.
        entries.Insert(1, entry);
        File.WriteAllText(_bed.PlatformPath(PackagedArchiveList.FileName), PackagedArchiveList.Write(entries));
        int warningsBefore = _bed.Scene.Log.Count(l => l.Kind == EngineLogKind.Warning);

        _bed.Start();

        Assert.Equal([1u], _bed.Requested);
        // The skipped entry raises no progress event, yet the last event still reaches 1.
        Assert.Equal(entries.Count - 1, _bed.Progress.Count);
        Assert.Equal(1f, _bed.Progress[^1].Progress);
        var warnings = _bed.Scene.Log.Where(l => l.Kind == EngineLogKind.Warning && l.Text.Contains("ReleaseAppZipFile")).Select(l => l.Text);
        // An entry that is not a zip is passed over silently; an unknown kind of zip gives exactly
        // one warning.
        Assert.Equal(warning is null ? [] : [warning], warnings);
        Assert.True(File.Exists(Util.LuaDirectory + "Main.lua"));
        Assert.Empty(_bed.Errors);
    }

    [Theory]
    [InlineData("{\"timestamp\":1234}", 1234)]
    [InlineData("{\"timestamp\":\"5678\"}", 5678)]
    [InlineData("{\"build\":\"x\"}", AppStartupState.UnreadTimeStamp)]
    public void The_package_stamp_is_read_as_a_number_or_a_string_and_a_missing_one_stays_unread(string record, int stamp)
    {
        _bed.InstallPackage();
        File.WriteAllText(_bed.PlatformPath(AppVersionRecord.FileName), record);

        _bed.Start();
        Assert.Equal(stamp, _bed.State.appTimeStamp);
        Assert.Equal(stamp, PersistentDataMgr.GetInt(ZidirConst.DeviceTimeStampKey, -1));
        // The stored stamp matches on this second start, so nothing is unpacked. That holds for
        // UnreadTimeStamp too: a record without a stamp doesn't force an unpack each time.
        _bed.Start();

        Assert.Equal([1u], _bed.Requested);
        Assert.Empty(_bed.Progress);
        Assert.Empty(_bed.Errors);
    }

    /// <summary>
    /// Empty text, cut-off JSON and a fraction, which is no whole number. Unlike a record that
    /// merely lacks the stamp, these count as failures.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"timestamp\":")]
    [InlineData("{\"timestamp\":1.5}")]
    public void An_unreadable_stamp_is_reported_and_the_package_is_unpacked_on_every_start(string record)
    {
        _bed.InstallPackage();
        File.WriteAllText(_bed.PlatformPath(AppVersionRecord.FileName), record);

        _bed.Start();
        _bed.Start();

        Assert.Equal([1u], _bed.Requested);
        // Progress holds the second start's events only, so this proves that the package was
        // unpacked again.
        Assert.NotEmpty(_bed.Progress);
        Assert.True(_bed.State.appTimeStamp >= 0);
        var reports = _bed.CrashLog.ReadAll();
        // One report per start. The name and prefix match those of a failed step, but here the
        // walk goes on and asks for the update state.
        Assert.Equal(2, reports.Count);
        Assert.All(reports, r => Assert.Equal("InitFaild", r.Name));
        Assert.All(reports, r => Assert.StartsWith("StartUp:", r.Message));
        Assert.Equal(2, _bed.Errors.Count());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // label tables looked up in the bundles, which are not unpacked yet
    public void The_loading_view_opens_on_an_empty_data_folder_before_anything_is_unpacked(bool builtinLabels)
    {
        LanguageEnvironment.DebugMode = () => builtinLabels;
        _bed.InstallPackage();
        Assert.False(Directory.Exists(_bed.Folders.DataRoot + "/lua"));
        // The root is made directly and not by the bed's Start, because this test needs the root's
        // own state machine after a single frame.
        var root = new SceneObject(_bed.Engine, "GameRoot").AddComponent<RuvadIrozar>();

        _bed.Scene.Step();

        var view = _bed.Engine.FindFirst<LoadingView>();
        Assert.NotNull(view);
        Assert.Equal("Loading", view!.SceneObject.Name);
        Assert.True(PanelManager.getInstance().panelDic.ContainsKey(ZidirConst.LoadingViewPath));
        // Together with the state check below, this shows that the view opened while startup was
        // still under way.
        Assert.False(File.Exists(Util.LuaDirectory + "Main.lua"));
        Assert.IsType<AppStartupState>(root.FSM.CurState);
        // The bundle list is not unpacked yet; its absence is all the label lookup may complain of.
        Assert.All(_bed.Errors, e => Assert.Contains(ZidirConst.LocalInfoBundleName + ".assetbundle", e));
        if (builtinLabels) Assert.Empty(_bed.Errors);
        // The bed only destroys roots made by its own Start, so this one is removed here.
        _bed.Engine.DestroyNow(root.SceneObject);
    }
}
