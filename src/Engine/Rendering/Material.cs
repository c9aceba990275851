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

    /// <summary>Whether the running engine's backend can draw with this shader; true when nothing draws.</summary>
    public bool IsSupported => GameEngine.Current?.Renderer?.SupportsShader(Name) ?? true;

    /// <summary>The queue a material takes unless it sets its own.</summary>
    public int RenderQueue { get; }

    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);

    /// <summary>The shader's value for a tag (such as "RenderType", which replacement shaders select by); "" when it has none.</summary>
    public string GetTag(string key) => _tags.TryGetValue(key, out var v) ? v : "";

    public void SetTag(string key, string value)
    {
        if (string.IsNullOrEmpty(value)) _tags.Remove(key);
        else _tags[key] = value;
    }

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
public sealed class Material : ShaderPropertySet
{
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
        CopyPropertiesFrom(source);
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
}
