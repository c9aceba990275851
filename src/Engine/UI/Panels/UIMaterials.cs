namespace Orvenkit.Engine.UI;

/// <summary>Shader names of the widget toolkit; backends map unknown names to their default textured shader.</summary>
public static class UIMaterials
{
    public const string DefaultShaderName = "UI/Default";

    /// <summary>What widgets without a material of their own draw with when a render callback needs a material to set.</summary>
    public static Material CreateDefault() => new(Shader.Find(DefaultShaderName));
}
