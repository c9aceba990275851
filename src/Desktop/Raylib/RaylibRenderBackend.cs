using System.Numerics;
using Orvenkit.Engine;
using Rl = Raylib_cs;

namespace Orvenkit.Desktop.Raylib;

/// <summary>
/// Draws each frame into the Raylib window: the clear colour, then every batch in order as
/// textured triangles in screen pixels through Rlgl. Hard clips become a scissor; soft clips
/// a fragment shader that fades alpha toward the edges. Rlgl collects triangles until it is
/// flushed, so the batch is flushed before every scissor, shader or uniform change. A camera
/// with image effects has its image read back and replaced by what its effects make of it.
/// Called from inside <c>GameEngine.Tick</c>, between BeginDrawing and EndDrawing.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private readonly record struct Scissor(int X, int Y, int Width, int Height);

    // Triangles handed to Rlgl at a time, well below its vertex buffer.
    private const int VerticesPerChunk = 3 * 512;

    private readonly TextureCache _textures;
    private readonly LoadedShader? _softClip;
    // Sprites' programs: with the grey mode, soft clipped or not.
    private readonly LoadedShader? _sprite;
    private readonly LoadedShader? _spriteSoftClip;
    private long _frame;

    private LoadedShader? _shader;
    private Material? _material;
    private MaterialPropertyBlock? _block;
    private Matrix3x2 _screenToWorld = Matrix3x2.Identity;
    private Texture2D? _texture;
    private ClipRegion? _clip;
    private Scissor? _scissor;
    private uint _boundTexture;

    /// <param name="shaders">Programs for material shaders; the soft clip program is added to it.</param>
    public RaylibRenderBackend(ShaderRegistry? shaders = null, ITextureDevice? textureDevice = null)
    {
        Shaders = shaders ?? new ShaderRegistry();
        _textures = new TextureCache(textureDevice ?? new RaylibTextureDevice());
        Shaders.Define(BuiltInShaders.SoftClipName, BuiltInShaders.SoftClipFragment);
        UIShaders.DefineAll(Shaders);
        _softClip = Shaders.Get(BuiltInShaders.SoftClipName);
        _sprite = Shaders.Get(UIShaders.SpriteName);
        _spriteSoftClip = Shaders.Get(UIShaders.SpriteSoftClipName);
    }

    public ShaderRegistry Shaders { get; }

    /// <summary>Its programs' names, and the 3D meshes' shaders, which the software rasterizer draws.</summary>
    public bool SupportsShader(string name) => Shaders.Supports(name) || MeshShaders.IsMeshShader(name);
    public TextureCache Textures => _textures;

    public void Render(RenderFrame frame)
    {
        _frame++;
        _textures.Sweep(_frame);
        Rl.Raylib.ClearBackground(ToRaylib(frame.ClearColor));
        // Mirrored objects wind their triangles the other way; both sides must show.
        Rl.Rlgl.DisableBackfaceCulling();
        uint white = Rl.Rlgl.GetTextureIdDefault();
        try
        {
            int next = 0;
            var passes = frame.CameraPasses;
            for (int p = 0; p < passes.Count; p++)
            {
                var pass = passes[p];
                next = DrawBatches(frame, next, pass.First + pass.Count, white);
                if (pass.PostProcessed) PostProcess(pass.Camera);
            }
            DrawBatches(frame, next, frame.Batches.Count, white);
        }
        finally
        {
            EndState();
        }
    }

    /// <summary>Draws batches <paramref name="from"/> up to <paramref name="to"/>; the index to go on from.</summary>
    private int DrawBatches(RenderFrame frame, int from, int to, uint white)
    {
        var batches = frame.Batches;
        for (int i = from; i < to; i++)
        {
            var batch = batches[i];
            if (batch.VertexCount < 3) continue;
            if (batch.Clip is { } c && (c.Width <= 0 || c.Height <= 0)) continue;
            Use(batch);
            var texture = batch.Texture ?? batch.Material?.MainTexture;
            uint id = texture is null ? 0 : _textures.Resolve(texture, _frame);
            DrawTriangles(batch, id != 0 ? id : white);
        }
        return Math.Max(from, to);
    }

    /// <summary>
    /// What the window shows once the camera has drawn (the cameras below it included) is read into a
    /// temporary render texture, passed through the camera's effects, and drawn back over the whole window.
    /// </summary>
    private void PostProcess(Camera camera)
    {
        EndState();
        var source = ScreenCapture.ReadTemporary();
        if (source is null) return;
        try
        {
            var shown = CameraImageEffects.Apply(camera, source);
            if (ReferenceEquals(shown, source)) return;
            DrawOverWindow(shown.Texture);
            RenderTexture.ReleaseTemporary(shown);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(source);
        }
    }

    /// <summary>Replaces the window's pixels with the picture, stretched over it, without blending.</summary>
    private void DrawOverWindow(Texture2D picture)
    {
        uint id = _textures.Resolve(picture, _frame);
        if (id == 0) return;
        float w = Rl.Raylib.GetScreenWidth(), h = Rl.Raylib.GetScreenHeight();
        Rl.Rlgl.DisableColorBlend();
        Rl.Rlgl.CheckRenderBatchLimit(6);
        Rl.Rlgl.Begin(Rl.DrawMode.Triangles);
        Rl.Rlgl.SetTexture(id);
        Rl.Rlgl.Color4ub(255, 255, 255, 255);
        Corner(0, 0, 0, 0); Corner(0, h, 0, 1); Corner(w, h, 1, 1);
        Corner(0, 0, 0, 0); Corner(w, h, 1, 1); Corner(w, 0, 1, 0);
        Rl.Rlgl.End();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();

        static void Corner(float x, float y, float u, float v)
        {
            Rl.Rlgl.TexCoord2f(u, v);
            Rl.Rlgl.Vertex2f(x, y);
        }
    }

    private void Use(DrawBatch batch)
    {
        var material = batch.Material;
        var clip = batch.Clip;
        bool soft = clip is { IsSoft: true };
        var shader = material is null ? null : Shaders.Get(material.Shader.Name);
        if (soft && shader is null) shader = _softClip;
        else if (soft && shader is not null && ReferenceEquals(shader, _sprite)) shader = _spriteSoftClip;
        // A program without the clip uniforms still gets a hard edge rather than none.
        bool shaderClips = soft && shader is not null && shader.HasUniform(BuiltInShaders.ClipRectUniform);
        Scissor? scissor = clip is { } c && !shaderClips ? ToScissor(c) : null;

        if (ReferenceEquals(shader, _shader) && ReferenceEquals(material, _material) && ReferenceEquals(batch.PropertyBlock, _block)
            && Nullable.Equals(clip, _clip) && Nullable.Equals(scissor, _scissor) && batch.ScreenToWorld == _screenToWorld
            && (shader is null || !shader.HasUniform(EffectShaders.TexelSizeUniform) || ReferenceEquals(batch.Texture, _texture)))
            return;

        Rl.Rlgl.DrawRenderBatchActive();
        _boundTexture = 0;
        if (!Nullable.Equals(scissor, _scissor))
        {
            if (_scissor is not null) Rl.Raylib.EndScissorMode();
            if (scissor is { } s) Rl.Raylib.BeginScissorMode(s.X, s.Y, s.Width, s.Height);
        }
        if (!ReferenceEquals(shader, _shader))
        {
            if (_shader is not null) Rl.Raylib.EndShaderMode();
            if (shader is not null) Rl.Raylib.BeginShaderMode(shader.Handle);
        }
        if (shader is not null)
        {
            if (material is not null)
            {
                shader.ApplyMaterial(material);
                BindTextures(shader, material.Properties);
            }
            if (batch.PropertyBlock is { } block)
            {
                shader.ApplyProperties(block.Properties);
                BindTextures(shader, block.Properties);
            }
            if (shaderClips) SetClipUniforms(shader, clip!.Value);
            EffectShaders.SetFrameUniforms(shader, batch);
        }
        _shader = shader;
        _material = material;
        _block = batch.PropertyBlock;
        _screenToWorld = batch.ScreenToWorld;
        _texture = batch.Texture;
        _clip = clip;
        _scissor = scissor;
    }

    private void BindTextures(LoadedShader shader, IReadOnlyDictionary<string, object> properties)
    {
        foreach (var (name, value) in properties)
            if (value is Texture2D t && _textures.Resolve(t, _frame) is var id and not 0) shader.SetTexture(name, id);
    }

    private static void SetClipUniforms(LoadedShader shader, ClipRegion clip)
    {
        float sw = Rl.Raylib.GetScreenWidth(), sh = Rl.Raylib.GetScreenHeight();
        float rw = Rl.Raylib.GetRenderWidth(), rh = Rl.Raylib.GetRenderHeight();
        shader.Set(BuiltInShaders.ClipRectUniform, new Vector4(clip.X, clip.Y, clip.Width, clip.Height));
        shader.Set(BuiltInShaders.ClipSoftnessUniform, new Vector2(clip.SoftnessX, clip.SoftnessY));
        shader.Set(BuiltInShaders.FramebufferSizeUniform, new Vector2(rw, rh));
        shader.Set(BuiltInShaders.PixelScaleUniform, new Vector2(sw > 0 ? rw / sw : 1, sh > 0 ? rh / sh : 1));
    }

    private static Scissor ToScissor(ClipRegion c)
    {
        int w = Rl.Raylib.GetScreenWidth(), h = Rl.Raylib.GetScreenHeight();
        int x0 = Math.Clamp((int)MathF.Floor(c.X), 0, w), y0 = Math.Clamp((int)MathF.Floor(c.Y), 0, h);
        int x1 = Math.Clamp((int)MathF.Ceiling(c.Right), x0, w), y1 = Math.Clamp((int)MathF.Ceiling(c.Bottom), y0, h);
        return new Scissor(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Rlgl starts a draw with its default texture whenever the mode changes (its default mode
    /// is quads), and a texture change inside triangle mode opens a draw in quad mode. So a
    /// new texture flushes first, and the texture is bound after Begin.
    /// </summary>
    private void DrawTriangles(DrawBatch batch, uint textureId)
    {
        var v = batch.Vertices;
        int n = batch.VertexCount - batch.VertexCount % 3;
        // 0: nothing drawn since the last flush.
        if (_boundTexture != 0 && textureId != _boundTexture) Rl.Rlgl.DrawRenderBatchActive();
        _boundTexture = textureId;
        for (int start = 0; start < n; start += VerticesPerChunk)
        {
            int end = Math.Min(n, start + VerticesPerChunk);
            Rl.Rlgl.CheckRenderBatchLimit(end - start);
            Rl.Rlgl.Begin(Rl.DrawMode.Triangles);
            Rl.Rlgl.SetTexture(textureId);
            for (int i = start; i < end; i++)
            {
                ref readonly var p = ref v[i];
                Rl.Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
                Rl.Rlgl.TexCoord2f(p.U, p.V);
                Rl.Rlgl.Vertex2f(p.X, p.Y);
            }
            Rl.Rlgl.End();
        }
    }

    private void EndState()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        if (_scissor is not null) Rl.Raylib.EndScissorMode();
        if (_shader is not null) Rl.Raylib.EndShaderMode();
        _boundTexture = 0;
        _shader = null;
        _material = null;
        _block = null;
        _clip = null;
        _scissor = null;
    }

    private static Rl.Color ToRaylib(Color c)
    {
        var b = c.ToColor32();
        return new Rl.Color(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        _textures.Dispose();
        Shaders.Dispose();
    }
}
