/*
 * Tests a component that renders caster meshes from a light's view into a temporary texture and
 * projects that texture as a shadow onto other meshes. Scene builds the ground, crate and light,
 * Eye adds a viewing camera, and PixelOf turns a world point into the pixel to read in its
 * picture. The tests step a headless host and read the shadow image or the eye's picture; the last
 * one checks the same shadow in a real window. RenderTexture's pool of temporaries is static, so
 * it is emptied before and after each test to keep the counts of textures in use independent.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Desktop;
using Orvenkit.Tests.Net;
using Tessarin;
using static Orvenkit.Tests.Skeleton.WindowShot;

namespace Orvenkit.Tests.UIEffects;

public class ShadowProjectorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ShadowProjectorTests() => RenderTexture.ClearTemporaryPool();

    public void Dispose()
    {
        _host.Dispose();
        RenderTexture.ClearTemporaryPool();
    }

    private static readonly Color Grass = new(0.2f, 0.8f, 0.2f), Crate = new(0.9f, 0.2f, 0.1f);

    /// <summary>A green ground, a red crate above its middle on the caster layer, a light straight above.</summary>
    private static ShadowProjector Scene(GameEngine e, int downstep = 3)
    {
        // The ground's top is at y = 0 and the crate spans y = 1 to 2, which leaves a gap of 1
        // through which the eye can see the shadowed ground.
        new SceneObject(e, "ground").AddComponent<MeshRenderer3D>().Mesh =
            new MeshBuilder().Box(new Vector3(0, -0.1f, 0), new Vector3(10, 0.2f, 10), Grass).Build();
        var crate = new SceneObject(e, "crate") { Layer = LayerMask.NameToLayer(ShadowProjector.CasterLayer) };
        crate.AddComponent<MeshRenderer3D>().Mesh = new MeshBuilder().Box(new Vector3(0, 1.5f, 0), Vector3.One, Crate).Build();

        var light = new SceneObject(e, "light");
        light.Transform.Position = new Vector3(0, 6, 0);
        light.Transform.EulerAngles = new Vector3(90, 0, 0); // looking down
        light.AddComponent<Camera3D>();
        // Only the projector is given a field of view and clip planes here; the light camera's
        // matching values must be copied from it. At 30 degrees and 6 above the ground it reaches
        // about 6 * tan 15° = 1.6 to each side, so ground at x = 3 lies outside.
        var projector = light.AddComponent<Projector>();
        (projector.FieldOfView, projector.AspectRatio, projector.NearClipPlane, projector.FarClipPlane) = (30, 1, 0.5f, 20);
        projector.Material = new Material(MeshShaders.ShadowProjector);
        var shadow = light.AddComponent<ShadowProjector>();
        shadow.downstep = downstep;
        return shadow;
    }

    /// <summary>The viewing camera, from the front and above, looking at the crate.</summary>
    private static Camera3D Eye(GameEngine e, RenderTexture? target)
    {
        var eye = new SceneObject(e, "eye").AddComponent<Camera3D>();
        eye.Transform.Position = new Vector3(0, 5, -8);
        eye.Transform.EulerAngles = new Vector3(32, 0, 0);
        eye.BackgroundColor = Color.Black;
        eye.TargetTexture = target;
        return eye;
    }

    private static (int x, int y) PixelOf(Camera3D cam, Vector3 world, int w, int h)
    {
        // Viewport y grows upward and pixel y downward, hence 1 - v.Y: viewport (0.5, 0.75) in a
        // 128 x 128 picture is pixel (64, 32).
        var v = cam.WorldToViewportPoint(world);
        return ((int)(v.X * w), (int)((1 - v.Y) * h));
    }

    [Fact]
    public void It_sets_its_light_camera_and_projector_up_to_cast_the_casters_silhouette()
    {
        var shadow = Scene(_host.Engine);
        _host.Step();

        var cam = shadow._lightCamera!;
        var projector = shadow._projector!;
        var image = shadow._shadowTex!;
        Assert.Equal((341, 341, FilterMode.Bilinear, true), (image.Width, image.Height, image.FilterMode, image.IsTemporary));
        Assert.Equal(1 << LayerMask.ShadowCaster, cam.CullingMask);
        Assert.Equal(new Color(0, 0, 0, 0), cam.BackgroundColor);
        Assert.Same(image, cam.TargetTexture);
        Assert.Equal((MeshShaders.ShadowReplace, "RenderType"), (cam.ReplacementShader, cam.ReplacementTag));
        Assert.Same(image.Texture, projector.Material!.GetTexture("_ShadowTex"));
        // The projector has to skip the caster layer; otherwise the crate's own top would be
        // darkened by its shadow.
        Assert.True(projector.Ignores(LayerMask.ShadowCaster));
        Assert.Equal((1f, 0.5f, 20f, 30f), (cam.Aspect, cam.NearClip, cam.FarClip, cam.FieldOfView));

        // The crate seen from the light: black and opaque in the middle, the ground left out.
        Assert.Equal(new Color32(0, 0, 0, 255), image.Texture.GetPixel(170, 170));
        Assert.Equal(0, image.Texture.GetPixel(5, 5).A);
    }

    [Fact]
    public void The_ground_under_the_crate_is_darkened_and_the_ground_outside_the_projector_and_the_crate_are_not()
    {
        Scene(_host.Engine);
        var eye = Eye(_host.Engine, new RenderTexture(128, 128));
        _host.StepFrames(2);

        var tex = eye.TargetTexture!.Texture;
        // The sight line from (0, 5, -8) to this point passes the crate's front, z = -0.5, at a
        // height of about 0.43. That is below the crate's bottom at 1, so the eye sees ground and
        // not crate.
        var (sx, sy) = PixelOf(eye, new Vector3(0, 0, 0.2f), 128, 128);
        var (lx, ly) = PixelOf(eye, new Vector3(3, 0, 0.2f), 128, 128);
        var (cx, cy) = PixelOf(eye, new Vector3(0, 2, 0), 128, 128); // the crate's top
        Color32 shaded = tex.GetPixel(sx, sy), lit = tex.GetPixel(lx, ly), top = tex.GetPixel(cx, cy);
        Assert.True(lit.G > 120 && lit.R < 100, $"lit ground {lit}");
        Assert.InRange(shaded.G, lit.G * 0.4, lit.G * 0.6); // half the light: the default strength
        Assert.True(top.R > 150, $"the crate's top {top} is not shadowed by its own shadow");
    }

    [Fact]
    public void A_mesh_of_another_render_type_casts_nothing()
    {
        var shadow = Scene(_host.Engine);
        var glass = Shader.Find("Test/Glass");
        // The light camera's replacement shader is matched by the RenderType tag, so a crate with
        // another value is left out and the image's middle stays at alpha 0.
        glass.SetTag(MeshShaders.RenderTypeTag, "Transparent");
        _host.Engine.FindAll<MeshRenderer3D>().Single(m => m.SceneObject.Name == "crate").Material = new Material(glass);
        _host.Step();
        Assert.Equal(0, shadow._shadowTex!.Texture.GetPixel(170, 170).A);
    }

    [Theory]
    [InlineData(3, 341)]
    [InlineData(1, 1024)]
    [InlineData(4, 256)]
    [InlineData(0, 1024)]
    [InlineData(-2, 1024)]
    public void The_image_side_is_1024_over_the_downstep_which_counts_as_1_at_0_or_less(int downstep, int side)
    {
        var shadow = Scene(_host.Engine, downstep);
        _host.Step();
        Assert.Equal((side, side), (shadow._shadowTex!.Width, shadow._shadowTex.Height));
    }

    [Fact]
    public void Destroyed_it_gives_its_image_back_and_without_a_projector_or_camera_it_warns_and_does_nothing()
    {
        var shadow = Scene(_host.Engine);
        _host.Step();
        // Both are fetched before the shadow is destroyed; they stay on the light, and the checks
        // are that they have let go of the returned image.
        var (cam, projector) = (shadow._lightCamera!, shadow._projector!);
        _host.Engine.Destroy(shadow);
        _host.Step();
        Assert.Null(cam.TargetTexture);
        Assert.Null(projector.Material!.GetTexture("_ShadowTex"));
        Assert.Equal(0, RenderTexture.TemporariesInUse);

        using var log = new LogCapture();
        var lonely = new SceneObject(_host.Engine, "lonely").AddComponent<ShadowProjector>();
        _host.Step();
        Assert.Null(lonely._shadowTex);
        Assert.Contains(log.Lines, l => l.Kind == EngineLogKind.Warning && l.Text.Contains("needs a projector and a camera"));
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [WindowFact]
    public void In_a_window_the_shadow_lies_under_the_crate()
    {
        // Declared outside the setup so that the camera can still turn world points into pixels
        // once the picture is taken.
        Camera3D? eye = null;
        var image = Take(e =>
        {
            Scene(e);
            eye = Eye(e, null);
            new SceneObject(e, "view").AddComponent<Camera3DView>().Camera = eye;
        });

        var (sx, sy) = PixelOf(eye!, new Vector3(0, 0, 0.2f), Width, Height);
        var (lx, ly) = PixelOf(eye!, new Vector3(3, 0, 0.2f), Width, Height);
        var shaded = Pixel(image, sx, sy);
        var lit = Pixel(image, lx, ly);
        Assert.True(lit.G > 120 && lit.R < 100, $"lit ground {lit}");
        // The bounds are looser than in the headless test: less than 0.65 of the lit green, but
        // more than 20, so plain black doesn't pass for shadow.
        Assert.True(shaded.G < lit.G * 0.65 && shaded.G > 20, $"ground under the crate {shaded} against {lit}");
    }
}
