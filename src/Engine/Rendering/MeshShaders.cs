namespace Orvenkit.Engine;

/// <summary>
/// The shaders 3D meshes are drawn with. The software rasterizer draws them itself, in a window
/// as headless, so every backend supports them.
/// </summary>
public static class MeshShaders
{
    public const string RenderTypeTag = "RenderType";

    /// <summary>Flat-lit colours; what a mesh renderer without a material draws with.</summary>
    public static Shader Default { get; } = Tagged("Orvenkit/Mesh", "Opaque");

    /// <summary>See <see cref="EffectShaderNames.ShadowReplace"/>.</summary>
    public static Shader ShadowReplace { get; } = Tagged(EffectShaderNames.ShadowReplace, "Opaque");

    /// <summary>See <see cref="EffectShaderNames.ShadowProjector"/>.</summary>
    public static Shader ShadowProjector { get; } = Shader.Find(EffectShaderNames.ShadowProjector);

    public static bool IsMeshShader(string name) =>
        name == Default.Name || name == ShadowReplace.Name || name == ShadowProjector.Name;

    private static Shader Tagged(string name, string renderType)
    {
        var s = Shader.Find(name);
        s.SetTag(RenderTypeTag, renderType);
        return s;
    }
}
