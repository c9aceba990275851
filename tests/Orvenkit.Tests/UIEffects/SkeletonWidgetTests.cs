/*
 * Tests widgets that give a skeleton or an effect a place among the sprites of a panel. The widget
 * takes part in depth sorting, and the render queue of its draw call is passed on to the materials
 * the skeleton or effect draws with; by default a SkeletonWidget does this through copies of its
 * own. The tests build widgets by depth, step the scene, and compare materials and queues or the
 * order of the frame's batches. The last test checks pixels in a real window.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Skeleton;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.Desktop;
using Orvenkit.Tests.Skeleton;
using Orvenkit.Tests.UI;
using Tessarin;
using static Orvenkit.Tests.Skeleton.WindowShot;

namespace Orvenkit.Tests.UIEffects;

public class SkeletonWidgetTests : IDisposable
{
    private readonly UIScene _s = new();
    private readonly Atlas _atlas = UIScene.MakeAtlas("Sprites");
    private readonly SkeletonData _data = SkeletonFixture.Load();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Widgets made here share one SkeletonData and so the same own material, which is why two of
    /// them need separate copies to draw at separate queues.
    /// </summary>
    private SkeletonWidget Widget(string name, int depth, float x = 0)
    {
        var o = _s.Object(name, x: x);
        o.AddComponent<SkeletonAnimation>().SkeletonData = _data;
        var w = o.AddComponent<SkeletonWidget>();
        w.Depth = depth;
        return w;
    }

    [Fact]
    public void The_skeleton_draws_between_the_sprites_below_and_above_its_widget_with_copies_of_its_materials()
    {
        _s.Sprite("below", _atlas, "a", 0);
        var widget = Widget("skel", 1);
        var other = Widget("other", 3, x: 200);
        _s.Sprite("above", _atlas, "a", 2);
        _s.Step();
        _s.Step();

        var own = _data.AtlasAssets[0].PrimaryMaterial;
        var copy = widget._customMaterials[own];
        Assert.Equal(SkeletonWidget.TempPrefix + own.Name, copy.Name);
        Assert.Same(copy, widget.Material);
        Assert.NotSame(copy, other._customMaterials[own]);
        // A batch counts as a sprite if it uses the sprite atlas; of the rest, those with 6
        // vertices or fewer are ignored. Depths 0 to 3 decide the expected order, not the order in
        // which the widgets were added.
        var order = _s.Frame.Batches.Where(b => b.VertexCount > 6 || b.Texture == _atlas.Texture)
            .Select(b => b.Texture == _atlas.Texture ? "sprite" : b.Material == copy ? "skel" : "other").ToArray();
        Assert.Equal(["sprite", "skel", "sprite", "other"], order);
        Assert.Equal(widget.DrawCall!.RenderQueue, copy.RenderQueue);
    }

    [Fact]
    public void Without_copies_the_skeletons_own_materials_take_the_queue_and_copies_come_back_when_asked()
    {
        _s.Sprite("below", _atlas, "a", 0);
        var widget = Widget("skel", 1);
        var renderer = widget.GetComponent<SkeletonRenderer>()!;
        widget.IsTempMat = false;
        _s.Step();
        _s.Step();

        var own = _data.AtlasAssets[0].PrimaryMaterial;
        Assert.Empty(renderer.CustomMaterialOverride);
        Assert.Same(own, widget.Material);
        Assert.Equal(widget.DrawCall!.RenderQueue, own.RenderQueue);

        // No step follows: the setter itself puts the copies back as overrides.
        widget.IsTempMat = true;
        Assert.Same(widget._customMaterials[own], renderer.CustomMaterialOverride[own]);
    }

    [Fact]
    public void Its_alpha_is_the_skeletons_alpha()
    {
        var widget = Widget("skel", 1);
        var renderer = widget.GetComponent<SkeletonRenderer>()!;
        widget.Alpha = 0.5f;
        _s.Step();

        Assert.Equal(0.5f, renderer.SkeletonColor.A);
        // The skeleton's three slots close the batch it shares with its widget's empty quad; the body comes first.
        var batch = _s.Frame.Batches.Single(b => b.Material == widget.Material);
        // Three slots of 6 vertices make up the last 18, so this index is the body's first vertex.
        // Half of 255 is 127.5, stored as 128.
        Assert.Equal(128, batch.Vertices[batch.VertexCount - 18].Color.A);
        // White is put back by hand so that a setter that ran again would show, by turning the
        // alpha to 0.5.
        renderer.SkeletonColor = Color.White;
        widget.Alpha = 0.5f; // the same value again: nothing happens
        Assert.Equal(1f, renderer.SkeletonColor.A);
    }

    [Fact]
    public void Without_a_skeleton_renderer_the_overrides_log_an_error()
    {
        var w = _s.Object("bare").AddComponent<SkeletonWidget>();
        // The first error comes from adding the component, before any step; changing IsTempMat
        // tries the overrides again and logs the second.
        Assert.Contains(_s.Log, l => l.kind == EngineLogKind.Error && l.text == "skeletonRenderer == null");
        w.IsTempMat = false;
        Assert.Equal(2, _s.Log.Count(l => l.text == "skeletonRenderer == null"));
    }

    [Fact]
    public void An_effect_widget_hands_its_queue_to_the_effects_material()
    {
        _s.Sprite("below", _atlas, "a", 0);
        var effect = _s.Object("effect").AddComponent<UIEffectWidget>();
        effect.Depth = 1;
        var material = new Material(Shader.Find("Test/Effect")) { RenderQueue = 2500 };
        effect.curMaterial = material;
        _s.Step();

        // The material's former queue is kept in oldRq. The effect's draw call comes right after
        // the sprite below and takes 3001, and the widget added later at depth 2 takes the next
        // one, 3002.
        Assert.Equal(2500, effect.oldRq);
        Assert.Same(material, effect.Material);
        Assert.Equal(3001, material.RenderQueue);
        var invisible = _s.Object("slot").AddComponent<UIInvisibleWidget>();
        invisible.Depth = 2;
        _s.Step();
        Assert.Equal(3002, invisible.DrawCall!.RenderQueue);
    }

    /// <summary>
    /// One bone with one 150 x 150 square, so the skeleton's pixels are a single flat colour and
    /// easy to place.
    /// </summary>
    private const string BigSquare = """
        { "atlases": ["Green"], "bones": [ { "name": "root" } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "square" } ],
          "attachments": { "body": { "square": { "sprite": "block", "width": 150, "height": 150 } } } }
        """;

    [WindowFact]
    public void In_a_window_the_skeleton_sits_between_two_sprites_and_half_alpha_shows_the_one_below()
    {
        var image = Take(e =>
        {
            var root = UIRoot.CreateStandard(e);
            var atlas = UIScene.MakeAtlas("Sprites");
            var green = new Atlas("Green", Texture2D.Solid(16, 16, Color.Green, "Green"), [new AtlasSprite("block", 0, 0, 16, 16)]);
            var data = SkeletonJson.Read(BigSquare, "Square", _ => green)!;
            SpriteWidget Sprite(string name, float x, int size, Color color, int depth)
            {
                var o = new SceneObject(e, name, root.SceneObject);
                o.Transform.LocalPosition = new System.Numerics.Vector3(x, 0, 0);
                var w = o.AddComponent<SpriteWidget>();
                w.Atlas = atlas;
                w.SpriteName = "a";
                w.Width = w.Height = size;
                w.Color = color;
                w.Depth = depth;
                return w;
            }
            var back = Sprite("back", 0, 600, Color.Red, 0);
            back.Height = 300;
            foreach (var (x, alpha) in new[] { (-150f, 1f), (150f, 0.5f) })
            {
                var o = new SceneObject(e, "skel", root.SceneObject);
                o.Transform.LocalPosition = new System.Numerics.Vector3(x, 0, 0);
                o.AddComponent<SkeletonAnimation>().SkeletonData = data;
                var w = o.AddComponent<SkeletonWidget>();
                w.Depth = 1;
                w.Alpha = alpha;
            }
            // Not quite (0, 0, 1): sprites tinted exactly so are greyed ones and draw grey.
            Sprite("front", -150, 60, new Color(0, 0, 0.97f), 2);
        });

        // The UI is drawn at a third of its size with its middle at (160, 120): x = -150 lands at
        // 110, the 150 wide skeleton covers 85 to 135 and the 60 wide sprite 100 to 120, so x = 90
        // shows the skeleton without the sprite.
        Shows(image, 110, 120, (0, 0, 255), "the sprite above the skeleton");
        Shows(image, 90, 120, (0, 255, 0), "the skeleton over the sprite below");
        // Half green over full red leaves about 128 of each.
        Shows(image, 210, 120, (128, 128, 0), "the half transparent skeleton");
        Shows(image, 160, 80, (255, 0, 0), "the sprite below alone");
    }
}
