namespace Orvenkit.Engine.UI;

/// <summary>Shader names of the widget toolkit; backends map unknown names to their default textured shader.</summary>
public static class UIMaterials
{
    public const string DefaultShaderName = "UI/Default";
    public const string SpriteShaderName = "UI/Sprite";

    /// <summary>What sprites draw with when neither they nor their atlas name a material (backends give it the grey mode).</summary>
    public static readonly Material Sprite = new(Shader.Find(SpriteShaderName));

    /// <summary>What widgets without a material of their own draw with when a render callback needs a material to set.</summary>
    public static Material CreateDefault() => new(Shader.Find(DefaultShaderName));
}
