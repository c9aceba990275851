/*
 * Opens panels through PanelManager and tells the two sources apart by the builtin list. The
 * replaced InstantiateBuiltin hook records each path it is asked for, so a panel that opened
 * without an entry there came from a bundle. The manager is a shared instance and the UI hooks are
 * static, so the constructor and Dispose release the one and Dispose resets the other.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Bundles;
using Orvenkit.Tests.Assets;
using Tessarin;

namespace Orvenkit.Tests.Lua;

/// <summary>Panels whose path the bundle list names open from their bundle; all others from the built-in resources.</summary>
public class PanelManagerBundleTests : AssetTestBase
{
    private const string Shop = "UI/Panels/Shop";
    private readonly SceneObject root;
    private readonly List<string> builtin = new();

    public PanelManagerBundleTests()
    {
        root = new SceneObject(Host.Engine, "UIRoot");
        HostUIEnvironment.UIRoot = () => root;
        HostUIEnvironment.InstantiateBuiltin = (path, name, parent) =>
        {
            builtin.Add(path);
            return new SceneObject(Host.Engine, name, parent);
        };
        PanelManager.getInstance().OnRelease();
    }

    public override void Dispose()
    {
        PanelManager.getInstance().OnRelease();
        HostUIEnvironment.Reset();
        base.Dispose();
    }

    private void WriteShopBundle()
    {
        // The template is stored under the same path CreatePanel is asked for; WriteConfig then
        // writes the list that makes the path known.
        Content.Add(new BundleWriter("panels").AddTemplate(Shop, SampleAssets.TemplateJson("Shop")));
        Content.WriteConfig();
    }

    [Fact]
    public void A_panel_the_bundle_list_names_opens_from_its_bundle_under_the_ui_root()
    {
        WriteShopBundle();

        var shop = PanelManager.getInstance().CreatePanel(Shop, "ShopPanel", true)!;
        var other = PanelManager.getInstance().CreatePanel("UI/Panels/NotListed", "Other", false);

        Assert.Equal("ShopPanel", shop.Name);
        Assert.Same(root, shop.Parent);
        Assert.True(shop.ActiveSelf);
        Assert.NotNull(other);
        Assert.Equal(new[] { "UI/Panels/NotListed" }, builtin);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Without_a_bundle_list_and_in_debug_builds_every_panel_comes_from_the_built_in_resources()
    {
        // No bundle list has been written at this point. The second panel is in a list, but debug
        // mode keeps it from being used.
        Assert.NotNull(PanelManager.getInstance().CreatePanel(ZidirConst.LoadingViewPath, "Loading", false));
        WriteShopBundle();
        AppConst.DebugMode = true;
        Assert.NotNull(PanelManager.getInstance().CreatePanel(Shop, "ShopPanel", false));

        Assert.Equal(new[] { ZidirConst.LoadingViewPath, Shop }, builtin);
        Assert.Empty(Log.Errors);
    }
}
