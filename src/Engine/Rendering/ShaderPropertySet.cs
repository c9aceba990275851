/*
 * Holds values of different types as boxed objects in one dictionary with case-sensitive names, so
 * a name has one value and the latest setter replaces it, whatever type was there. The getters
 * test the stored type and return a default (0, white, zero vector, identity or null) when the
 * name is absent or holds something else.
 */
using System.Numerics;

namespace Orvenkit.Engine;

/// <summary>Named shader values (floats, colours, vectors, textures), as materials and property blocks hold them.</summary>
public abstract class ShaderPropertySet
{
    private readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, object> Properties => _props;

    public bool HasProperty(string name) => _props.ContainsKey(name);
    public void SetFloat(string name, float v) => _props[name] = v;
    public float GetFloat(string name) => _props.TryGetValue(name, out var v) && v is float f ? f : 0f;
    /// <summary>
    /// Stored as float, so GetFloat reads it too; beyond 2^24 precision goes, and 16777217 comes
    /// back as 16777216.
    /// </summary>
    public void SetInt(string name, int v) => _props[name] = (float)v;
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetColor(string name, Color v) => _props[name] = v;
    public Color GetColor(string name) => _props.TryGetValue(name, out var v) && v is Color c ? c : Color.White;
    public void SetVector(string name, Vector4 v) => _props[name] = v;
    public Vector4 GetVector(string name) => _props.TryGetValue(name, out var v) && v is Vector4 c ? c : Vector4.Zero;
    public void SetMatrix(string name, Matrix4x4 m) => _props[name] = m;
    public Matrix4x4 GetMatrix(string name) => _props.TryGetValue(name, out var v) && v is Matrix4x4 m ? m : Matrix4x4.Identity;
    public void SetTexture(string name, Texture2D? t)
    {
        // Null is never stored, so HasProperty turns false.
        if (t is null) _props.Remove(name); else _props[name] = t;
    }
    public Texture2D? GetTexture(string name) => _props.TryGetValue(name, out var v) ? v as Texture2D : null;

    protected void ClearProperties() => _props.Clear();

    /// <summary>Replaces these values with <paramref name="source"/>'s.</summary>
    protected void CopyPropertiesFrom(ShaderPropertySet source)
    {
        // Without this test, Clear would empty the source before it is read.
        if (ReferenceEquals(source, this)) return;
        _props.Clear();
        foreach (var kv in source._props) _props[kv.Key] = kv.Value;
    }
}
