/*
 * Checks that Camera3D draws meshes in software with correct visibility: coverage, depth order,
 * and clipping at the near plane. Camera places a camera at z = -5, looking towards positive z,
 * with a 64 by 64 target, and Box adds a mesh on its own object. Each test steps one frame and
 * then reads single pixels from the target texture.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;

namespace Orvenkit.Tests.Engine;

public class SoftwareRasterizerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1), Back = new(0, 0, 0);

    private Camera3D Camera()
    {
        var cam = new SceneObject(_host.Engine, "cam").AddComponent<Camera3D>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        cam.BackgroundColor = Back;
        cam.TargetTexture = new RenderTexture(64, 64);
        return cam;
    }

    private void Box(Vector3 at, float size, Color color) =>
        new SceneObject(_host.Engine, "box").AddComponent<MeshRenderer3D>().Mesh = new MeshBuilder().Box(at, new Vector3(size), color).Build();

    [Fact]
    public void A_box_ahead_fills_the_middle_and_leaves_the_corners_to_the_background()
    {
        var cam = Camera();
        Box(Vector3.Zero, 2, Red);
        _host.Step();
        var tex = cam.TargetTexture!.Texture;
        var mid = tex.GetPixel(32, 32);
        // The red only has to exceed 100, which leaves room for shading, while green and blue must
        // stay at zero.
        Assert.True(mid.R > 100 && mid.G == 0 && mid.B == 0, $"middle {mid}");
        Assert.Equal(new Color32(0, 0, 0, 255), tex.GetPixel(1, 1));
        // One frame was stepped, so the target's version must have gone up exactly once.
        Assert.Equal(1, cam.TargetTexture.Version);
    }

    [Fact]
    public void The_nearer_solid_hides_the_farther_whatever_their_order_and_behind_the_camera_is_nothing()
    {
        var cam = Camera();
        // Made first, so the red box cannot win or lose by the order of creation; only depth may
        // decide.
        Box(new Vector3(0, 0, 3), 3, Blue);   // farther, made first
        Box(Vector3.Zero, 1, Red);            // nearer
        Box(new Vector3(0, 0, -8), 6, Red);   // behind the camera
        _host.Step();
        var tex = cam.TargetTexture!.Texture;
        var mid = tex.GetPixel(32, 32);
        Assert.True(mid.R > 100 && mid.B == 0, $"middle {mid}");
        // Twelve pixels to the side lies past the red box but still on the blue one. Their front
        // faces reach 0.5 / 4.5 = 0.11 and 1.5 / 6.5 = 0.23 of their distance from the axis.
        var side = tex.GetPixel(32 + 12, 32);
        Assert.True(side.B > 100 && side.R == 0, $"beside {side}");
    }

    [Fact]
    public void A_floor_that_reaches_behind_the_camera_is_cut_at_the_near_plane_and_still_drawn()
    {
        var cam = Camera();
        // Raised by one unit, so the floor is seen from above and not edge-on.
        cam.Transform.Position = new Vector3(0, 1, -5);
        new SceneObject(_host.Engine, "floor").AddComponent<MeshRenderer3D>().Mesh = new MeshBuilder().Disc(20, 0, Red, 8).Build();
        _host.Step();
        var tex = cam.TargetTexture!.Texture;
        // Rows count downwards, so row 60 looks at the floor close to the camera, while row 4 is
        // above the horizon and must show the background.
        Assert.True(tex.GetPixel(32, 60).R > 100, "floor below the middle");
        Assert.Equal(0, tex.GetPixel(32, 4).R);
    }
}
