namespace Orvenkit.Desktop.Raylib;

/// <summary>
/// GLSL 330 sources the backend needs itself. Fragment shaders run behind Raylib's default
/// vertex shader, which hands them fragTexCoord and fragColor. A material shader that wants
/// soft clipping includes <see cref="ClipFunctions"/> and multiplies its alpha by clipFactor().
/// </summary>
public static class BuiltInShaders
{
    public const string SoftClipName = "Orvenkit/SoftClip";

    public const string ClipRectUniform = "clipRect";
    public const string ClipSoftnessUniform = "clipSoftness";
    public const string FramebufferSizeUniform = "framebufferSize";
    public const string PixelScaleUniform = "pixelScale";

    public const string ClipFunctions = """
        uniform vec4 clipRect;        // x, y, width, height in screen pixels, y down
        uniform vec2 clipSoftness;    // fade width in pixels per axis; 0 is a hard edge
        uniform vec2 framebufferSize; // in framebuffer pixels
        uniform vec2 pixelScale;      // framebuffer pixels per screen pixel

        float clipAxis(float p, float lo, float hi, float soft)
        {
            if (soft <= 0.0) return step(lo, p) * step(p, hi);
            return clamp(min(p - lo, hi - p) / soft, 0.0, 1.0);
        }

        float clipFactor()
        {
            // gl_FragCoord counts from the bottom; the clip counts from the top.
            vec2 p = vec2(gl_FragCoord.x, framebufferSize.y - gl_FragCoord.y) / pixelScale;
            return clipAxis(p.x, clipRect.x, clipRect.x + clipRect.z, clipSoftness.x)
                 * clipAxis(p.y, clipRect.y, clipRect.y + clipRect.w, clipSoftness.y);
        }
        """;

    public const string SoftClipFragment = "#version 330\n" + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """ + ClipFunctions + """

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            c.a *= clipFactor();
            finalColor = c;
        }
        """;
}
