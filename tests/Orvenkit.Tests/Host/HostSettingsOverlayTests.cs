/*
 * Checks a second settings file laid over the shipped one, either passed to HostSettings.Load or
 * named through HostSettings.OverlayPath for the settings in use. The bed does not look after
 * OverlayPath, so this class saves it and puts it back itself. Overlay files are written to the
 * bed's own root folder.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Host;

public class HostSettingsOverlayTests : IDisposable
{
    private readonly HostTestBed bed = new();
    private readonly string? overlayBefore = HostSettings.OverlayPath;

    public void Dispose()
    {
        // Comes before the bed's Dispose because naming an overlay makes Current be read again;
        // the bed then puts back the Current it saved.
        HostSettings.OverlayPath = overlayBefore;
        bed.Dispose();
    }

    private string Write(string name, string json)
    {
        string path = Path.Combine(bed.Host.Root, name);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_overlay_replaces_members_and_lays_objects_over_member_by_member()
    {
        // The comment line and the comma after the last member are deliberate: the loader has to
        // accept both.
        string overlay = Write("local.json", """
            // a developer's machine
            { "hotUpdateUrlHost": "127.0.0.1:6688", "network": { "connectTimeoutSeconds": 2, }, "services": { "adMobUnitId": "ca-app-pub-0000000000000000/0000000000" } }
            """);

        var settings = HostSettings.Load(HostSettings.DefaultPath, overlay);
        var shipped = HostSettings.Load(HostSettings.DefaultPath);

        Assert.Equal("127.0.0.1:6688", settings.HotUpdateUrlHost);
        Assert.Equal(2f, settings.Network.ConnectTimeoutSeconds);
        // The overlay has a "network" object but does not name this member. Were the object
        // replaced as a whole, the shipped value would be lost.
        Assert.Equal(shipped.Network.SendTimeoutSeconds, settings.Network.SendTimeoutSeconds);
        Assert.Equal("ca-app-pub-0000000000000000/0000000000", settings.Services.AdMobUnitId);
        Assert.Equal(shipped.Services.BuglyAppIdAndroid, settings.Services.BuglyAppIdAndroid);
        Assert.Equal(shipped.CdnHotUpdateUrl, settings.CdnHotUpdateUrl);
        Assert.Empty(bed.Lines.Where(l => l.Kind == EngineLogKind.Error));
    }

    [Fact]
    public void The_settings_in_use_are_read_again_with_the_overlay_once_it_is_named()
    {
        // Puts settings without the overlay in use first, so the change below must come from
        // naming it.
        HostSettings.Current = HostSettings.Load(HostSettings.DefaultPath);

        HostSettings.OverlayPath = Write("local.json", """{ "webUrl": "http://localhost:6688/dev/" }""");

        Assert.Equal("http://localhost:6688/dev/", HostSettings.Current.WebUrl);
        Assert.Equal("http://localhost:6688/dev/", Orvenkit.AppConst.WebUrl);
    }

    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("[1, 2]", "cannot be read: the settings are not a JSON object")]
    [InlineData("{ \"webUrl\": ", "cannot be read: ")]
    public void An_overlay_that_cannot_be_read_is_refused_and_left_out_with_the_file_settings_kept(string? json, string problem)
    {
        string path = json is null ? Path.Combine(bed.Host.Root, "absent.json") : Write("bad.json", json);

        // Only the start is compared, since for broken JSON more text follows the colon.
        Assert.StartsWith(problem, HostSettings.CheckOverlay(path));
        var settings = HostSettings.Load(HostSettings.DefaultPath, path);

        Assert.Equal(HostSettings.Load(HostSettings.DefaultPath).HotUpdateUrlHost, settings.HotUpdateUrlHost);
        Assert.Equal(HostSettings.Load(HostSettings.DefaultPath).CdnHotUpdateUrl, settings.CdnHotUpdateUrl);
        // CheckOverlay and Load both met the bad file, but together they log one error: checking
        // returns its finding, loading logs it.
        Assert.Equal(1, bed.Count(EngineLogKind.Error, "Host settings overlay " + path + " could not be read and is not applied"));
    }
}
