/*
 * Checks the rules by which PanelManager creates, reuses and destroys panels, keyed by template
 * path. Ordinary panels are destroyed on request, but the only scene panel is kept waiting until
 * another scene panel is created. The tests work on the manager's shared instance, which the
 * fixture's Dispose releases through OnRelease, so that one test's panels do not reach the next.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.HostUI;

public class PanelRulesTests : IDisposable
{
    private readonly HostUIScene _s = new();
    private readonly PanelManager _panels = PanelManager.getInstance();

    public PanelRulesTests()
    {
        // The templates have a position of 5, 5, 0 and a scale of 2, so a panel that ends at zero
        // and one proves that CreatePanel reset them.
        foreach (var name in new[] { "Lobby", "Shop", "Toast" })
            _s.AddTemplate("UI/Test/" + name, "{ \"name\": \"" + name + "\", \"position\": [5, 5, 0], \"scale\": [2, 2, 2], \"children\": [ { \"name\": \"Title\", \"components\": [ { \"type\": \"Label\", \"Text\": \"-\" } ] } ] }");
        // Appended to the engine's copy of the resources, and before a panel is created, so the
        // title has a Chinese text to find.
        File.AppendAllText(Path.Combine(_s.Engine.Resources.Root, "Language", "PrefabLabelIn_ZH.txt"),
            "\n-------- Prefab:UI/Test/Shop.prefab\nShop/Title = \"商店\"\n");
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The null-forgiving operator fits only paths that have a template; the missing-template test
    /// calls CreatePanel itself to see the null.
    /// </summary>
    private SceneObject Create(string name, bool isScene) => _panels.CreatePanel("UI/Test/" + name, name + "Panel", isScene)!;

    [Fact]
    public void A_panel_is_made_once_per_path_and_activated_again_when_asked_for()
    {
        var first = Create("Shop", false);
        first.SetActive(false);

        var again = Create("Shop", false);

        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        // Counts the children as well as comparing references, so a second copy left under the
        // root would fail the test.
        Assert.Single(_panels.parent!.Transform.ChildList, c => c.SceneObject.Name == "ShopPanel");
    }

    [Fact]
    public void A_new_panel_sits_at_the_ui_root_origin_named_and_translated()
    {
        MultiLanguageUtil.SetPlayerLanguage("zh");

        var shop = Create("Shop", false);

        Assert.Equal("ShopPanel", shop.Name);
        Assert.Same(UIRoot.Find(_s.Engine)!.SceneObject, shop.Parent);
        Assert.Equal(Vector3.Zero, shop.Transform.LocalPosition);
        Assert.Equal(Vector3.One, shop.Transform.LocalScale);
        Assert.Equal("商店", shop.Transform.Find("Title")!.SceneObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_only_scene_panel_stays_until_the_next_scene_panel_arrives()
    {
        var lobby = Create("Lobby", true);

        // Lobby is the only scene panel here, so the request leaves it waiting, still alive and
        // registered.
        _panels.DestroyPanel("UI/Test/Lobby");
        Assert.True(lobby.IsAlive);
        Assert.True(_panels.panelDic.ContainsKey("UI/Test/Lobby"));

        Create("Shop", true);
        Assert.False(lobby.IsAlive);
        Assert.Empty(_panels.waitDestroyPanel);
    }

    [Fact]
    public void A_scene_panel_goes_at_once_while_another_scene_panel_is_there()
    {
        var lobby = Create("Lobby", true);
        var shop = Create("Shop", true);

        _panels.DestroyPanel("UI/Test/Lobby");

        Assert.False(lobby.IsAlive);
        Assert.True(shop.IsAlive);
        Assert.False(_panels.panelDic.ContainsKey("UI/Test/Lobby"));
    }

    [Fact]
    public void Other_panels_go_at_once_and_unknown_paths_are_ignored()
    {
        var toast = Create("Toast", false);

        _panels.DestroyPanel("UI/Test/Toast");
        _panels.DestroyPanel("UI/Test/Nothing");

        Assert.False(toast.IsAlive);
        Assert.Empty(_panels.panelDic);
    }

    [Fact]
    public void A_scene_panel_replaced_while_waiting_is_forgotten_and_made_anew_when_asked_for()
    {
        var lobby = Create("Lobby", true);
        _panels.DestroyPanel("UI/Test/Lobby");
        // Shop's arrival destroys the waiting Lobby, which must also leave the registry; otherwise
        // the next call could hand back a dead object.
        Create("Shop", true);

        var lobbyAgain = Create("Lobby", true);

        Assert.NotSame(lobby, lobbyAgain);
        Assert.True(lobbyAgain.IsAlive);
    }

    [Fact]
    public void A_waiting_scene_panel_asked_for_again_is_kept()
    {
        var lobby = Create("Lobby", true);
        _panels.DestroyPanel("UI/Test/Lobby");
        // Asking again must cancel the pending destroy as well as return the same panel, or Shop's
        // arrival would still destroy it.
        Assert.Same(lobby, Create("Lobby", true));

        Create("Shop", true);

        Assert.True(lobby.IsAlive);
    }

    [Fact]
    public void A_panel_destroyed_elsewhere_is_made_anew()
    {
        var shop = Create("Shop", false);
        // No DestroyPanel call tells the manager, so CreatePanel must notice that the object it
        // registered is dead.
        _s.Engine.DestroyNow(shop);

        var again = Create("Shop", false);

        Assert.True(again.IsAlive);
        Assert.NotSame(shop, again);
    }

    [Fact]
    public void A_missing_template_gives_null_with_the_error_and_registers_nothing()
    {
        Assert.Null(_panels.CreatePanel("UI/Test/Nothing", "X", true));

        Assert.True(_s.Logged(EngineLogKind.Error, "[ResourceManager.LoadAndInstance] the game(path = UI/Test/Nothing) is null! "));
        Assert.Empty(_panels.panelDic);
    }
}
