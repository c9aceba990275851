using System.Numerics;
using Orvenkit.Engine;
using Rl = Raylib_cs;

namespace Orvenkit.Desktop.Raylib;

/// <summary>A compiled shader program and the locations of its uniforms, looked up once each.</summary>
public sealed class LoadedShader
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    internal LoadedShader(string name, Rl.Shader handle, IReadOnlyList<string>? keywords = null)
    {
        Name = name;
        Handle = handle;
        Keywords = keywords ?? Array.Empty<string>();
    }

    /// <summary>Material keywords the program reads as float uniforms of the same name: 1 when enabled, else 0.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public string Name { get; }
    internal Rl.Shader Handle { get; }

    /// <summary>-1 when the program has no such uniform (or the compiler removed it as unused).</summary>
    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out int loc))
        {
            loc = Rl.Raylib.GetShaderLocation(Handle, uniform);
            _locations[uniform] = loc;
        }
        return loc;
    }

    public bool HasUniform(string uniform) => Location(uniform) >= 0;

    // Setting a uniform binds the program at once: the caller flushes pending triangles first.
    public void Set(string uniform, float value)
    {
        int loc = Location(uniform);
        if (loc >= 0) Rl.Raylib.SetShaderValue(Handle, loc, value, Rl.ShaderUniformDataType.Float);
    }

    public void Set(string uniform, Vector2 value)
    {
        int loc = Location(uniform);
        if (loc >= 0) Rl.Raylib.SetShaderValue(Handle, loc, value, Rl.ShaderUniformDataType.Vec2);
    }

    public void Set(string uniform, Vector4 value)
    {
        int loc = Location(uniform);
        if (loc >= 0) Rl.Raylib.SetShaderValue(Handle, loc, value, Rl.ShaderUniformDataType.Vec4);
    }

    /// <summary>Each float, colour, vector and matrix property of the material becomes the uniform of the same name, each keyword a float.</summary>
    public void ApplyMaterial(Material material)
    {
        ApplyProperties(material.Properties);
        foreach (var k in Keywords) Set(k, material.IsKeywordEnabled(k) ? 1f : 0f);
    }

    /// <summary>The same for a renderer's own values (a property block), set after its material's.</summary>
    public void ApplyProperties(IReadOnlyDictionary<string, object> properties)
    {
        foreach (var (name, value) in properties)
        {
            switch (value)
            {
                case float f: Set(name, f); break;
                case Color c: Set(name, new Vector4(c.R, c.G, c.B, c.A)); break;
                case Vector4 v: Set(name, v); break;
                case Matrix4x4 m: Set(name, m); break;
            }
        }
    }

    /// <summary>A matrix of the engine's row-vector convention; the program multiplies it as <c>v * m</c>.</summary>
    public void Set(string uniform, Matrix4x4 value)
    {
        int loc = Location(uniform);
        if (loc >= 0) Rl.Raylib.SetShaderValueMatrix(Handle, loc, value);
    }

    /// <summary>Binds a texture to a sampler for the next draw (Rlgl gives it a free texture unit).</summary>
    public void SetTexture(string uniform, uint textureId)
    {
        int loc = Location(uniform);
        if (loc >= 0) Rl.Rlgl.SetUniformSampler(loc, textureId);
    }
}
