/*
 * Holds the GLSL sources of the effect shaders and feeds them the values that change from draw to
 * draw. The sources are put together from shared pieces when the class is first used, and
 * DefineAll registers them by name. SetFrameUniforms then fills in, for one batch, whichever
 * uniforms the loaded program has. The uniform names here must match those declared in the GLSL
 * text, since the two are tied together by name alone.
 */
using System.Numerics;
using Orvenkit.Engine;
using Rl = Raylib_cs;

namespace Orvenkit.Desktop.Raylib;

/// <summary>
/// The effect shaders of <see cref="EffectShaderNames"/> in GLSL 330, and the per-draw uniforms
/// they read: the fragment's world point (from the drawing camera's screen-to-world mapping), the
/// texture's texel size and the time.
/// </summary>
public static class EffectShaders
{
    public const string ScreenToWorldXUniform = "screenToWorldX";
    public const string ScreenToWorldYUniform = "screenToWorldY";
    public const string TexelSizeUniform = "texelSize";
    public const string TimeUniform = "time";

    /// <summary>
    /// GLSL wants the version line before any other code, so this piece comes first. The blank line
    /// at its end leaves a newline, and what is appended starts on a line of its own.
    /// </summary>
    private const string Header = "#version 330\n" + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """;

    /// <summary>worldPoint(): the fragment in world units.</summary>
    public const string WorldFunctions = """
        uniform vec4 screenToWorldX;  // world x = dot((px, py, 1), xyz), screen pixels y down
        uniform vec4 screenToWorldY;
        uniform vec2 framebufferSize;
        uniform vec2 pixelScale;

        vec2 worldPoint()
        {
            vec3 p = vec3(vec2(gl_FragCoord.x, framebufferSize.y - gl_FragCoord.y) / pixelScale, 1.0);
            return vec2(dot(p, screenToWorldX.xyz), dot(p, screenToWorldY.xyz));
        }

        """;

    /// <summary>
    /// The ranges are swizzles of the local copy a, each read as (lowest, highest). Fragments
    /// exactly on a limit are kept, and the edge is hard.
    /// </summary>
    private static string Clip(string area, string xRange, string yRange) => Header + WorldFunctions + $$"""
        uniform vec4 {{area}};

        void main()
        {
            vec2 w = worldPoint();
            vec4 a = {{area}};
            if (w.x < {{xRange}}.x || w.x > {{xRange}}.y || w.y < {{yRange}}.x || w.y > {{yRange}}.y) discard;
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>
    /// The two areas are packed differently: here (x min, x max, y min, y max), below (x min, y
    /// min, x max, y max). An area of (0, 10, 0, 5) keeps x 0 to 10 and y 0 to 5 here, but would
    /// discard everything in the particle shader.
    /// </summary>
    public static readonly string PanelClipFragment = Clip(EffectShaderNames.PanelClipArea, "a.xy", "a.zw");
    public static readonly string ParticleClipFragment = Clip(EffectShaderNames.ParticleClipArea, "a.xz", "a.yw");

    /// <summary>
    /// Each vec4 carries two offsets counted in texels, and texelSize turns them into texture
    /// coordinates: 1 texel on a texture 256 wide is 1/256. The factor 0.25 averages the four
    /// samples.
    /// </summary>
    public static readonly string FourTapBlurFragment = Header + $$"""
        uniform vec2 texelSize;
        uniform vec4 {{EffectShaderNames.TapOffsets01}};
        uniform vec4 {{EffectShaderNames.TapOffsets23}};

        void main()
        {
            vec4 a = {{EffectShaderNames.TapOffsets01}} * texelSize.xyxy;
            vec4 b = {{EffectShaderNames.TapOffsets23}} * texelSize.xyxy;
            vec4 c = texture(texture0, fragTexCoord + a.xy) + texture(texture0, fragTexCoord + a.zw)
                   + texture(texture0, fragTexCoord + b.xy) + texture(texture0, fragTexCoord + b.zw);
            finalColor = c * 0.25 * fragColor;
        }
        """;

    /// <summary>
    /// The floor holds one value for a twentieth of a second, the same for the whole draw. With a
    /// range of 0.3 the colour is scaled by between 0.7 and 1; alpha is untouched.
    /// </summary>
    public static readonly string FlickerFragment = Header + $$"""
        uniform float {{EffectShaderNames.FlickerRange}};
        uniform float time;

        void main()
        {
            float flick = fract(sin(floor(time * 20.0) * 12.9898) * 43758.5453);
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            c.rgb *= 1.0 - clamp({{EffectShaderNames.FlickerRange}}, 0.0, 1.0) * flick;
            finalColor = c;
        }
        """;

    public static void DefineAll(ShaderRegistry registry)
    {
        registry.Define(EffectShaderNames.PanelClip, PanelClipFragment);
        registry.Define(EffectShaderNames.ParticleClip, ParticleClipFragment);
        registry.Define(EffectShaderNames.FourTapBlur, FourTapBlurFragment);
        registry.Define(EffectShaderNames.Flicker, FlickerFragment);
    }

    /// <summary>Sets whichever of the per-draw uniforms the program reads.</summary>
    public static void SetFrameUniforms(LoadedShader shader, DrawBatch batch)
    {
        // This one name stands for all of WorldFunctions: a program that reads it gets the other
        // three uniforms as well.
        if (shader.HasUniform(ScreenToWorldXUniform))
        {
            var m = batch.ScreenToWorld;
            // Each vector gathers the factors of one world axis, so the shader's dot product gives
            // px * M11 + py * M21 + M31 for x. The fourth component is not read.
            shader.Set(ScreenToWorldXUniform, new Vector4(m.M11, m.M21, m.M31, 0));
            shader.Set(ScreenToWorldYUniform, new Vector4(m.M12, m.M22, m.M32, 0));
            float sw = Rl.Raylib.GetScreenWidth(), sh = Rl.Raylib.GetScreenHeight();
            float rw = Rl.Raylib.GetRenderWidth(), rh = Rl.Raylib.GetRenderHeight();
            shader.Set(BuiltInShaders.FramebufferSizeUniform, new Vector2(rw, rh));
            // A framebuffer 1600 wide on a screen 800 wide gives 2. A screen size of 0 falls back
            // to 1 instead of dividing by zero.
            shader.Set(BuiltInShaders.PixelScaleUniform, new Vector2(sw > 0 ? rw / sw : 1, sh > 0 ? rh / sh : 1));
        }
        // The batch's own texture comes before the material's; with neither, the uniform keeps its
        // last value.
        if (shader.HasUniform(TexelSizeUniform) && (batch.Texture ?? batch.Material?.MainTexture) is { } t)
            shader.Set(TexelSizeUniform, new Vector2(1f / t.Width, 1f / t.Height));
        if (shader.HasUniform(TimeUniform)) shader.Set(TimeUniform, (float)Rl.Raylib.GetTime());
    }
}
