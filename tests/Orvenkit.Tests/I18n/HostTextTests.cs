/*
 * Checks the key and value tables in the CSLocalizable files and the Localizable texts read from
 * them. Each test writes its tables through LanguageFixture and then reads them by language code
 * with GetCSLocalizableText, or through Localizable, which follows the player's current language.
 * xUnit builds a new instance of the class for each test case, so each starts with its own folder
 * and cleared caches.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.I18n;

public class HostTextTests : IDisposable
{
    private readonly LanguageFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Localizable needs the list as well as the table: with no stored choice, the fixture's device
    /// language "en" is taken because the list holds it. The file name carries the code in upper
    /// case, while callers pass "en".
    /// </summary>
    private void UseEnglish(string table)
    {
        _f.WriteSupported("{\"common\":\"en\"}");
        _f.WriteLanguageFile("CSLocalizable_EN.txt", table);
    }

    /// <summary>
    /// The first " = " with its blanks splits the line, so later ones stay in the value. One
    /// character is then cut from each end, whatever it is: 'single' loses its quotes and "x, being
    /// two characters, leaves nothing. Escapes stay as written here, and the last of two equal keys
    /// wins.
    /// </summary>
    [Theory]
    [InlineData("Title = \"Hello = World\"", "Title", "Hello = World")]
    [InlineData("Title = 'single'", "Title", "single")]
    [InlineData("Title = \"\"", "Title", "")]
    [InlineData("Title = \"x", "Title", "")]
    [InlineData("Title=\"no blanks\"", "Title", "")]
    [InlineData("Path = \"a\\nb\"", "Path", "a\\nb")]
    [InlineData("Title = \"first\"\nTitle = \"second\"", "Title", "second")]
    public void Each_line_is_a_key_the_separator_and_a_value_in_one_enclosing_character_each_side(string table, string key, string expected)
    {
        UseEnglish(table);
        Assert.Equal(expected, MultiLanguageUtil.GetCSLocalizableText("en", key));
    }

    [Fact]
    public void Windows_line_ends_do_not_reach_the_texts()
    {
        // A carriage return left on the line would be cut in place of the closing quote, turning
        // "OK" into OK with a quote still behind it.
        UseEnglish("Confirm = \"OK\"\r\nCancel = \"Back\"\r\n");
        Assert.Equal("OK", Localizable.Confirm);
        Assert.Equal("Back", Localizable.Cancel);
    }

    [Fact]
    public void Missing_keys_and_missing_files_give_empty_texts()
    {
        UseEnglish("Confirm = \"OK\"");
        Assert.Equal("", Localizable.Retry);
        Assert.Equal("", MultiLanguageUtil.GetCSLocalizableText("th", "Confirm"));
    }

    [Fact]
    public void A_table_is_kept_until_asked_to_read_it_again()
    {
        UseEnglish("Retry = \"Retry\"");
        Assert.Equal("Retry", MultiLanguageUtil.GetCSLocalizableText("en", "Retry"));
        _f.WriteLanguageFile("CSLocalizable_EN.txt", "Retry = \"Again\"");

        // The file has changed, but the table already read still answers; only usedCash: false
        // goes back to the disk.
        Assert.Equal("Retry", MultiLanguageUtil.GetCSLocalizableText("en", "Retry"));
        Assert.Equal("Again", MultiLanguageUtil.GetCSLocalizableText("en", "Retry", usedCash: false));
    }

    [Theory]
    [InlineData("/../../x")]
    [InlineData("x/../../../x")]
    [InlineData("")]
    public void A_code_that_is_not_a_language_code_reads_no_file(string code)
    {
        // Without the check, "CSLocalizable_" + "/../../X" + ".txt" would climb to the data folder.
        Directory.CreateDirectory(Path.Combine(_f.LanguageDirectory, "CSLocalizable_"));
        Directory.CreateDirectory(Path.Combine(_f.LanguageDirectory, "CSLocalizable_X"));
        File.WriteAllText(Path.Combine(_f.LanguageDirectory, "..", "X.txt"), "Confirm = \"leak\"");

        // A missing file gives an empty text too, so the warning is what shows that the code
        // itself was refused.
        Assert.Equal("", MultiLanguageUtil.GetCSLocalizableText(code, "Confirm"));
        Assert.True(_f.Logged(EngineLogKind.Warning, "is not a language code"));
    }

    [Fact]
    public void The_host_texts_follow_the_chosen_language()
    {
        _f.WriteSupported("{\"common\":\"en,zh\"}");
        _f.WriteLanguageFile("CSLocalizable_EN.txt", "Confirm = \"OK\"\nCancel = \"Cancel\"\nCheckingVersion = \"Checking version\"\nUpdating = \"Updating\"\nLoading = \"Loading\"\nUpgradeTips = \"Get {0}MB now?\"");
        _f.WriteLanguageFile("CSLocalizable_ZH.txt", "Confirm = \"确定\"\nCancel = \"取消\"");

        Assert.Equal("OK", Localizable.Confirm);
        // The call passes only the step; the total of 11 comes from neither the table nor the
        // caller.
        Assert.Equal("Checking version (3/11)", Localizable.GetVersionCheckStr(3));
        Assert.Equal("Updating (1/1)", Localizable.GetUpdateCheckStr(1));
        Assert.Equal("Get 12.50MB now?", Localizable.GetHotUpgradeTips("12.50"));
        // No table here has an entry for PCConnectAdministrator: it shows the Cancel text, and
        // does so again after the switch to "zh".
        Assert.Equal(Localizable.Cancel, Localizable.PCConnectAdministrator);

        // Takes effect on the next read of a property, with no reload call between.
        MultiLanguageUtil.SetPlayerLanguage("zh");

        Assert.Equal("确定", Localizable.Confirm);
        Assert.Equal("取消", Localizable.PCConnectAdministrator);
    }

    [Theory]
    [InlineData(GameStateType.AppStartup, "Checking version")]
    [InlineData(GameStateType.AppUpdate, "Updating")]
    [InlineData(GameStateType.AppRun, "Loading")]
    [InlineData((GameStateType)7, "")]
    public void Each_start_up_state_has_its_text(GameStateType state, string expected)
    {
        // The state 7 has no text of its own and must give an empty one rather than throw.
        UseEnglish("CheckingVersion = \"Checking version\"\nUpdating = \"Updating\"\nLoading = \"Loading\"");
        Assert.Equal(expected, Localizable.GetGameStateStr(state));
    }

    [Fact]
    public void The_fixed_texts_do_not_depend_on_the_tables()
    {
        // No table is written in this test, so these texts can't come from one.
        Assert.Equal("Failed initialization! Code:", Localizable.InitFaild);
        Assert.Equal("Device space insufficient!", Localizable.SpaceNoEnough);
        Assert.Equal("File Error!", Localizable.DecompressFileError);
        Assert.Equal("Version file not found", Localizable.VFileNotFound);
    }
}
