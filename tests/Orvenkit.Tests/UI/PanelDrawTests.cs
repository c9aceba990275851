/*
 * Tests how panels and widgets are ordered, merged into draw calls, given render queues and
 * clipped. The tests build panels and sprites in a UIScene, call Step, and then read the outcome
 * from the widgets, from the panels' DrawCalls and from the batches of ui.Frame. Another Step is
 * needed after a change before those results are read again. The order in which objects are
 * created matters, because it breaks ties between equal depths.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Orvenkit.Tests.UI;

public class PanelDrawTests
{
    /// <summary>
    /// Gives widget names from first drawn to last. A negative DrawOrder is taken to mean the
    /// widget was not drawn, and such widgets are left out, so call this after a Step.
    /// </summary>
    private static List<string> DrawOrder(UIScene ui) =>
        ui.Engine.FindAll<Widget>().Where(w => w.DrawOrder >= 0).OrderBy(w => w.DrawOrder).Select(w => w.Name).ToList();

    [Fact]
    public void PanelsDrawByDepthThenCreationAndWidgetsByDepthThenCreation()
    {
        using var ui = new UIScene();
        var atlas = UIScene.MakeAtlas("atlas");
        var front = ui.AddPanel("front", 5);
        var back = ui.AddPanel("back", -1);
        var sameDepthLater = ui.AddPanel("later", 5);
        ui.Sprite("f2", atlas, "a", 2, front.SceneObject);
        ui.Sprite("f1", atlas, "a", 1, front.SceneObject);
        ui.Sprite("f1b", atlas, "a", 1, front.SceneObject); // same depth: made later, drawn later
        ui.Sprite("b9", atlas, "a", 9, back.SceneObject);
        ui.Sprite("l0", atlas, "a", 0, sameDepthLater.SceneObject);
        ui.Sprite("root", atlas, "a", 100); // on the root panel (depth 0)
        ui.Step();

        // Panel depth outranks widget depth: b9 comes first because its panel is at -1, and root,
        // at widget depth 100, still precedes f1 because panel 0 comes before panel 5.
        Assert.Equal(["b9", "root", "f1", "f1b", "f2", "l0"], DrawOrder(ui));
        Assert.Equal([back, ui.RootPanel, front, sameDepthLater], UIDrawSystem.For(ui.Engine).Panels);
    }

    [Fact]
    public void WidgetsSharingAnAtlasDrawInOneCallUntilAnotherAtlasComesBetween()
    {
        using var ui = new UIScene();
        var atlas = UIScene.MakeAtlas("one");
        var other = UIScene.MakeAtlas("two");
        var p = ui.AddPanel("p", 1);
        var s1 = ui.Sprite("s1", atlas, "a", 1, p.SceneObject);
        var s2 = ui.Sprite("s2", atlas, "b", 2, p.SceneObject);
        var s3 = ui.Sprite("s3", atlas, "a", 3, p.SceneObject);
        ui.Step();

        Assert.Single(p.DrawCalls);
        // A draw call keeps four vertices per quad, so three sprites give 12.
        Assert.Equal(12, p.DrawCalls[0].VertexCount);
        Assert.Same(s1.DrawCall, s3.DrawCall);
        Assert.Single(ui.Frame.Batches);
        // The batch holds triangles instead, six vertices per quad, so the same sprites give 18.
        Assert.Equal(18, ui.Frame.Batches[0].VertexCount);

        ui.Sprite("between", other, "a", 2, p.SceneObject); // after s2 at the same depth
        ui.Step();

        Assert.Equal(3, p.DrawCalls.Count);
        // The order is now s1, s2, between, s3, so the first call keeps two widgets and the others
        // have one each.
        Assert.Equal([2, 1, 1], p.DrawCalls.Select(d => d.Widgets.Count));
        Assert.Same(atlas.Texture, p.DrawCalls[0].Texture);
        Assert.Same(other.Texture, p.DrawCalls[1].Texture);
        // s1 and s3 share an atlas, but merging them would draw s3 beneath the sprite that has to
        // lie under it.
        Assert.NotSame(s1.DrawCall, s3.DrawCall);
        Assert.Equal(3, ui.Frame.Batches.Count);
    }

    [Fact]
    public void DrawCallsTakeRenderQueuesFrom3000AndOtherRenderersFitBetween()
    {
        using var ui = new UIScene();
        var atlas = UIScene.MakeAtlas("one");
        var other = UIScene.MakeAtlas("two");
        var back = ui.AddPanel("back", 1);
        var front = ui.AddPanel("front", 2);
        ui.Sprite("a1", atlas, "a", 0, back.SceneObject);
        // The invisible widget takes up a draw call of its own, which reserves a render queue
        // between a1 and a2.
        var slot = ui.Object("slot", back.SceneObject).AddComponent<InvisibleWidget>();
        slot.Depth = 1;
        ui.Sprite("a2", atlas, "a", 2, back.SceneObject);
        ui.Sprite("b1", other, "a", 0, front.SceneObject);
        int? reported = null;
        // Subscribed before the first Step, so that the queue assigned there is reported.
        slot.RenderQueueChanged += q => reported = q;

        // A foreign renderer on the UI layer, given the invisible widget's queue by an effect.
        var effectObject = ui.Object("effect");
        var effect = effectObject.AddComponent<QuadRenderer>();
        effect.Texture = Texture2D.Solid(2, 2, Color.Red);
        ui.Step();
        // The slot's queue is read from the draw call that the first Step made; the second Step
        // then draws the effect with it.
        effect.RenderQueue = slot.DrawCall!.RenderQueue;
        ui.Step();

        Assert.Equal([3000, 3001, 3002], back.DrawCalls.Select(d => d.RenderQueue));
        Assert.Equal([3003], front.DrawCalls.Select(d => d.RenderQueue));
        Assert.Equal(3001, reported);
        // The root panel draws nothing and takes no queue.
        Assert.Empty(ui.RootPanel.DrawCalls);

        var batches = ui.Frame.Batches;
        // Queue 3001 occurs twice, for the slot and for the effect. The panel's own batch comes
        // first on a tie, which puts the effect at index 2.
        Assert.Equal([3000, 3001, 3001, 3002, 3003], batches.Select(b => b.RenderQueue));
        Assert.Same(effect.Texture, batches[2].Texture);
        // The slot's batch may be empty or hold triangles, as long as they cover no area.
        Assert.Equal(0, batches[1].VertexCount == 0 ? 0 : Area(batches[1]));
    }

    /// <summary>
    /// Adds half the absolute cross product of each vertex triple, so triangles of opposite winding
    /// do not cancel out. Fewer than three vertices give 0.
    /// </summary>
    private static float Area(DrawBatch b)
    {
        float area = 0;
        for (int i = 0; i + 2 < b.VertexCount; i += 3)
        {
            var (p, q, r) = (b.Vertices[i], b.Vertices[i + 1], b.Vertices[i + 2]);
            area += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return area;
    }

    [Fact]
    public void NestedClipsIntersectAndCullWidgetsOutside()
    {
        using var ui = new UIScene();
        var atlas = UIScene.MakeAtlas("one");
        var outer = ui.AddPanel("outer", 1);
        outer.Clipping = PanelClipping.Rectangle;
        // ClipRegion is given as centre and size, unlike WorldClipRect, which holds the minimum
        // and maximum corners.
        outer.ClipRegion = new Vector4(0, 0, 200, 200);        // x -100..100, y -100..100
        var inner = ui.AddPanel("inner", 2, outer.SceneObject);
        inner.Transform.LocalPosition = new Vector3(100, 0, 0);
        inner.Clipping = PanelClipping.SoftClip;
        inner.ClipSoftness = new Vector2(5, 5);
        inner.ClipRegion = new Vector4(0, 50, 100, 100);       // world x 50..150, y 0..100
        var inside = ui.Sprite("inside", atlas, "a", 0, inner.SceneObject, -30, 50);     // world (70, 50)
        var clippedByOuter = ui.Sprite("outerOff", atlas, "a", 0, inner.SceneObject, 30, 50); // world (130, 50): inside inner only
        var belowInner = ui.Sprite("below", atlas, "a", 0, inner.SceneObject, -30, -40); // world (70, -40): inside outer only
        ui.Step();

        // The inner x range 50..150 is cut by the outer -100..100 to 50..100, while y 0..100
        // already lies inside the outer range.
        Assert.Equal(new Vector4(50, 0, 100, 100), inner.WorldClipRect);
        Assert.True(inside.IsVisible);
        Assert.False(clippedByOuter.IsVisible);
        Assert.False(belowInner.IsVisible);
        // A culled widget must not keep a draw call, or it would still count as drawn.
        Assert.Null(clippedByOuter.DrawCall);

        // Screen pixels: design x 50..100 -> 690..740, design y 0..100 -> 260..360 (y down).
        var batch = Assert.Single(ui.Frame.Batches);
        // The screen centre is (640, 360), so the left edge is 640 + 50 = 690 and the top is 360 -
        // 100 = 260. The last two values are the inner panel's softness.
        Assert.Equal(new ClipRegion(690, 260, 50, 100, 5, 5), batch.Clip);

        // Scrolling the clip offset moves the clip and tells listeners.
        int moves = 0;
        inner.OnClipMove = _ => moves++;
        // The offset shifts the inner region from y 0..100 to -100..0, so the sprite at y 50 drops
        // out and the one at y -40 comes in.
        inner.ClipOffset = new Vector2(0, -100);
        ui.Step();
        Assert.Equal(1, moves);
        Assert.False(inside.IsVisible);
        Assert.True(belowInner.IsVisible);
        Assert.Same(belowInner, Assert.Single(Assert.Single(inner.DrawCalls).Widgets));
    }

    [Fact]
    public void ClipOfAPanelWithoutClippingIsItsParentsClip()
    {
        using var ui = new UIScene();
        var outer = ui.AddPanel("outer", 1);
        outer.Clipping = PanelClipping.Rectangle;
        outer.ClipRegion = new Vector4(0, 0, 100, 100);
        var inner = ui.AddPanel("inner", 2, outer.SceneObject);
        // No Step has run, so the rectangle has to be worked out when it is read.
        Assert.Equal(new Vector4(-50, -50, 50, 50), inner.WorldClipRect);
        Assert.False(inner.IsVisible(new Vector3(60, 0, 0)));
        Assert.True(inner.IsVisible(new Vector3(40, 0, 0)));
    }

    [Fact]
    public void RenderCallbackGetsTheWidgetsOwnMaterialCopy()
    {
        using var ui = new UIScene();
        var atlas = UIScene.MakeAtlas("one");
        var shared = new Material(Shader.Find("UI/Default"));
        var a = ui.Sprite("a", atlas, "a", 0);
        var b = ui.Sprite("b", atlas, "a", 1);
        // With the same atlas and material the two sprites could share a draw call; the callback
        // on b is what must keep them apart.
        a.Material = b.Material = shared;
        Material? seen = null;
        // The value is written to the material handed to the callback; the checks below show that
        // it reaches the batch and leaves the shared material unchanged.
        b.OnRender = m => { seen = m; m.SetFloat("_Range", 2f); };
        ui.Step();

        Assert.NotNull(seen);
        Assert.NotSame(shared, seen);
        Assert.Equal(2f, seen!.GetFloat("_Range"));
        Assert.False(shared.HasProperty("_Range"));
        Assert.NotSame(a.DrawCall, b.DrawCall);
        // Batch 1 is b's, because b has the higher depth.
        Assert.Same(seen, ui.Frame.Batches[1].Material);
    }
}
