using System.Numerics;

namespace Orvenkit.Engine;

/// <summary>
/// Draws what a <see cref="Camera3D"/> sees into its render texture on the CPU: flat-shaded
/// triangles with a depth buffer, clipped at the near plane, back faces skipped. The same pixels
/// come out headless and in a window, so tests can read them.
/// </summary>
internal sealed class SoftwareRasterizer
{
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, 1f, -0.5f));
    private float[] _depth = Array.Empty<float>();
    private readonly List<Vector3> _polygon = new(8);
    private readonly List<Vector3> _clipped = new(8);

    public void Render(Camera3D camera, RenderTexture target, List<MeshRenderer3D> meshes, List<Projector>? projectors = null)
    {
        var tex = target.Texture;
        int w = tex.Width, h = tex.Height;
        if (_depth.Length != w * h) _depth = new float[w * h];
        Array.Clear(_depth);
        var bg = camera.BackgroundColor.ToColor32();
        var px = tex.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = bg.R; px[i + 1] = bg.G; px[i + 2] = bg.B; px[i + 3] = bg.A; }

        var eye = camera.Transform.Position;
        var toView = Quaternion.Inverse(camera.Transform.Rotation);
        var projection = new Projection(camera, w, h);
        _shadows.Clear();
        if (camera.ReplacementShader is null && projectors is not null)
            foreach (var p in projectors)
                if (ShadowOf(camera, p) is { } shadow) _shadows.Add(shadow);
        _view = new View(camera.Transform.Rotation, eye, camera.Orthographic);
        foreach (var mr in meshes)
        {
            if (!mr.IsActiveAndEnabled || mr.Mesh is not { } mesh || !camera.DrawsLayer(mr.SceneObject.Layer)) continue;
            if (!Replaces(camera, mr, out bool silhouette)) continue;
            _receiving.Clear();
            foreach (var shadow in _shadows)
                if (!shadow.Projector.Ignores(mr.SceneObject.Layer)) _receiving.Add(shadow);
            var world = mr.Transform.WorldMatrix;
            var tint = mr.Tint;
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (int k = 0; k < mesh.TriangleCount; k++)
            {
                var a = Vector3.Transform(v[t[3 * k]], world);
                var b = Vector3.Transform(v[t[3 * k + 1]], world);
                var c = Vector3.Transform(v[t[3 * k + 2]], world);
                var n = Vector3.Cross(b - a, c - a);
                if (camera.Orthographic ? Vector3.Dot(n, camera.Transform.TransformDirection(Vector3.UnitZ)) >= 0 : Vector3.Dot(n, a - eye) >= 0) continue;
                Color32 shaded;
                if (silhouette) shaded = new Color32(0, 0, 0, 255);
                else
                {
                    float len = n.Length();
                    float light = len > 0 ? 0.55f + 0.45f * MathF.Max(0f, Vector3.Dot(n / len, LightDirection)) : 0.55f;
                    var col = mesh.Colors[k];
                    shaded = new Color32(Shade(col.R, tint.R, light), Shade(col.G, tint.G, light), Shade(col.B, tint.B, light), 255);
                }
                _polygon.Clear();
                _polygon.Add(Vector3.Transform(a - eye, toView));
                _polygon.Add(Vector3.Transform(b - eye, toView));
                _polygon.Add(Vector3.Transform(c - eye, toView));
                if (!ClipNear(camera.NearClip)) continue;
                for (int i = 1; i + 1 < _clipped.Count; i++)
                    Fill(projection.ToPixels(_clipped[0]), projection.ToPixels(_clipped[i]), projection.ToPixels(_clipped[i + 1]),
                        _clipped[0], _clipped[i], _clipped[i + 1], shaded, px, w, h);
            }
        }
        tex.Apply();
        target.Version++;
    }

    /// <summary>
    /// Whether the mesh is drawn by this camera: always without a replacement shader; with one, when
    /// its shader's value for the tag matches the replacement's (any mesh for an empty tag).
    /// The shadow replacement draws it as a silhouette.
    /// </summary>
    private static bool Replaces(Camera3D camera, MeshRenderer3D mr, out bool silhouette)
    {
        silhouette = false;
        if (camera.ReplacementShader is not { } replacement) return true;
        string tag = camera.ReplacementTag;
        if (tag.Length > 0)
        {
            string value = mr.Shader.GetTag(tag);
            if (value.Length == 0 || value != replacement.GetTag(tag)) return false;
        }
        silhouette = replacement.Name == MeshShaders.ShadowReplace.Name;
        return true;
    }

    /// <summary>The projector's shadow as this camera draws it, or null when it casts none here.</summary>
    private static Shadow? ShadowOf(Camera3D camera, Projector p)
    {
        if (!p.IsActiveAndEnabled || !camera.DrawsLayer(p.SceneObject.Layer)) return null;
        if (p.Material is not { } m || m.Shader.Name != MeshShaders.ShadowProjector.Name) return null;
        if (m.GetTexture(EffectShaderNames.ShadowTex) is not { } tex) return null;
        float strength = m.HasProperty(EffectShaderNames.ShadowStrength) ? Math.Clamp(m.GetFloat(EffectShaderNames.ShadowStrength), 0f, 1f) : EffectShaderNames.DefaultShadowStrength;
        return new Shadow(p, tex, strength, Bilinear(tex, p));
    }

    /// <summary>A projected texture is filtered as the render texture holding it asks; plain textures bilinearly.</summary>
    private static bool Bilinear(Texture2D tex, Projector p) =>
        p.GetComponent<Camera3D>()?.TargetTexture is not { } rt || !ReferenceEquals(rt.Texture, tex) || rt.FilterMode == FilterMode.Bilinear;

    private readonly record struct Shadow(Projector Projector, Texture2D Texture, float Strength, bool Bilinear)
    {
        /// <summary>How much light reaches a world point: 1 outside the frustum, less where the texture's alpha is.</summary>
        public float LightAt(Vector3 world)
        {
            var vp = Projector.WorldToViewportPoint(world);
            if (!Projector.Covers(vp)) return 1f;
            // Viewport y rises; the texture's rows go down.
            float alpha = Bilinear ? SampleAlpha(Texture, vp.X * Texture.Width, (1 - vp.Y) * Texture.Height) : NearestAlpha(Texture, vp.X, 1 - vp.Y);
            return 1f - alpha / 255f * Strength;
        }
    }

    private static float NearestAlpha(Texture2D t, float u, float v)
    {
        int x = Math.Clamp((int)(u * t.Width), 0, t.Width - 1), y = Math.Clamp((int)(v * t.Height), 0, t.Height - 1);
        return t.Pixels[(y * t.Width + x) * 4 + 3];
    }

    private static float SampleAlpha(Texture2D t, float px, float py)
    {
        Span<float> rgba = stackalloc float[4];
        Graphics.Sample(t.Pixels, t.Width, t.Height, px, py, rgba);
        return rgba[3];
    }

    /// <summary>The drawing camera's view space back to the world.</summary>
    private readonly record struct View(Quaternion Rotation, Vector3 Eye, bool Orthographic)
    {
        public Vector3 ToWorld(Vector3 view) => Vector3.Transform(view, Rotation) + Eye;
    }

    private readonly List<Shadow> _shadows = new();
    private readonly List<Shadow> _receiving = new();
    private View _view;

    private static byte Shade(byte c, float tint, float light) => (byte)Math.Clamp(c * tint * light, 0f, 255f);

    /// <summary>Cuts the view-space polygon at the near plane; false when nothing is in front of it.</summary>
    private bool ClipNear(float near)
    {
        _clipped.Clear();
        int n = _polygon.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _polygon[i];
            var q = _polygon[(i + 1) % n];
            bool pin = p.Z >= near, qin = q.Z >= near;
            if (pin) _clipped.Add(p);
            if (pin != qin) _clipped.Add(Vector3.Lerp(p, q, (near - p.Z) / (q.Z - p.Z)));
        }
        return _clipped.Count >= 3;
    }

    /// <summary>
    /// Fills a triangle given as pixel x, pixel y and 1/depth, keeping the nearest colour at each pixel;
    /// its corners in view space (<paramref name="va"/> ...) place each pixel in the world for the shadows on it.
    /// </summary>
    private void Fill(Vector3 a, Vector3 b, Vector3 c, Vector3 va, Vector3 vb, Vector3 vc, Color32 color, byte[] px, int w, int h)
    {
        float area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-8f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float inv = 1f / area;
        // Barycentric weights step by constant amounts along a row and down the rows.
        float ax = (b.Y - c.Y) * inv, bx = (c.Y - a.Y) * inv;
        float ay = (c.X - b.X) * inv, by = (a.X - c.X) * inv;
        float wa0 = Edge(b, c, x0 + 0.5f, y0 + 0.5f) * inv, wb0 = Edge(c, a, x0 + 0.5f, y0 + 0.5f) * inv;
        // Read once per triangle, not per pixel: the loop below is the whole cost of a 3D view.
        var depths = _depth;
        bool shaded = _receiving.Count > 0;
        float az = a.Z, bz = b.Z, cz = c.Z;
        byte r = color.R, g = color.G, bl = color.B, al = color.A;
        for (int y = y0; y <= y1; y++, wa0 += ay, wb0 += by)
        {
            float wa = wa0, wb = wb0;
            int row = y * w;
            for (int x = x0; x <= x1; x++, wa += ax, wb += bx)
            {
                float wc = 1f - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                float depth = wa * az + wb * bz + wc * cz;
                int i = row + x;
                if (depth <= depths[i]) continue;
                depths[i] = depth;
                int o = i * 4;
                if (shaded)
                {
                    // Perspective: view-space points divided by depth interpolate linearly on screen; orthographic: the points do.
                    var view = _view.Orthographic ? wa * va + wb * vb + wc * vc : (wa * az * va + wb * bz * vb + wc * cz * vc) / depth;
                    var shown = Darken(color, _view.ToWorld(view));
                    px[o] = shown.R; px[o + 1] = shown.G; px[o + 2] = shown.B; px[o + 3] = shown.A;
                }
                else
                {
                    px[o] = r; px[o + 1] = g; px[o + 2] = bl; px[o + 3] = al;
                }
            }
        }
    }

    private Color32 Darken(Color32 c, Vector3 world)
    {
        float light = 1f;
        foreach (var shadow in _receiving) light *= shadow.LightAt(world);
        if (light >= 1f) return c;
        return new Color32((byte)(c.R * light), (byte)(c.G * light), (byte)(c.B * light), c.A);
    }

    private static float Edge(Vector3 p, Vector3 q, float x, float y) => (q.X - p.X) * (y - p.Y) - (q.Y - p.Y) * (x - p.X);

    /// <summary>View space to pixels (top row first) with 1/depth in z, larger nearer.</summary>
    private readonly struct Projection
    {
        private readonly float _sx, _sy, _w, _h;
        private readonly bool _ortho;

        public Projection(Camera3D camera, int w, int h)
        {
            _w = w;
            _h = h;
            _ortho = camera.Orthographic;
            // A set aspect stretches the view over the texture, as it would the screen.
            float aspect = camera.Aspect;
            if (_ortho)
            {
                float half = MathF.Max(1e-6f, camera.OrthographicSize);
                _sx = 1f / (2f * half * aspect);
                _sy = 1f / (2f * half);
            }
            else
            {
                float tan = MathF.Tan(Math.Clamp(camera.FieldOfView, 1e-3f, 179f) * MathF.PI / 360f);
                _sx = 1f / (2f * tan * aspect);
                _sy = 1f / (2f * tan);
            }
        }

        public Vector3 ToPixels(Vector3 v)
        {
            float z = _ortho ? 1f : v.Z;
            return new Vector3((0.5f + v.X * _sx / z) * _w, (0.5f - v.Y * _sy / z) * _h, _ortho ? 1f / (1f + MathF.Max(0f, v.Z)) : 1f / v.Z);
        }
    }
}
