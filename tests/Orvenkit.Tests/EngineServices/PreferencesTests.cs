/*
 * Checks that preferences are kept in a file under the data folder and survive a restart. A
 * restart is played by opening a second HeadlessHost on the same temporary root. The tests cover
 * which actions write the file, exact storage of floats, recovery from a damaged file, and the
 * rule that an engine without changes writes nothing.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Diag;

namespace Orvenkit.Tests.EngineServices;

public class PreferencesTests
{
    private static string PrefsFile(TempRoot root) => Path.Combine(root.Data, JsonFilePreferences.DefaultFileName);

    [Theory]
    [InlineData("save")]
    [InlineData("quit")]
    [InlineData("dispose")]
    public void Values_survive_a_restart_on_the_same_root(string how)
    {
        using var root = new TempRoot();
        var first = new HeadlessHost(root.Path);
        var prefs = first.Engine.Preferences;
        prefs.SetInt("SvnVersionKey", 4711);
        prefs.SetFloat("Volume", 0.25f);
        prefs.SetString("SelectLanguage", "zh-Hant ✓");
        prefs.SetString("Gone", "x");
        // Set and deleted before any save, so the key must be missing after the restart too.
        prefs.DeleteKey("Gone");
        // Each of the three ways has to write the file by itself. After "save" and "quit" the
        // first host is still undisposed when the second one reads.
        switch (how)
        {
            case "save": prefs.Save(); break;
            case "quit": first.Engine.Quit(); break;
            case "dispose": first.Dispose(); break;
        }

        using var second = new HeadlessHost(root.Path);
        var again = second.Engine.Preferences;
        Assert.Equal(4711, again.GetInt("SvnVersionKey"));
        Assert.Equal(0.25f, again.GetFloat("Volume"));
        Assert.Equal("zh-Hant ✓", again.GetString("SelectLanguage"));
        Assert.False(again.HasKey("Gone"));
        Assert.Equal(-1, again.GetInt("DeviceTimeStampKey", -1));
        // A key holds one kind: read as another it gives the default.
        Assert.Equal("", again.GetString("SvnVersionKey"));
        // Disposes the first host in the cases that left it open, and before the temporary root is
        // removed.
        if (how != "dispose") first.Dispose();
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities, so they need another form in the file. 1e-45
    /// is the smallest positive float and -3.4028235e38 the lowest finite one, which would show up
    /// lost digits or range.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(1e-45f)]
    [InlineData(-3.4028235e38f)]
    [InlineData(0.1f)]
    public void Floats_round_trip_exactly_including_values_json_has_no_number_for(float value)
    {
        using var root = new TempRoot();
        // Save is not called: disposing the host at the end of this statement writes the value.
        using (var host = new HeadlessHost(root.Path)) host.Engine.Preferences.SetFloat("f", value);
        using var again = new HeadlessHost(root.Path);
        Assert.Equal(value, again.Engine.Preferences.GetFloat("f"));
    }

    /// <summary>
    /// Damage of several kinds: cut-off JSON, a root that is not an object, text where a number
    /// belongs, a number beyond the int maximum of 2147483647, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"a\": 1")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"a\": \"not a number\"}}")]
    [InlineData("{\"ints\": {\"a\": 99999999999}}")]
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_logged_and_replaced_on_save(string content)
    {
        using var root = new TempRoot();
        Directory.CreateDirectory(root.Data);
        File.WriteAllText(PrefsFile(root), content);
        using var log = new LogCapture(quiet: true);

        using (var host = new HeadlessHost(root.Path))
        {
            var prefs = host.Engine.Preferences;
            // The default comes back even for the cut-off file, where "a": 1 can still be read, so
            // a damaged file is not loaded in part.
            Assert.Equal(7, prefs.GetInt("a", 7));
            // This change makes the dispose below write a new file in place of the damaged one.
            prefs.SetInt("b", 2);
        }

        // The old content must be kept unchanged under the new name, and the log has to give that
        // name so the user can find it.
        var aside = Directory.GetFiles(root.Data, JsonFilePreferences.DefaultFileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.True(log.Has(EngineLogKind.Error, "is corrupt"));
        Assert.True(log.Has(EngineLogKind.Error, Path.GetFileName(aside[0])));

        using var again = new HeadlessHost(root.Path);
        Assert.Equal(2, again.Engine.Preferences.GetInt("b"));
        // Still one file set aside after another start, so the replacement was read as valid.
        Assert.Single(Directory.GetFiles(root.Data, "*.corrupt-*"));
    }

    [Fact]
    public void An_engine_that_changed_nothing_writes_nothing()
    {
        using var root = new TempRoot();
        using (var host = new HeadlessHost(root.Path))
        {
            // Reading a missing key gives 0 and must not count as a change; otherwise Quit would
            // create the data folder.
            Assert.Equal(0, host.Engine.Preferences.GetInt("a"));
            host.Engine.Quit();
        }
        Assert.False(Directory.Exists(root.Data));
    }
}
