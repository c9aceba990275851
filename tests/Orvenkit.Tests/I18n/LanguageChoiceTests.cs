/*
 * Checks how the player's language is chosen and remembered. The choice depends on three inputs
 * that each test sets through LanguageFixture: the stored preference, the device language and the
 * supported list, which may come from the data folder or the package. A stored code wins while the
 * list holds it; otherwise the device language is tried and then the first entry of the list. The
 * last tests cover reading the list itself and the device language on the desktop.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.I18n;

public class LanguageChoiceTests : IDisposable
{
    private readonly LanguageFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Device codes are mapped before the comparison: "fil" becomes "ph" and the older Indonesian
    /// code "in" becomes "id". "DE" matches "de" despite its case. An unsupported "de" gives
    /// whatever stands first, "en" in one list and "th" in another.
    /// </summary>
    [Theory]
    [InlineData("fil", "{\"common\":\"en,ph\"}", "ph")]
    [InlineData("de", "{\"common\":\"en,ph\"}", "en")]
    [InlineData("in", "{\"common\":\"en,id\"}", "id")]
    [InlineData("zh", "{\"common\":\"th,zh\"}", "zh")]
    [InlineData("de", "{\"common\":\"th,zh\"}", "th")]
    [InlineData("DE", "{\"common\":\"en,de\"}", "de")]
    public void A_fresh_install_takes_the_device_language_when_supported_else_the_first_supported(string device, string supported, string expected)
    {
        _f.Device = device;
        _f.WriteSupported(supported);

        Assert.Equal(expected, MultiLanguageUtil.GetPlayerLanguageShort());
        // The choice is also written to the preferences, so the next start finds it there.
        Assert.Equal(expected, _f.Preferences.GetString(MultiLanguageUtil.SELECT_LANGUAGE_KEY, ""));
    }

    [Fact]
    public void Without_a_supported_list_a_fresh_install_falls_back_to_english_and_warns()
    {
        // With no list to confirm it, the device language "de" is not taken.
        _f.Device = "de";

        Assert.Equal("en", MultiLanguageUtil.GetPlayerLanguageShort());
        Assert.True(_f.Logged(EngineLogKind.Warning, "SupportLanguage.txt not found"));
    }

    [Fact]
    public void Before_the_first_unpacking_the_packaged_list_is_read_and_then_the_data_folders()
    {
        // This file lies outside the language folder, so it can only be found through
        // PackagedSupportFile.
        _f.PackagedSupportFile = Path.Combine(_f.Host.Root, "SupportLanguage.txt");
        File.WriteAllText(_f.PackagedSupportFile, "{\"common\":\"zh,en\"}");
        _f.Device = "de";

        Assert.Equal(["zh", "en"], MultiLanguageUtil.GetSupportLanguage());
        Assert.False(_f.Logged(EngineLogKind.Warning, "not found"));
        // Once the data folder has a list of its own it takes over, even though the packaged one
        // has already been read.
        _f.WriteSupported("{\"common\":\"en\"}");
        Assert.Equal(["en"], MultiLanguageUtil.GetSupportLanguage());
    }

    [Fact]
    public void The_stored_choice_stands_while_the_list_holds_it()
    {
        _f.WriteSupported("{\"common\":\"en,zh\"}");
        _f.Preferences.SetString(MultiLanguageUtil.SELECT_LANGUAGE_KEY, "zh");
        // Device and first entry both say "en", so "zh" can only come from the stored choice.
        _f.Device = "en";

        Assert.Equal("zh", MultiLanguageUtil.GetPlayerLanguageShort());
    }

    [Fact]
    public void A_stored_choice_the_list_dropped_is_made_again_and_stored()
    {
        _f.Preferences.SetString(MultiLanguageUtil.SELECT_LANGUAGE_KEY, "th");
        _f.WriteSupported("{\"common\":\"en,zh\"}");
        // The device language differs from the first entry "en", which shows that a dropped choice
        // is made again by the full rule and not just set to the default.
        _f.Device = "zh";

        Assert.Equal("zh", MultiLanguageUtil.GetPlayerLanguageShort());
        Assert.Equal("zh", _f.Preferences.GetString(MultiLanguageUtil.SELECT_LANGUAGE_KEY, ""));
        Assert.True(_f.Logged(EngineLogKind.Warning, "\"th\" is no longer supported"));
    }

    [Fact]
    public void Before_the_language_files_exist_a_stored_choice_is_kept()
    {
        // No list exists here, so nothing can show that "th" was dropped. Choosing again at this
        // point would lose the player's setting before the files are unpacked.
        _f.Preferences.SetString(MultiLanguageUtil.SELECT_LANGUAGE_KEY, "th");
        _f.Device = "zh";

        Assert.Equal("th", MultiLanguageUtil.GetPlayerLanguageShort());
    }

    [Fact]
    public void A_language_set_later_is_used_once_the_list_holds_it()
    {
        _f.WriteSupported("{\"common\":\"en,zh\"}");
        // This first read stores "en", so the later call has to replace a stored choice and not
        // just fill an empty one.
        Assert.Equal("en", MultiLanguageUtil.GetPlayerLanguageShort());

        // The code is given in upper case and must come back in lower case; the sprite language is
        // switched along with it.
        MultiLanguageUtil.SetPlayerLanguage("ZH");

        Assert.Equal("zh", MultiLanguageUtil.GetPlayerLanguageShort());
        Assert.Equal("zh", Orvenkit.Engine.UI.UILanguage.Current);
    }

    [Fact]
    public void A_rewritten_list_is_read_again()
    {
        _f.WriteSupported("{\"common\":\"en\"}");
        Assert.Equal(new[] { "en" }, MultiLanguageUtil.GetSupportLanguage());

        // The fixture gives each write a later file time, which is how the change is noticed.
        // DEFAULT_LANGUAGE follows the new first entry.
        _f.WriteSupported("{\"common\":\"zh,en\"}");

        Assert.Equal(new[] { "zh", "en" }, MultiLanguageUtil.GetSupportLanguage());
        Assert.Equal("zh", MultiLanguageUtil.DEFAULT_LANGUAGE);
    }

    [Theory]
    [InlineData("My Game", "th,en")]
    [InlineData("Other", "en,zh")]
    [InlineData(null, "en,zh")]
    public void The_channel_list_wins_over_the_common_list(string? appName, string expected)
    {
        // "My Game" finds the key "mygame", so case and blanks don't count. An unknown or null
        // name falls back to "common", and GetCommonLanguage ignores the channel altogether.
        _f.WriteSupported("{\"common\":\"en,zh\",\"mygame\":\"th,en\"}");
        LanguageEnvironment.ChannelAppName = () => appName;

        Assert.Equal(expected, string.Join(",", MultiLanguageUtil.GetSupportLanguage()));
        Assert.Equal("en,zh", string.Join(",", MultiLanguageUtil.GetCommonLanguage()));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[\"en\"]")]
    [InlineData("{\"mygame\":\"en\"}")]
    public void A_bad_or_incomplete_list_file_gives_an_empty_list_with_a_warning(string json)
    {
        // The three cases are broken JSON, a root that isn't an object, and a file without
        // "common" whose only key is for a channel while the fixture's channel name is null.
        _f.WriteSupported(json);

        Assert.Empty(MultiLanguageUtil.GetSupportLanguage());
        Assert.True(_f.Logged(EngineLogKind.Warning, "GetSupportLanguage"));
    }

    [Fact]
    public void On_the_desktop_the_device_language_is_the_ui_culture()
    {
        // Removes the fixture's device language so that the real lookup runs.
        LanguageEnvironment.Reset();
        var before = System.Globalization.CultureInfo.CurrentUICulture;
        try
        {
            System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("fil-PH");
            Assert.Equal("ph", MultiLanguageUtil.GetSystemLanguageShort());
            System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("zh-CN");
            Assert.Equal("zh", MultiLanguageUtil.GetSystemLanguageShort());
        }
        finally
        {
            // Restored even when an assertion fails, since a changed culture could affect code
            // that runs later on this thread.
            System.Globalization.CultureInfo.CurrentUICulture = before;
        }
    }
}
