namespace Orvenkit.Engine;

/// <summary>
/// Draws every enabled <see cref="Camera3D"/> that has a render texture, once a frame after the
/// late updates, in order of depth (those with a replacement shader first), with the shadows of the
/// projectors each camera sees. Added to an engine when its first camera or projector is enabled.
/// </summary>
public sealed class Scene3D : IFrameSystem
{
    private readonly GameEngine _engine;
    private readonly SoftwareRasterizer _rasterizer = new();
    private readonly List<Camera3D> _cameras = new();
    private readonly List<MeshRenderer3D> _meshes = new();
    private readonly List<Projector> _projectors = new();

    private Scene3D(GameEngine engine) => _engine = engine;

    public static Scene3D Of(GameEngine engine)
    {
        var s = engine.GetSystem<Scene3D>();
        if (s is null)
        {
            s = new Scene3D(engine);
            engine.AddSystem(s);
        }
        return s;
    }

    /// <summary>Frames drawn, for tests.</summary>
    public int FramesDrawn { get; private set; }

    void IFrameSystem.LateUpdate() => DrawAll();

    public void DrawAll()
    {
        _engine.CollectActive(_cameras);
        if (_cameras.Count == 0) return;
        _engine.CollectActive(_meshes);
        _engine.CollectActive(_projectors);
        // Cameras with a replacement shader make images others use (a shadow's light): they go first.
        _cameras.Sort((a, b) =>
        {
            int c = (a.ReplacementShader is null).CompareTo(b.ReplacementShader is null);
            return c != 0 ? c : a.Depth.CompareTo(b.Depth);
        });
        foreach (var cam in _cameras)
        {
            if (!cam.IsActiveAndEnabled || cam.TargetTexture is not { } target) continue;
            try
            {
                _rasterizer.Render(cam, target, _meshes, _projectors);
                if (CameraImageEffects.Any(cam)) PostProcess(cam, target);
            }
            catch (Exception e) { EngineLog.Error($"drawing camera '{cam.SceneObject.Name}' failed: {e}"); }
        }
        FramesDrawn++;
        _cameras.Clear();
        _meshes.Clear();
        _projectors.Clear();
    }

    /// <summary>The camera's effects turn its image into the one left in its texture.</summary>
    private static void PostProcess(Camera3D cam, RenderTexture target)
    {
        var shown = CameraImageEffects.Apply(cam, target);
        if (ReferenceEquals(shown, target)) return;
        Graphics.Blit(shown, target);
        RenderTexture.ReleaseTemporary(shown);
    }
}

/// <summary>
/// Shows a <see cref="Camera3D"/> over the whole screen: the first time it is drawn it gives the
/// camera a render texture of the screen's shape (<see cref="Scale"/> of its size), and from then
/// on draws that texture as one quad. Nothing is rendered while no 2D camera draws this renderer.
/// </summary>
public sealed class Camera3DView : Renderer
{
    public Camera3D? Camera { get; set; }
    /// <summary>Texture pixels per screen pixel.</summary>
    public float Scale { get; set; } = 0.5f;

    public override void Draw(RenderFrame frame, Camera camera, int screenWidth, int screenHeight)
    {
        if (Camera is not { IsAlive: true } cam) return;
        int w = Math.Max(1, (int)(screenWidth * Scale)), h = Math.Max(1, (int)(screenHeight * Scale));
        if (cam.TargetTexture is not { } target || target.Width != w || target.Height != h)
        {
            // Drawn from the next frame on; until then the quad waits.
            cam.TargetTexture = new RenderTexture(w, h, cam.SceneObject.Name);
            return;
        }
        if (target.Version == 0) return;
        var c = Color.White.ToColor32();
        var batch = frame.BatchFor(target.Texture, Material, null, RenderQueue);
        batch.AddQuad(new Vertex(0, 0, 0, 0, c), new Vertex(screenWidth, 0, 1, 0, c),
            new Vertex(screenWidth, screenHeight, 1, 1, c), new Vertex(0, screenHeight, 0, 1, c));
    }
}
