using System.Text;
using Orvenkit.Engine;
using Rl = Raylib_cs;

namespace Orvenkit.Desktop.Raylib;

/// <summary>
/// Shader programs by the name materials give (<c>Material.Shader.Name</c>). Sources are
/// defined up front and compiled on first use, inside the window's context. A name with no
/// source, or whose source did not compile, draws with the default program; each is
/// reported once.
/// </summary>
public sealed unsafe class ShaderRegistry : IDisposable
{
    private readonly record struct Source(string Fragment, string? Vertex, IReadOnlyList<string>? Keywords);

    private readonly Dictionary<string, Source> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadedShader?> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);

    // The widget toolkit's, the skeletons' and the particles' plain materials draw with the default program; no warning for them.
    private static readonly HashSet<string> DefaultProgramNames = new(StringComparer.Ordinal) { "UI/Default", "UI/Invisible", "Skeleton/Default", "Particles/Default" };

    public ShaderRegistry() => EffectShaders.DefineAll(this);

    /// <summary>
    /// Defines (or replaces) a program; a null vertex source takes Raylib's default. Each of
    /// <paramref name="keywords"/> reaches the program as a float uniform: 1 while the material enables it.
    /// </summary>
    public void Define(string name, string fragmentSource, string? vertexSource = null, IReadOnlyList<string>? keywords = null)
    {
        _sources[name] = new Source(fragmentSource, vertexSource, keywords);
        if (_loaded.Remove(name, out var old) && old is not null) Unload(old);
    }

    public bool IsDefined(string name) => _sources.ContainsKey(name);

    /// <summary>True for the default program's names and for defined programs that compile (needs the window's context).</summary>
    public bool Supports(string name) => DefaultProgramNames.Contains(name) || (_sources.ContainsKey(name) && Get(name) is not null);

    /// <summary>The compiled program, or null when the name is unknown or failed to compile.</summary>
    public LoadedShader? Get(string name)
    {
        if (_loaded.TryGetValue(name, out var s)) return s;
        if (!_sources.TryGetValue(name, out var src))
        {
            if (!DefaultProgramNames.Contains(name) && _reportedUnknown.Add(name)) EngineLog.Warning($"shader '{name}' is not defined; drawing with the default shader");
            return null;
        }
        s = Compile(name, src);
        _loaded[name] = s;
        return s;
    }

    private static LoadedShader? Compile(string name, Source src)
    {
        byte[] fs = Utf8z(src.Fragment);
        byte[]? vs = src.Vertex is null ? null : Utf8z(src.Vertex);
        Rl.Shader handle;
        fixed (byte* f = fs)
        fixed (byte* v = vs)
            handle = Rl.Raylib.LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
        // Raylib answers a failed compile with its default program.
        if (handle.Id == 0 || handle.Id == Rl.Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error($"shader '{name}' did not compile; drawing with the default shader");
            return null;
        }
        return new LoadedShader(name, handle, src.Keywords);
    }

    private static byte[] Utf8z(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    private static void Unload(LoadedShader s) => Rl.Raylib.UnloadShader(s.Handle);

    public void Dispose()
    {
        foreach (var s in _loaded.Values)
            if (s is not null) Unload(s);
        _loaded.Clear();
    }
}
