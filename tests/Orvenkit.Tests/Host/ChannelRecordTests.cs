/*
 * Checks how AppData.ChannelData is loaded on first read, kept, and reported when loading fails,
 * how LocalChannelData prints itself and turns its id into a VersionType, and how TemplateHelper
 * builds a path between two scene objects. ChannelData is static, so the constructor clears it,
 * and disposing the bed clears it again and puts the text source back.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Host;

public class ChannelRecordTests : IDisposable
{
    private readonly HostTestBed bed = new();

    public ChannelRecordTests() => AppData.ChannelData = null;

    public void Dispose() => bed.Dispose();

    [Fact]
    public void The_packaged_record_is_read_from_the_built_in_resources()
    {
        string file = Path.Combine(bed.Engine.Folders.Resources, "Data", "Channel.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{"Svn": 57, "AppName": "Orvenkit Pro", "ChannelID": "7", "Version": "1.2.3", "ModuleCtl": 0, "LuaVersion": 1.5}""");

        // This first read does the loading, so the file has to be in place before it.
        var data = AppData.ChannelData!;

        Assert.Equal(("7", "1.2.3", 57, 0, "Orvenkit Pro", 1.5f), (data.ChannelID, data.Version, data.Svn, data.ModuleCtl, data.AppName, data.LuaVersion));
        // The JSON has no Branch, so it stays null and prints as nothing after "Branch:" in the
        // full text below.
        Assert.Null(data.Branch);
        Assert.Equal((VersionType)7, data.GetVersionType());
        Assert.EndsWith("\n AppName:Orvenkit Pro", data.ToString());
        Assert.Equal(" ChannelID: 7 \n Version:1.2.3\n Branch:\n Svn:57 \n ModuleControl:0\n AppName:Orvenkit Pro", data.ToString());
        Assert.Same(data, AppData.ChannelData);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    public void A_record_that_fails_to_load_is_reported_once_and_not_loaded_again(string? text)
    {
        int loads = 0;
        AppData.ChannelTextSource = () => { loads++; return text; };

        // The value stays null on each read, yet the source is asked once: the failure itself is
        // remembered.
        for (int i = 0; i < 3; i++) Assert.Null(AppData.ChannelData);

        Assert.Equal(1, loads);
        var tip = Assert.Single(bed.Tips);
        Assert.Equal(("AError", Localizable.InitFaild + "1"), (tip.id, tip.content));
        var report = Assert.Single(bed.CrashLog.ReadAll());
        Assert.Equal("InitFaild", report.Name);
        Assert.StartsWith("AppData:", report.Message);

        // A record assigned after a failed load is still returned.
        AppData.ChannelData = new LocalChannelData { ChannelID = "3" };
        Assert.Equal("3", AppData.ChannelData!.ChannelID);
    }

    [Fact]
    public void A_channel_id_that_is_not_a_number_has_no_version_type()
    {
        Assert.Throws<FormatException>(() => new LocalChannelData { ChannelID = "gp" }.GetVersionType());
    }

    [Fact]
    public void Node_paths_run_from_the_child_of_the_root_down()
    {
        var root = new SceneObject(bed.Engine, "Login");
        var panel = new SceneObject(bed.Engine, "Panel", root);
        var title = new SceneObject(bed.Engine, "Title", panel);
        var stranger = new SceneObject(bed.Engine, "Other");

        Assert.Null(TemplateHelper.GetTemplateNodePath(root, root));
        Assert.Equal("Panel", TemplateHelper.GetTemplateNodePath(root, panel));
        // The root's own name is left out: Login, Panel, Title gives "Panel/Title".
        Assert.Equal("Panel/Title", TemplateHelper.GetTemplateNodePath(root, title));
        // The path is null when the node does not lie below the given root, be it unrelated, above
        // it, or the root itself.
        Assert.Null(TemplateHelper.GetTemplateNodePath(root, stranger));
        Assert.Null(TemplateHelper.GetTemplateNodePath(panel, root));
    }
}
