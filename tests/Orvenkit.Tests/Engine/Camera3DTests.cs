/*
 * Checks how Camera3D maps world points to viewport coordinates, where 0.5, 0.5 is the centre and
 * z is the distance along the camera's forward axis. Camera places a camera with a 90 degree field
 * of view on a headless host, and the tests compare projected points within a small tolerance.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;

namespace Orvenkit.Tests.Engine;

public class Camera3DTests : IDisposable
{
    /// <summary>
    /// 800 by 400 gives an aspect of 2: at distance 5 the view reaches 5 units up and down but 10
    /// to each side.
    /// </summary>
    private readonly HeadlessHost _host = new(configure: o => { o.ScreenWidth = 800; o.ScreenHeight = 400; });
    public void Dispose() => _host.Dispose();

    private Camera3D Camera(Vector3 position, Vector3 euler)
    {
        var cam = new SceneObject(_host.Engine, "cam").AddComponent<Camera3D>();
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        cam.FieldOfView = 90f;
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 0.5f, 0.5f, 5f)]     // straight ahead
    [InlineData(10f, 0f, 5f, 1f, 0.5f, 5f)]      // at the right edge: aspect 2, tan 45 = 1
    [InlineData(0f, -5f, 5f, 0.5f, 0f, 5f)]      // at the bottom edge
    [InlineData(0f, 0f, -5f, 0.5f, 0.5f, -5f)]   // behind: z below 0
    public void Points_project_to_the_viewport_with_their_distance(float x, float y, float z, float vx, float vy, float vz)
    {
        var cam = Camera(Vector3.Zero, Vector3.Zero);
        var v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(new Vector3(vx, vy, vz), v, new Vec(1e-4f));
    }

    [Fact]
    public void A_turned_camera_sees_along_its_own_forward_and_an_orthographic_one_ignores_distance()
    {
        var cam = Camera(new Vector3(0, 0, -4.5f), new Vector3(0, 90, 0)); // looking along +X
        var v = cam.WorldToViewportPoint(new Vector3(3, 0, -4.5f));
        Assert.Equal(new Vector3(0.5f, 0.5f, 3f), v, new Vec(1e-4f));
        cam.Orthographic = true;
        cam.OrthographicSize = 2;
        cam.TargetTexture = new RenderTexture(100, 100);
        // The orthographic size is half the view height, so y = 1 of 2 lies at 0.5 + 0.5 * 1/2 =
        // 0.75, whatever the distance of 30. The square target changes the aspect, which does not
        // affect Y.
        Assert.Equal(0.75f, cam.WorldToViewportPoint(new Vector3(30, 1, -4.5f)).Y, 4);
    }

    private sealed class Vec(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal within the tolerance must share a hash code, and only a
        /// constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
