/*
 * Checks the loading of a single settings file: the values in the shipped one, the floors applied
 * when network settings become transport options, and what happens to odd values or an unreadable
 * file. In these cases Load does not throw but reports through the engine log, which the bed
 * records, so the tests look at both the returned object and the logged lines.
 */
using Orvenkit;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Host;

public class HostSettingsTests : IDisposable
{
    private readonly HostTestBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Uses one file name, so a second call in the same test would overwrite the first file.
    /// </summary>
    private string Write(string json)
    {
        string path = Path.Combine(bed.Host.Root, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_shipped_file_holds_every_build_setting_in_its_form()
    {
        Assert.True(File.Exists(HostSettings.DefaultPath));

        var settings = HostSettings.Load(HostSettings.DefaultPath);
        // ZidirConst and AppConst take their values from the settings in use, so these must be set
        // before the comparisons below.
        HostSettings.Current = settings;

        Assert.Empty(settings.Validate());
        // Loading may log plain messages, but no warning or error.
        Assert.DoesNotContain(bed.Lines, l => l.Kind != EngineLogKind.Message);
        Assert.Equal(settings.HotUpdateUrlHost, ZidirConst.HotUpdateURLHost);
        Assert.EndsWith("game_config/th_hot_update_url", ZidirConst.CDNHotUpdateURL);
        Assert.StartsWith("http://127.0.0.1:6688/", AppConst.WebUrl);
        Assert.Equal(".assetbundle", AppConst.ExtName);
        // The desktop build has no outside service, so it carries no id for one.
        Assert.Equal("", ThirdPartyConst.BuglyAppId);
        Assert.Equal("", ThirdPartyConst.AdMobUnitId);
        Assert.True(settings.DownloadIdleTimeoutSeconds > 0);
        // 4L << 30 is 4 × 1,073,741,824 = 4,294,967,296 bytes, which needs a long.
        Assert.Equal(4L << 30, settings.ArchiveMaxExpandedBytes);
    }

    [Fact]
    public void The_connection_limits_come_from_the_file_with_sound_floors()
    {
        var shipped = HostSettings.Load(HostSettings.DefaultPath).Network.ToTransport();
        // The file holds seconds and the transport wants milliseconds, so 10 s becomes 10,000. 8L
        // << 20 is 8,388,608 bytes.
        Assert.Equal((10_000, 5_000, 8L << 20), (shipped.ConnectTimeoutMs, shipped.SendTimeoutMs, shipped.ReceiveQueueLimitBytes));

        // 2.5 s must keep its fraction and give 2,500 ms, while a limit of 10 bytes is raised to
        // the floor.
        var t = HostSettings.Load(Write("""{ "network": { "connectTimeoutSeconds": 2.5, "sendQueueLimitBytes": 10 } }""")).Network.ToTransport();
        Assert.Equal(2_500, t.ConnectTimeoutMs);
        Assert.Equal(65536, t.SendQueueLimitBytes); // never below one whole frame
    }

    [Fact]
    public void Values_of_the_wrong_form_are_warned_about_and_kept()
    {
        var settings = HostSettings.Load(Write("""
            { "hotUpdateUrlHost": "api.game.example/evil", "cdnHotUpdateUrl": "http://cdn.example/game_config/th_hot_update_url",
              "services": { "buglyAppIdAndroid": "ABCDEF0123", "lineChannelId": "", "adjustAppToken": "short" } }
            """));

        // A warning does not change the value: the upper-case id comes through as written.
        Assert.Equal("ABCDEF0123", settings.Services.BuglyAppIdAndroid);
        Assert.Equal(4, bed.Count(EngineLogKind.Warning, "Host settings "));
        Assert.Equal(1, bed.Count(EngineLogKind.Warning, "buglyAppIdAndroid should be 10 lower-case hexadecimal characters"));
        Assert.Equal(1, bed.Count(EngineLogKind.Warning, "hotUpdateUrlHost should be a host name"));
        // An empty id counts as not set, not as badly formed, so it draws no warning.
        Assert.Equal(0, bed.Count(EngineLogKind.Warning, "lineChannelId"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("[1, 2")]
    public void A_missing_or_unreadable_file_leaves_the_services_unconfigured(string? json)
    {
        // Null stands for a file that is not there; the other case is JSON that breaks off.
        string path = json is null ? Path.Combine(bed.Host.Root, "absent.json") : Write(json);

        var settings = HostSettings.Load(path);

        // Unread settings come back as empty strings, not null, so callers can go on using the
        // object.
        Assert.Equal("", settings.Services.AdMobUnitId);
        Assert.Equal("", settings.HotUpdateUrlHost);
        Assert.Equal(1, bed.Count(EngineLogKind.Error, "Host settings " + path + " could not be read"));
    }
}
