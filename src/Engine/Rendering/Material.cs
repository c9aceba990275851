using System.Numerics;

namespace Orvenkit.Engine;

/// <summary>A shader is known by name; backends map the name to their own program.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_known = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    private Shader(string name, int renderQueue)
    {
        Name = name;
        RenderQueue = renderQueue;
    }

    public string Name { get; }
    /// <summary>The queue a material takes unless it sets its own.</summary>
    public int RenderQueue { get; }

    /// <summary>The shader of that name, made on first use.</summary>
    public static Shader Find(string name, int defaultRenderQueue = 3000)
    {
        lock (s_gate)
        {
            if (!s_known.TryGetValue(name, out var s)) s_known[name] = s = new Shader(name, defaultRenderQueue);
            return s;
        }
    }
}

/// <summary>A shader with its property values, keywords and render queue, as data.</summary>
public sealed class Material
{
    private readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int? _renderQueue;

    public Material(Shader shader, string? name = null)
    {
        Shader = shader;
        Name = name ?? shader.Name;
    }

    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        _renderQueue = source._renderQueue;
        MainTexture = source.MainTexture;
        foreach (var kv in source._props) _props[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
    }

    public string Name { get; set; }
    public Shader Shader { get; set; }
    public Texture2D? MainTexture { get; set; }

    /// <summary>The material's own queue, or its shader's when none was set; setting -1 returns to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? Shader.RenderQueue;
        set => _renderQueue = value < 0 ? null : value;
    }

    public IReadOnlyCollection<string> Keywords => _keywords;
    public void EnableKeyword(string k) => _keywords.Add(k);
    public void DisableKeyword(string k) => _keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);

    public bool HasProperty(string name) => _props.ContainsKey(name);
    public void SetFloat(string name, float v) => _props[name] = v;
    public float GetFloat(string name) => _props.TryGetValue(name, out var v) && v is float f ? f : 0f;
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
        if (t is null) _props.Remove(name); else _props[name] = t;
    }
    public Texture2D? GetTexture(string name) => _props.TryGetValue(name, out var v) ? v as Texture2D : null;
    public IReadOnlyDictionary<string, object> Properties => _props;
}
