/*
 * Checks the guide mask, an overlay that dims the screen except for a hole over a target widget.
 * ShowMask leaves a command that a rendered frame turns into a matrix, offsets and a keyword on
 * the overlay's material, so the tests mostly call it, step once and read the material back. The
 * constructor makes a target covering (0, 0) to (200, 100) and steps a frame so that the material
 * exists. ResetMask needs no frame to take effect.
 */
using System.Numerics;
using Orvenkit.Desktop.Raylib;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.UI;
using Tessarin;

namespace Orvenkit.Tests.UIToolkit;

public class GuideMaskTests : IDisposable
{
    private readonly ToolkitScene _s = new();
    private readonly GuideMask _mask;
    private readonly Widget _target;

    public GuideMaskTests()
    {
        _target = _s.Object("Target").AddComponent<Widget>();
        _target.Width = 200;
        _target.Height = 100;
        _target.Transform.LocalPosition = new Vector3(100, 50, 0);
        _mask = GuideMask.CreateOverlay(_s.Pointer.UI.Root.SceneObject, 1280, 720, new Color(0, 0, 0, 0.7f), 50);
        _s.Pointer.Step();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Looked up afresh at each use, and usable only once a frame has drawn the overlay, which the
    /// constructor's step sees to.
    /// </summary>
    private Material Material => _mask.currentMaterial!;

    /// <summary>Where the hole's matrix puts the overlay point that lies at a world point (the overlay is at the origin).</summary>
    private Vector2 MaskPoint(Vector3 world)
    {
        // The point is a row vector with w 1, so the matrix's translation counts; rounding hides
        // float error.
        var q = Vector4.Transform(new Vector4(world, 1), Material.GetMatrix(GuideMask.MatrixProperty));
        return new Vector2(MathF.Round(q.X, 4), MathF.Round(q.Y, 4));
    }

    /// <summary>Moves the target one unit each frame for so many frames; how many frames the hole moved with it.</summary>
    private int FramesTracked(int frames)
    {
        int moved = 0;
        // Taken before the first move so that the first frame counts too. The target moves each
        // frame, so an unchanged matrix means the hole did not follow.
        var last = Material.GetMatrix(GuideMask.MatrixProperty);
        for (int i = 0; i < frames; i++)
        {
            _target.Transform.LocalPosition += new Vector3(1, 0, 0);
            _s.Pointer.Step();
            var now = Material.GetMatrix(GuideMask.MatrixProperty);
            if (now != last) moved++;
            last = now;
        }
        return moved;
    }

    [Fact]
    public void The_overlay_shader_name_is_the_one_the_desktop_defines() => Assert.Equal(UIShaders.GuideMaskName, GuideMask.ShaderName);

    [Fact]
    public void A_shown_mask_maps_the_target_rectangle_onto_0_to_1()
    {
        _mask.ShowMask(0.1f, _target, 0, 0.8f, 0);
        _s.Pointer.Step();
        Assert.Equal(new Vector4(0.1f, 1, 0, 0), Material.GetVector(GuideMask.ClipAttenProperty));
        // A hole coordinate is the distance from the target's lower left corner over its size: the
        // centre (100, 50) gives 100/200 and 50/100.
        Assert.Equal(new Vector2(0.5f, 0.5f), MaskPoint(new Vector3(100, 50, 0)));
        Assert.Equal(new Vector2(0, 0), MaskPoint(new Vector3(0, 0, 0)));
        Assert.Equal(new Vector2(1, 1), MaskPoint(new Vector3(200, 100, 0)));
        Assert.Equal(new Vector4(1, 1, 0, 0), Material.GetVector(GuideMask.OffsetProperty));
        Assert.False(Material.IsKeywordEnabled(GuideMask.UseUISpriteKeyword));
        Assert.Equal(0.8f, _mask.m_texture!.Alpha);
    }

    /// <summary>
    /// Duration 0 places the hole once, a negative one follows without end, and 2 lasts about 60 of
    /// these frames, with two frames of leeway either way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(2f, 58, 62)]
    [InlineData(-1f, 90, 90)]
    public void The_hole_follows_the_target_for_as_long_as_told(float duration, int least, int most)
    {
        _mask.ShowMask(0.1f, _target, 0, 1, duration);
        _s.Pointer.Step();
        Assert.InRange(FramesTracked(90), least, most);
    }

    [Fact]
    public void Following_for_good_ends_at_ResetMask_which_closes_the_hole()
    {
        _mask.ShowMask(0.1f, _target, 0, 1, -1);
        _s.Pointer.Step();
        Assert.Equal(5, FramesTracked(5));
        // No frame runs between the reset and the check, so the hole must close within the call.
        _mask.ResetMask();
        Assert.Equal(GuideMask.ClosedAtten, Material.GetVector(GuideMask.ClipAttenProperty));
        Assert.Equal(0, FramesTracked(5));
        // Regaining focus brings back only a hole still shown.
        _s.Engine.SetFocused(false);
        _s.Engine.SetFocused(true);
        Assert.Equal(GuideMask.ClosedAtten, Material.GetVector(GuideMask.ClipAttenProperty));
    }

    [Fact]
    public void ResetMask_before_any_render_changes_no_material_and_drops_the_waiting_mask()
    {
        var target = _s.Object("T2").AddComponent<Widget>();
        var fresh = GuideMask.CreateOverlay(_s.Pointer.UI.Root.SceneObject, 100, 100, Color.Black, 60);
        // This overlay has not been drawn yet, so ShowMask can only leave its command. The missing
        // property at the end shows that neither call wrote to the material.
        fresh.ShowMask(0.2f, target, 0, 1, 0);
        fresh.ResetMask();
        _s.Pointer.Step(2);
        Assert.Equal(GuideMaskCmd.None, fresh.cmdType);
        var drawn = fresh.m_texture!.DrawCall!.Material!;
        Assert.False(drawn.HasProperty(GuideMask.ClipAttenProperty));
    }

    [Fact]
    public void A_top_left_sprite_gets_an_offset_ending_with_the_rest_of_the_atlas_height()
    {
        var atlas = UIScene.MakeAtlas("Guide");
        var sprite = _s.Pointer.UI.Sprite("Icon", atlas, "a", 3);
        _mask.ShowMask(0.05f, sprite, 1, 1, 0);
        _s.Pointer.Step();
        // The offset holds the sprite's width and height over the atlas size, then its left edge
        // and the room beneath it. For a 16 high sprite in the top row that room is (64 - 16) / 64
        // = 0.75.
        Assert.Equal(new Vector4(16 / 64f, 16 / 64f, 0, (64 - 16) / 64f), Material.GetVector(GuideMask.OffsetProperty));
        Assert.True(Material.IsKeywordEnabled(GuideMask.UseUISpriteKeyword));
        Assert.Same(atlas.Texture, Material.GetTexture(GuideMask.MaskTexProperty));
        Assert.Equal(new Vector4(16 / 64f, 16 / 64f, 16 / 64f, 0.75f), GuideMask.SpriteOffset(atlas.GetSprite("b")!, 64, 64));
    }

    [Fact]
    public void A_target_of_the_wrong_kind_is_refused_and_a_missing_atlas_or_size_divides_by_nothing()
    {
        // Kind 1 wants a sprite and the target is a plain Widget, so no command is left waiting.
        _mask.ShowMask(0.1f, _target, 1, 1, 0);
        Assert.Equal(GuideMaskCmd.None, _mask.cmdType);
        Assert.Contains(_s.Logged(EngineLogKind.Warning), l => l.Contains("[GuideMask.ShowMask]"));

        var orphan = _s.Object("Orphan").AddComponent<SpriteWidget>();
        _mask.ShowMask(0.1f, orphan, 1, 1, 0);
        _s.Pointer.Step();
        // With no atlas there is no size to divide by, and the offset stays at the values used for
        // a plain rectangle.
        Assert.Equal(new Vector4(1, 1, 0, 0), Material.GetVector(GuideMask.OffsetProperty));
        Assert.Null(Material.GetTexture(GuideMask.MaskTexProperty));

        _target.Width = 0;
        _mask.ShowMask(0.1f, _target, 0, 1, 0);
        _s.Pointer.Step();
        Assert.Equal(new Vector4(0.1f, 0, 0, 0), Material.GetVector(GuideMask.ClipAttenProperty));
        // M11 scales x by one over the target's width, so dividing by a width of 0 would make it
        // infinite.
        Assert.All(new[] { Material.GetMatrix(GuideMask.MatrixProperty).M11 }, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void Following_stops_when_the_target_is_destroyed()
    {
        _mask.ShowMask(0.1f, _target, 0, 1, -1);
        _s.Pointer.Step();
        // Following reads the target again and again; once it is gone the mask has to stop and
        // close the hole by itself, with no error logged from the render callback.
        _target.SceneObject.Destroy();
        _s.Pointer.Step(2);
        Assert.False(_mask.isAlwaysFollow);
        Assert.Equal(GuideMask.ClosedAtten, Material.GetVector(GuideMask.ClipAttenProperty));
        Assert.DoesNotContain(_s.Logged(EngineLogKind.Error), l => l.Contains("render callback"));
    }
}
