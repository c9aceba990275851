/*
 * Checks what the loading view shows for progress reports, language and version data. The reports
 * go through static methods of RuvadIrozar, which reach the view only while it is active, and the
 * labels are read straight afterwards without stepping a frame. Tests that depend on a language, a
 * channel record or a stored revision set it before OpenView builds the scene.
 */
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.HostUI;

public class LoadingViewTests : IDisposable
{
    private readonly HostUIScene _s = new();
    public void Dispose() => _s.Dispose();

    private LoadingView OpenView()
    {
        var view = StartupScreens.BuildMainScene(_s.Engine);
        Assert.NotNull(view);
        return view!;
    }

    /// <summary>
    /// The size done is progress times total, to two decimals: 0.125 of 3.5 is 0.4375, shown as
    /// 0.44MB. An empty speed drops the brackets too, and lastInfo gets the state text, not the
    /// size text.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 40f, "2MB/s", "20.00MB/40.00MB(2MB/s)")]
    [InlineData(1f, 40f, "", "40.00MB/40.00MB")]
    [InlineData(0.125f, 3.5f, "512KB/s", "0.44MB/3.50MB(512KB/s)")]
    public void A_download_shows_its_size_and_speed_with_the_bar(float progress, float total, string speed, string shown)
    {
        var view = OpenView();

        RuvadIrozar.UpdateDownloadProgress(progress, total, speed);

        Assert.Equal(shown, view.progressTips!.Text);
        Assert.True(view.progressBar!.SceneObject.ActiveSelf);
        Assert.Equal(progress, view.progressBar.Value, 5);
        Assert.Equal("Updating", RuvadIrozar.lastInfo);
    }

    [Fact]
    public void A_negative_progress_hides_the_bar_and_shows_the_text()
    {
        var view = OpenView();
        // A normal report comes first, so that the negative one has a visible bar to hide.
        RuvadIrozar.UpdateProgress("a", 0.5f);

        RuvadIrozar.UpdateProgress("x", -1);

        Assert.Equal("x", view.progressTips!.Text);
        Assert.False(view.progressBar!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_hidden_view_hears_nothing_until_it_is_shown_again()
    {
        var view = OpenView();
        RuvadIrozar.UpdateProgress("before", 0.1f);
        view.SceneObject.SetActive(false);

        RuvadIrozar.UpdateProgress("while hidden", 0.2f);
        Assert.Equal("before", view.progressTips!.Text);

        view.SceneObject.SetActive(true);
        RuvadIrozar.UpdateProgress("after", 0.3f);
        Assert.Equal("after", view.progressTips.Text);
        Assert.Equal("after", RuvadIrozar.lastInfo);
    }

    [Fact]
    public void The_view_opens_as_the_loading_panel_in_the_chosen_language()
    {
        MultiLanguageUtil.SetPlayerLanguage("zh");
        var view = OpenView();

        Assert.Equal("Loading", view.SceneObject.Name);
        Assert.Same(UIRoot.Find(_s.Engine)!.SceneObject, view.SceneObject.Parent);
        Assert.Equal("游戏正在准备中，请稍候", view.Transform.Find("ContentPanel/Hint")!.SceneObject.GetComponent<Label>()!.Text);
        RuvadIrozar.UpdateProgress(Localizable.GetGameStateStr(GameStateType.AppRun), 1);
        Assert.Equal("正在加载", view.progressTips!.Text);
    }

    /// <summary>
    /// Hotfix decides first: it gives HotUp with the revision, whatever debug is. Without it, debug
    /// gives DEV and no revision, and otherwise the branch and revision are shown. A moduleCtl of 0
    /// reads Pro, while 1 and 2 read Standard. The packaged revision 12 does not appear, since 57
    /// is passed in beside it.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, "V1.2.3_gp_57_Pro")]
    [InlineData(false, false, 1, "V1.2.3_gp_57_Standard")]
    [InlineData(true, false, 0, "V1.2.3_DEV_Pro")]
    [InlineData(true, true, 0, "V1.2.3_HotUp_57_Pro")]
    [InlineData(false, true, 2, "V1.2.3_HotUp_57_Standard")]
    public void The_version_label_names_version_branch_revision_and_edition(bool debug, bool hotfix, int moduleCtl, string expected)
    {
        Assert.Equal(expected, LoadingView.VersionText(new VersionLabelData("1.2.3", "gp", 12, moduleCtl), 57, debug, hotfix));
    }

    [Theory]
    [InlineData(true, "V1.2.3_gp_57_Pro")]
    [InlineData(false, "V1.2.3_gp_12_Pro")]
    public void The_revision_is_the_installed_one_else_the_packaged_one(bool installed, string expected)
    {
        HostUIEnvironment.DebugMode = () => false;
        HostUIEnvironment.ChannelRecord = () => new VersionLabelData("1.2.3", "gp", 12, 0);
        // Stored before the view is built; without the key the label falls back to the record's
        // 12.
        if (installed) _s.Preferences.SetInt(ZidirConst.SvnVersionKey, 57);

        var view = OpenView();

        Assert.Equal(expected, view.versionLabel!.Text);
    }
}
