/*
 * Tests small screen components: the choice of a background by aspect ratio, a camera's start
 * position, a flicker shader's range, and a line built from points. Each test has its own UIScene,
 * because xUnit makes a new instance per test. Components act when the scene steps, so the tests
 * set fields first, step, and then read objects, materials or the frame's batches. The line's
 * points are the exception: they are added by direct calls after a step and can be read at once.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.UI;
using Tessarin;

namespace Orvenkit.Tests.UIEffects;

public class ScreenEffectsTests : IDisposable
{
    private readonly UIScene _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(2340, 1080, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(1024, 768, false)]
    [InlineData(1080, 1920, false)]
    public void The_wide_background_shows_from_sixteen_by_nine_up(int width, int height, bool wide)
    {
        // 16:9 is about 1.78 and itself counts as wide: 1920 x 1080 lies exactly on the limit,
        // while 1024 x 768 is 1.33 and falls below it.
        _s.Engine.Screen.SetSize(width, height);
        var bg1 = new SceneObject(_s.Engine, "bg1");
        var bg2 = new SceneObject(_s.Engine, "bg2");
        var adapt = new SceneObject(_s.Engine, "adapt").AddComponent<UIBGAdapt>();
        adapt.bg1 = bg1;
        adapt.bg2 = bg2;
        _s.Step();
        Assert.Equal((!wide, wide), (bg1.ActiveSelf, bg2.ActiveSelf));
    }

    [Fact]
    public void The_colour_camera_puts_its_camera_at_its_origin()
    {
        var o = new SceneObject(_s.Engine, "colour camera");
        o.AddComponent<Camera>();
        o.AddComponent<ColorCamera>().originPos = new Vector3(5, -2, -10);
        _s.Step();
        Assert.Equal(new Vector3(5, -2, -10), o.Transform.Position);
    }

    [Fact]
    public void The_flicker_sets_its_range_on_the_material_about_to_draw_the_texture()
    {
        var o = _s.Object("flicker");
        var texture = o.AddComponent<TextureWidget>();
        texture.Texture = Texture2D.Solid(4, 4, Color.White);
        texture.Width = texture.Height = 40;
        texture.Material = new Material(Shader.Find(EffectShaderNames.Flicker));
        o.AddComponent<FlickerControl>().range = 0.35f;
        _s.Step();
        _s.Step();
        // The draw call draws with its own copy of the widget's material: that is the one about to be used.
        var drawn = _s.Frame.Batches.Single(b => b.Material?.Shader.Name == EffectShaderNames.Flicker).Material!;
        Assert.Equal(0.35f, drawn.GetFloat(EffectShaderNames.FlickerRange));
    }

    /// <summary>
    /// Counting from 0, point i lies (i + 1) / 20 of the way along, with z at -1: the start itself
    /// is left out and the end is the last point. In the second case the way from (10, 5) to zero
    /// is turned round to (10, 5), so the points run from (10.5, 5.25) up to (20, 10).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Generated => new()
    {
        { Vector3.Zero, new Vector3(10, 5, 0), new Vector3(0.5f, 0.25f, -1), new Vector3(10, 5, -1) },
        { new Vector3(10, 5, 0), Vector3.Zero, new Vector3(10.5f, 5.25f, -1), new Vector3(20, 10, -1) },
    };

    [Theory]
    [MemberData(nameof(Generated))]
    public void Generated_points_always_rise_to_the_right(Vector3 from, Vector3 to, Vector3 first, Vector3 last)
    {
        var o = new SceneObject(_s.Engine, "graph");
        var line = o.AddComponent<LineRenderer>();
        var liner = o.AddComponent<CrashLiner>();
        _s.Step();
        liner.GenerateListPoint(from, to);

        Assert.Equal(20, liner.resultList.Count);
        Assert.Equal((first, last), (liner.resultList[0], liner.resultList[^1]));
        Assert.Equal((20, 0.2f, 0.2f), (line.PositionCount, line.StartWidth, line.EndWidth));
        Assert.Equal(last, line.GetPosition(19));
        liner.GenerateListPoint(new Vector3(3, 0, 0), new Vector3(3, 9, 0));
        Assert.Equal(20, liner.resultList.Count); // the same x at both ends: nothing
    }

    [Fact]
    public void Points_are_added_once_each_and_cleared_and_the_line_draws_its_segments()
    {
        // Mask 1 has only bit 0 set, so the camera draws layer 0 alone.
        new SceneObject(_s.Engine, "cam").AddComponent<Camera>().CullingMask = 1;
        var o = new SceneObject(_s.Engine, "graph");
        var line = o.AddComponent<LineRenderer>();
        var liner = o.AddComponent<CrashLiner>();
        _s.Step();
        liner.AddListPoint(0, 0);
        liner.AddListPoint(0, 0);
        Assert.Single(liner.resultList);
        Assert.Equal(1, line.PositionCount);
        liner.AddListPoint(100, 0);
        liner.AddListPoint(100, 50);
        line.StartWidth = line.EndWidth = 10;
        _s.Step();

        // Three points make two segments, each a quad of 6 vertices, so the line is the batch with
        // 12.
        var batch = _s.Frame.Batches.Single(b => b.VertexCount == 12);
        // The first segment runs right from the centre, 10 wide: 5 above and below it.
        var first = batch.Vertices.Take(6).ToArray();
        // One unit is one pixel here and the world's origin is at (640, 360), so x runs from 640
        // to 740 and y from 355 to 365.
        Assert.Equal((640f, 740f, 355f, 365f), (first.Min(v => v.X), first.Max(v => v.X), first.Min(v => v.Y), first.Max(v => v.Y)));
        liner.ClearLinerData();
        Assert.Equal(0, line.PositionCount);
        var bare = new SceneObject(_s.Engine, "bare").AddComponent<CrashLiner>();
        bare.AddListPoint(1, 2); // no line renderer: the points are kept, nothing is drawn
        Assert.Single(bare.resultList);
    }
}
