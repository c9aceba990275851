namespace Orvenkit.Desktop.Raylib;

/// <summary>
/// The widget toolkit's own programs: the sprites' program and its soft clip, both with the grey
/// mode (the tint (0, 0, 1) that greys widgets draws the texture's luminance, not blue), and the
/// guide mask overlay, which darkens everything outside a soft-edged hole.
/// </summary>
public static class UIShaders
{
    public const string SpriteName = Orvenkit.Engine.UI.UIMaterials.SpriteShaderName;
    public const string SpriteSoftClipName = SpriteName + "/SoftClip";
    public const string GuideMaskName = "UI/GuideMask";
    public const string UseUISpriteKeyword = "UseUISprite";

    public const string GreyModeFunctions = """
        vec4 tinted(vec4 texel, vec4 tint)
        {
            // Greyed widgets carry the tint (0, 0, 1): they show their texture's luminance.
            if (tint.r < 0.004 && tint.g < 0.004 && tint.b > 0.996)
            {
                float l = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
                return vec4(l, l, l, texel.a * tint.a);
            }
            return texel * tint;
        }
        """;

    private const string Header = "#version 330\n" + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """;

    public const string SpriteFragment = Header + GreyModeFunctions + """

        void main()
        {
            finalColor = tinted(texture(texture0, fragTexCoord), fragColor);
        }
        """;

    public const string SpriteSoftClipFragment = Header + BuiltInShaders.ClipFunctions + GreyModeFunctions + """

        void main()
        {
            vec4 c = tinted(texture(texture0, fragTexCoord), fragColor);
            c.a *= clipFactor();
            finalColor = c;
        }
        """;

    /// <summary>
    /// internalClipAtten: (softness, 1 while a hole is shown, 0, 0). internalWorldToMaskMatrix: overlay-local
    /// point to the target's rectangle as 0..1. _MaskTex and _Offset: the hole's image and where it sits in
    /// that texture (scale xy, offset zw, v from the bottom); used when internalUseMaskTex is 1.
    /// internalUvToLocal: the overlay's local point at texture coordinate uv is xy + uv * zw.
    /// </summary>
    public const string GuideMaskFragment = Header + """
        uniform sampler2D _MaskTex;
        uniform vec4 internalClipAtten;
        uniform vec4 _Offset;
        uniform float UseUISprite;
        uniform float internalUseMaskTex;
        uniform mat4 internalWorldToMaskMatrix;
        uniform vec4 internalUvToLocal;

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float hole = 0.0;
            if (internalClipAtten.y > 0.5)
            {
                vec2 local = internalUvToLocal.xy + fragTexCoord * internalUvToLocal.zw;
                vec2 q = (vec4(local, 0.0, 1.0) * internalWorldToMaskMatrix).xy;
                vec2 outside = max(vec2(0.0), max(-q, q - 1.0));
                float soft = max(internalClipAtten.x, 0.0001);
                hole = 1.0 - smoothstep(0.0, soft, length(outside));
                if (internalUseMaskTex > 0.5)
                {
                    vec2 uv = clamp(q, 0.0, 1.0) * _Offset.xy + _Offset.zw;
                    hole *= texture(_MaskTex, vec2(uv.x, 1.0 - uv.y)).a;
                }
            }
            c.a *= 1.0 - hole;
            finalColor = c;
        }
        """;

    public static void DefineAll(ShaderRegistry shaders)
    {
        shaders.Define(SpriteName, SpriteFragment);
        shaders.Define(SpriteSoftClipName, SpriteSoftClipFragment);
        shaders.Define(GuideMaskName, GuideMaskFragment, keywords: [UseUISpriteKeyword]);
    }
}
