/*
 * Checks how widgets and panels turn their settings into alpha, corners, vertices and bounds. Each
 * test builds a small tree in its own UIScene and compares it with numbers worked out by hand.
 * FinalAlpha, WorldCorners and UIBounds.Relative are read straight after the settings change,
 * while vertex colours and batches are read after Step, which fills the geometry.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Orvenkit.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Alpha multiplies down the tree: 0.5 above and 0.8 of its own give 0.4, whether a Panel or a
    /// Widget stands above.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.8f, 0.4f)]
    [InlineData(true, 0.5f, 0.8f, 0.4f)]
    [InlineData(false, 1f, 0f, 0f)]
    public void FinalAlphaMultipliesTheNearestWidgetOrPanelAbove(bool parentIsPanel, float parentAlpha, float ownAlpha, float expected)
    {
        using var ui = new UIScene();
        var parent = ui.Object("parent");
        IUIElement parentElement = parentIsPanel ? parent.AddComponent<Panel>() : parent.AddComponent<Widget>();
        parentElement.Alpha = parentAlpha;
        // An object without widgets between them does not break the chain.
        var middle = ui.Object("middle", parent);
        var child = ui.Object("child", middle).AddComponent<Widget>();
        child.Alpha = ownAlpha;

        Assert.Equal(expected, child.FinalAlpha, 4);
    }

    [Fact]
    public void FinalAlphaReachesTheVertexColours()
    {
        using var ui = new UIScene();
        var atlas = UIScene.MakeAtlas("atlas");
        var group = ui.Object("group").AddComponent<Widget>();
        group.Alpha = 0.5f;
        var s = ui.Sprite("s", atlas, "a", 0, group.SceneObject);
        ui.Step();
        // Half of 255 is 127.5, which is expected to round up to 128.
        Assert.All(s.Geometry.Colors, c => Assert.Equal(128, c.A));

        group.Alpha = 1f;
        // The changed group alpha reaches the child's vertex colours through another step, though
        // nothing on the child itself was touched.
        ui.Step();
        Assert.All(s.Geometry.Colors, c => Assert.Equal(255, c.A));
    }

    /// <summary>
    /// The rows give the rectangle with the pivot at the origin; the asserts add the object's
    /// position (10, 5). TopRight, for example, spans (-100, -40) to (0, 0), so its corners run
    /// from (-90, -35) to (10, 5).
    /// </summary>
    [Theory]
    [InlineData(Pivot.Center, -50, -20, 50, 20)]
    [InlineData(Pivot.BottomLeft, 0, 0, 100, 40)]
    [InlineData(Pivot.TopRight, -100, -40, 0, 0)]
    [InlineData(Pivot.Top, -50, -40, 50, 0)]
    [InlineData(Pivot.Left, 0, -20, 100, 20)]
    public void PivotPlacesTheRectangleAroundThePosition(Pivot pivot, float x0, float y0, float x1, float y1)
    {
        using var ui = new UIScene();
        var w = ui.Object("w", null, 10, 5).AddComponent<Widget>();
        w.Width = 100;
        w.Height = 40;
        w.Pivot = pivot;

        var c = w.WorldCorners;
        Assert.Equal(new Vector3(x0 + 10, y0 + 5, 0), c[0]); // bottom-left
        Assert.Equal(new Vector3(x0 + 10, y1 + 5, 0), c[1]); // top-left
        Assert.Equal(new Vector3(x1 + 10, y1 + 5, 0), c[2]); // top-right
        Assert.Equal(new Vector3(x1 + 10, y0 + 5, 0), c[3]); // bottom-right
    }

    [Fact]
    public void WorldCornersFollowParentScale()
    {
        using var ui = new UIScene();
        var parent = ui.Object("p", null, 100, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var w = ui.Object("w", parent, 10, 0).AddComponent<Widget>();
        w.Width = 20;
        w.Height = 10;

        // The centre lies at 100 + 2 x 10 = 120 and the doubled size is 40 x 20, so x runs from
        // 100 to 140 and y from -10 to 10.
        var c = w.WorldCorners;
        Assert.Equal(new Vector3(100, -10, 0), c[0]);
        Assert.Equal(new Vector3(140, 10, 0), c[2]);
    }

    [Fact]
    public void PostFillCallbackCanMoveVertices()
    {
        using var ui = new UIScene();
        var atlas = UIScene.MakeAtlas("atlas");
        var s = ui.Sprite("s", atlas, "a", 0);
        s.OnPostFill = (w, count, verts, uvs, colors) =>
        {
            for (int i = 0; i < count; i++) verts[i] += new Vector3(0, 100, 0);
        };
        ui.Step();

        var dc = s.DrawCall!;
        // The draw call's render queue picks out its batch. Screen y grows downwards, so the
        // smallest y is the sprite's top: the centre 360, less 100 for the move, less 10 for half
        // its height.
        var b = ui.Frame.Batches.Single(x => x.RenderQueue == dc.RenderQueue);
        // Design y +100 is 100 pixels up on a 720-high screen fitted by height.
        Assert.Equal(360 - 100 - 10, b.Vertices.Take(b.VertexCount).Min(v => v.Y), 3);
    }
}

public class UIBoundsTests
{
    [Fact]
    public void BoundsHoldEveryWidgetBelowInTheGivenSpaceInactiveIncluded()
    {
        using var ui = new UIScene();
        var view = ui.Object("view", null, 100, 100);
        var content = ui.Object("content", view);
        var a = ui.Object("a", content, -50, 0).AddComponent<Widget>();
        a.Width = a.Height = 20;
        var b = ui.Object("b", content, 80, 30).AddComponent<Widget>();
        b.Width = 40; b.Height = 10;
        b.SceneObject.SetActive(false);

        // Widget a covers x -60 to -40 and y -10 to 10; b covers x 60 to 100 and y 25 to 35. The
        // view's own offset of (100, 100) drops out because the result is in the view's space.
        Assert.Equal(new UIRectBounds(new(-60, -10), new(100, 35)), UIBounds.Relative(view.Transform, content.Transform));
        Assert.Equal(new UIRectBounds(new(-60, -10), new(-40, 10)), UIBounds.Relative(view.Transform, content.Transform, includeInactive: false));
        // With no widget below, the result is null rather than an empty rectangle.
        Assert.Null(UIBounds.Relative(view.Transform, ui.Object("empty").Transform));
    }
}
