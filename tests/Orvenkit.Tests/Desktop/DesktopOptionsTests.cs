/*
 * Checks how DesktopOptions.Parse turns command-line words and environment variables into settings
 * for the desktop program. Parse takes the environment as a lookup function, so the tests pass a
 * lambda and never touch the real variables of the process. A bad line is reported through the
 * Error text of the result, which is null when the line was accepted.
 */
using Orvenkit.Desktop;

namespace Orvenkit.Tests.Desktop;

public class DesktopOptionsTests
{
    /// <summary>
    /// An empty line needs its own case because splitting "" gives one empty string, which would
    /// reach the parser as an argument. The lookup answers for the data variable alone; any other
    /// name reads as unset.
    /// </summary>
    private static DesktopOptions Parse(string line, string? envData = null) =>
        DesktopOptions.Parse(line.Length == 0 ? Array.Empty<string>() : line.Split(' '),
            name => name == DesktopOptions.DataEnvironmentVariable ? envData : null);

    [Fact]
    public void No_options_give_the_defaults()
    {
        var o = Parse("");
        Assert.Null(o.Error);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.DataRoot);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Null(o.Demo);
        Assert.Null(o.Language);
        Assert.False(o.ShowHelp);
    }

    /// <summary>
    /// The rows mix the two forms, a value as the next word and a value after an equals sign. The
    /// last row uses 64 and 16384, the ends of the allowed size range, which are both accepted.
    /// </summary>
    [Theory]
    [InlineData("--frames 90 --screenshot out.png --demo quads", 90, "out.png", 1280, 720, "quads")]
    [InlineData("--frames=20 --screenshot=shots/a.png --width=320 --height=240", 20, "shots/a.png", 320, 240, null)]
    [InlineData("--demo widgets --width 64 --height 16384", null, null, 64, 16384, "widgets")]
    public void Options_are_read_in_both_forms(string line, int? frames, string? shot, int w, int h, string? demo)
    {
        var o = Parse(line);
        Assert.Null(o.Error);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal((w, h), (o.Width, o.Height));
        Assert.Equal(demo, o.Demo);
    }

    /// <summary>
    /// Zero parses as a number and then fails the minimum, while -5 is refused already as not being
    /// a whole number, so the two get different messages. An equals sign with nothing after it
    /// counts as a missing value, as does an option at the end of the line.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--screenshot=", "--screenshot needs a value")]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--frames ten", "--frames needs a whole number, not 'ten'")]
    [InlineData("--frames -5", "--frames needs a whole number, not '-5'")]
    [InlineData("--width 10", "--width must be between 64 and 16384")]
    [InlineData("--height 99999", "--height must be between 64 and 16384")]
    [InlineData("--bogus 1", "unknown option '--bogus'")]
    [InlineData("out.png", "unknown option 'out.png'")]
    [InlineData("--content", "--content needs a value")]
    [InlineData("--settings=", "--settings needs a value")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string error)
    {
        Assert.Equal(error, Parse(line).Error);
    }

    /// <summary>
    /// An empty variable counts as unset and gives null, not an empty path. A relative folder comes
    /// back as written, without being made absolute.
    /// </summary>
    [Theory]
    [InlineData("", "/srv/env-data", "/srv/env-data")]
    [InlineData("--data /srv/arg", "/srv/env-data", "/srv/arg")]
    [InlineData("--data=rel/dir", null, "rel/dir")]
    [InlineData("", "", null)]
    public void The_data_folder_comes_from_the_option_before_the_environment(string line, string? env, string? expected)
    {
        Assert.Equal(expected, Parse(line, env).DataRoot);
    }

    /// <summary>
    /// In the third row the variable supplies the settings path although --content was given, so
    /// the two are settled independently.
    /// </summary>
    [Theory]
    [InlineData("", null, null, null)]
    [InlineData("--content /srv/package --settings local.json", "/srv/env.json", "/srv/package", "local.json")]
    [InlineData("--content=pkg", "/srv/env.json", "pkg", "/srv/env.json")]
    [InlineData("--settings=a.json", "", null, "a.json")]
    public void Content_and_settings_come_from_the_options_and_the_settings_also_from_the_environment(
        string line, string? env, string? content, string? settings)
    {
        var o = DesktopOptions.Parse(line.Length == 0 ? [] : line.Split(' '),
            name => name == DesktopOptions.SettingsEnvironmentVariable ? env : null);
        Assert.Null(o.Error);
        Assert.Equal(content, o.ContentRoot);
        Assert.Equal(settings, o.SettingsPath);
    }
}
