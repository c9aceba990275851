namespace Orvenkit.Engine;

/// <summary>
/// Draws every enabled <see cref="Camera3D"/> that has a render texture, once a frame after the
/// late updates, in order of depth. Added to an engine when its first such camera is enabled.
/// </summary>
public sealed class Scene3D : IFrameSystem
{
    private readonly GameEngine _engine;
    private readonly SoftwareRasterizer _rasterizer = new();
    private readonly List<Camera3D> _cameras = new();
    private readonly List<MeshRenderer3D> _meshes = new();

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
        _cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var cam in _cameras)
        {
            if (!cam.IsActiveAndEnabled || cam.TargetTexture is not { } target) continue;
            try { _rasterizer.Render(cam, target, _meshes); }
            catch (Exception e) { EngineLog.Error($"drawing camera '{cam.SceneObject.Name}' failed: {e}"); }
        }
        FramesDrawn++;
        _cameras.Clear();
        _meshes.Clear();
    }
}

/// <summary>
/// Shows a <see cref="Camera3D"/> full screen: it gives the camera a render texture of the screen's
/// shape (<see cref="Scale"/> of its size) and draws that texture as a quad over the whole screen.
/// Put it on a layer that one 2D camera draws, below the interface.
/// </summary>
public sealed class Camera3DView : Renderer
{
    public Camera3D? Camera { get; set; }
    /// <summary>Texture pixels per screen pixel.</summary>
    public float Scale { get; set; } = 0.5f;

    protected internal override void LateUpdate()
    {
        if (Camera is not { IsAlive: true } cam) return;
        Scene3D.Of(Engine);
        int w = Math.Max(1, (int)(Engine.Screen.Width * Scale)), h = Math.Max(1, (int)(Engine.Screen.Height * Scale));
        if (cam.TargetTexture is not { } t || t.Width != w || t.Height != h) cam.TargetTexture = new RenderTexture(w, h, "Screen3D");
    }

    public override void Draw(RenderFrame frame, Camera camera, int screenWidth, int screenHeight)
    {
        if (Camera?.TargetTexture is not { } target) return;
        var c = Color.White.ToColor32();
        var batch = frame.BatchFor(target.Texture, Material, null, RenderQueue);
        batch.AddQuad(new Vertex(0, 0, 0, 0, c), new Vertex(screenWidth, 0, 1, 0, c),
            new Vertex(screenWidth, screenHeight, 1, 1, c), new Vertex(0, screenHeight, 0, 1, c));
    }
}
