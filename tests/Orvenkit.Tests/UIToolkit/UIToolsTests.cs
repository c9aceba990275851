/*
 * Checks the static UITools helpers on small object trees: path lookup, panel and widget depths,
 * grey and dark colouring, layers, parenting and cloning. Each test builds its tree in its own
 * ToolkitScene, calls the helper and reads the changed components back. Helpers given unusable
 * input are judged by the lines they log, which the scene collects by kind. Several tests put an
 * inactive child or an unrelated middle object in the tree to show how far a helper walks.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.UIToolkit;

public class UIToolsTests : IDisposable
{
    private readonly ToolkitScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Both items hold a Leaf, and the one under the second item is made first, so only the order
    /// of the items can decide the result. The lookup of "item" also shows that names are matched
    /// by case.
    /// </summary>
    [Fact]
    public void A_first_segment_matching_two_children_walks_into_the_first()
    {
        var root = _s.Object("Root");
        var first = _s.Object("Item", root);
        var second = _s.Object("Item", root);
        _s.Object("Leaf", second);
        var leaf = _s.Object("Leaf", first);

        Assert.Same(leaf, UITools.GetSceneObject("Item/Leaf", root));
        Assert.Null(UITools.GetChildObject("item", root));
    }

    [Fact]
    public void An_empty_path_gives_the_root_from_GetSceneObject_and_the_invalid_path_error_from_GetUIComponent()
    {
        var root = _s.Object("Root");
        root.AddComponent<Widget>();
        Assert.Same(root, UITools.GetSceneObject("", root));
        Assert.Same(root, UITools.GetSceneObject(null!, root));

        // The root does have a Widget, so the null comes from the empty path and not from a
        // missing component. The doubled spaces belong to the logged text and must match exactly.
        Assert.Null(UITools.GetUIComponent<Widget>("", root));
        Assert.Contains("Cascade Name  \"\"  is  an  invalid node path.", _s.Logged(EngineLogKind.Error));
        Assert.Null(UITools.GetSceneObject("Nope/There", root));
        Assert.Contains("Cascade Name  \"Nope/There\"  is  an  invalid node path.", _s.Logged(EngineLogKind.Error));
    }

    [Fact]
    public void GetSceneObjectPath_stops_below_the_UI_root()
    {
        var a = _s.Object("A");
        var c = _s.Object("C", _s.Object("B", a));
        Assert.Equal("A/B/C", UITools.GetSceneObjectPath(c, true));
        // The casts select the overload that takes any object. It resolves a component to the
        // object it sits on and gives null for a value that is neither, such as a string.
        Assert.Same(c, UITools.GetSceneObject((object)c.Transform));
        Assert.Null(UITools.GetSceneObject((object)"text"));
    }

    [Fact]
    public void ChangePanelDepth_gives_the_largest_new_depth_and_0_without_panels()
    {
        var plain = _s.Object("Plain");
        _s.Object("Child", plain);
        Assert.Equal(0, UITools.ChangePanelDepth(plain, 5));

        var root = _s.Object("Root");
        root.AddComponent<Panel>().Depth = 2;
        _s.Object("Inner", _s.Object("Mid", root)).AddComponent<Panel>().Depth = 7;
        // The amount is added to each panel, also below an object without one: 2 + 3 = 5 and 7 + 3
        // = 10, and the largest is returned.
        Assert.Equal(10, UITools.ChangePanelDepth(root, 3));
        // The depths become 5 - 20 = -15 and 10 - 20 = -10, yet the result is 0: the returned
        // maximum does not fall below zero, although the stored depths do.
        Assert.Equal(0, UITools.ChangePanelDepth(root, -20));
        Assert.Equal(new[] { -15, -10 }, UITools.GetPanelList(root).Select(p => p.Depth));
    }

    /// <summary>
    /// Grey works differently by widget type, so the way back differs too. A label loses its own
    /// colour, gradient and effect, while another widget gets a marker colour and keeps its alpha.
    /// The label sits on an inactive object to show that those are reached as well.
    /// </summary>
    [Fact]
    public void Grey_then_normal_from_grey_leaves_labels_grey_and_other_widgets_white()
    {
        var root = _s.Object("Root");
        var sprite = root.AddComponent<SpriteWidget>();
        sprite.Color = new Color(0.2f, 0.9f, 0.4f, 0.5f);
        var hidden = _s.Object("Hidden", root);
        hidden.SetActive(false);
        var label = hidden.AddComponent<Label>();
        label.Color = new Color(1, 0, 0);
        label.ApplyGradient = true;
        label.Effect = LabelEffect.Outline;

        UITools.SetRootGrey(root);
        Assert.Equal(new Color(0, 0, 1, 0.5f), sprite.Color);
        // The label gets a weighted brightness in all three channels; pure red counts 0.299, so
        // (1, 0, 0) becomes 0.299 throughout.
        Assert.Equal(new Color(0.299f, 0.299f, 0.299f), label.Color);
        Assert.False(label.ApplyGradient);
        Assert.Equal(LabelEffect.None, label.Effect);

        UITools.SetRootNorFromGrey(root);
        // The sprite returns to white, not to its earlier (0.2, 0.9, 0.4), because the original
        // colour is not kept.
        Assert.Equal(new Color(1, 1, 1, 0.5f), sprite.Color);
        Assert.Equal(new Color(0.299f, 0.299f, 0.299f), label.Color);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, 0.5f, 0f)]
    [InlineData(0.25f, 0.75f, 1f, 0.25f, 0.75f, 1f)]
    public void Dark_then_normal_restores_every_channel_up_to_1(float r, float g, float b, float er, float eg, float eb)
    {
        var w = _s.Object("W").AddComponent<Widget>();
        w.Color = new Color(r, g, b, 0.3f);
        UITools.SetRootDark(w.SceneObject);
        // Dark multiplies each colour channel by 0.6 and normal divides by it again: 0.5 becomes
        // 0.3 and then 0.5. The rounding this causes is why channels are compared to 5 places,
        // while the untouched alpha is compared exactly.
        Assert.Equal(r * 0.6f, w.Color.R, 5);
        UITools.SetRootNormal(w.SceneObject);
        Assert.Equal(er, w.Color.R, 5);
        Assert.Equal(eg, w.Color.G, 5);
        Assert.Equal(eb, w.Color.B, 5);
        Assert.Equal(0.3f, w.Color.A);
    }

    [Fact]
    public void A_channel_raised_past_the_dark_level_is_clipped_to_1_by_normal()
    {
        var label = _s.Object("L").AddComponent<Label>();
        UITools.SetRootDark(label.SceneObject);
        Assert.Equal(0f, label.EffectColor.A);
        // Normal cannot tell that the colour was set after darkening and divides anyway: 0.9 / 0.6
        // = 1.5 is cut to 1, 0.3 / 0.6 gives 0.5 and 0.6 / 0.6 gives 1. Only green is rounded
        // before the comparison, since the division may leave it slightly off.
        label.Color = new Color(0.9f, 0.3f, 0.6f);
        UITools.SetRootNormal(label.SceneObject);
        Assert.Equal(new Color(1f, 0.5f, 1f), label.Color with { G = MathF.Round(label.Color.G, 5) });
        Assert.Equal(1f, label.EffectColor.A);
        Assert.True(label.ApplyGradient);
    }

    [Fact]
    public void Null_objects_and_unknown_layers_warn_and_change_nothing()
    {
        var go = _s.Object("Go");
        go.Layer = 3;
        UITools.SetSceneObjectLayer(go, "NoSuchLayer");
        Assert.Equal(3, go.Layer);
        UITools.SetRootGrey(null!);
        UITools.SetAlphaVal(null!, 0);
        UITools.AddWidgetDepth(null!, 1);
        UITools.SetWidgetDepth(go, 4);
        UITools.SetComponentEnable("not a component", true);
        var warnings = _s.Logged(EngineLogKind.Warning).ToList();
        Assert.Contains(warnings, w => w.Contains("NoSuchLayer"));
        Assert.Contains("[UITools.SetWidgetDepth]The obj has not UIWidget Component!!", warnings);
        Assert.Contains("obj can not  set Enable True", warnings);
        // Six unusable calls are made above, so at least six warnings are due; the open bound lets
        // a helper log more than one.
        Assert.True(warnings.Count >= 6);
    }

    [Fact]
    public void Layers_depths_and_sizes_reach_the_whole_subtree_or_the_object_as_told()
    {
        var root = _s.Object("Root");
        var own = root.AddComponent<Widget>();
        var child = _s.Object("Child", root);
        child.SetActive(false);
        var inner = child.AddComponent<Widget>();
        UITools.SetSceneObjectLayer(root, "ChildUI");
        UITools.AddWidgetDepth(root, 3);
        UITools.SetUIWidgetSize(root, 40, 50);
        // Layer and added depth reach the inactive child too, but the size stays with the object
        // itself, so the child keeps its width of 100.
        Assert.Equal((UILayers.Child, UILayers.Child), (root.Layer, child.Layer));
        Assert.Equal((3, 3), (own.Depth, inner.Depth));
        Assert.Equal((40, 50, 100), (own.Width, own.Height, inner.Width));
    }

    /// <summary>
    /// Unlike SetSceneObjectLayer, which walks the subtree, parenting changes the layer of the
    /// moved object alone, so its own children stay on their old layer.
    /// </summary>
    [Fact]
    public void SetParent_resets_the_child_and_takes_the_parents_layer_for_the_child_only()
    {
        var parent = _s.Object("P");
        parent.Layer = 7;
        var sub = _s.Object("S");
        var grandchild = _s.Object("G", sub);
        sub.Transform.LocalPosition = new Vector3(5, 6, 7);
        sub.Transform.LocalScale = new Vector3(2, 2, 2);
        UITools.SetParent(parent, sub);
        Assert.Same(parent, sub.Parent);
        Assert.Equal(Vector3.Zero, sub.Transform.LocalPosition);
        Assert.Equal(Vector3.One, sub.Transform.LocalScale);
        Assert.Equal(7, sub.Layer);
        Assert.NotEqual(7, grandchild.Layer);
    }

    [Fact]
    public void A_clone_copies_settings_and_points_references_into_the_copy()
    {
        var src = _s.Object("Src");
        var w = src.AddComponent<Widget>();
        w.Width = 33;
        var mark = _s.Object("Mark", src).AddComponent<Widget>();
        var toggle = src.AddComponent<Toggle>();
        toggle.Mark = mark;
        UITools.AddEvtArg(src, "c", "onClick");
        var into = _s.Object("Into");
        src.Transform.LocalScale = new Vector3(3, 3, 3);

        var copy = UITools.CloneSceneObject(src, into, "Copy")!;

        Assert.Equal("Copy", copy.Name);
        Assert.Same(into, copy.Parent);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(33, copy.GetComponent<Widget>()!.Width);
        var copiedMark = UITools.GetChildObject("Mark", copy)!.GetComponent<Widget>();
        // A reference to an object inside the source must lead to its counterpart in the copy;
        // otherwise the new toggle would drive the source's mark.
        Assert.Same(copiedMark, copy.GetComponent<Toggle>()!.Mark);
        // Event bindings are left out of the copy, so a clone that should answer clicks has to be
        // bound again.
        Assert.Empty(copy.GetComponents<UIEventHandle>());
    }
}
