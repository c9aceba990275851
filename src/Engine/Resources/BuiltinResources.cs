namespace Orvenkit.Engine;

/// <summary>
/// The resources shipped with the program, looked up by a path without extension
/// ("UI/UIRoot" finds "UI/UIRoot.png", "UI/UIRoot.txt" ...). Each extension has a loader; the
/// extensions are tried in the order they were registered, so the first existing file wins.
/// Text, data, pictures and WAV sounds are known from the start; the engine core registers more.
/// Missing resources are logged and give null.
/// </summary>
public sealed class BuiltinResources
{
    private readonly List<Entry> _loaders = new();

    public BuiltinResources(string root)
    {
        Root = root;
        foreach (var ext in new[] { "txt", "json", "bytes", "xml", "csv", "lua" })
            RegisterLoader(ext, LoadTextFile);
        foreach (var ext in new[] { "png", "jpg", "jpeg" })
            RegisterLoader(ext, LoadTextureFile);
        RegisterLoader("wav", LoadWavFile);
    }

    /// <summary>The resources folder.</summary>
    public string Root { get; }

    /// <summary>Extensions in lookup order.</summary>
    public IEnumerable<string> Extensions => _loaders.Select(e => e.Extension);

    /// <summary>
    /// Adds a loader for files ending in <paramref name="extension"/> (no dot). The loader gets the full
    /// file path and returns null when it cannot read the file. A second loader for an extension
    /// replaces the first and keeps its place in the order.
    /// </summary>
    public void RegisterLoader<T>(string extension, Func<string, T?> loader) where T : class
    {
        extension = extension.TrimStart('.');
        if (extension.Length == 0) throw new ArgumentException("extension is empty", nameof(extension));
        var entry = new Entry(extension, typeof(T), path => loader(path));
        int i = _loaders.FindIndex(e => string.Equals(e.Extension, extension, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) _loaders[i] = entry;
        else _loaders.Add(entry);
    }

    /// <summary>True when a file for <paramref name="path"/> exists with a known extension; never logs a miss.</summary>
    public bool Exists(string path) => Candidates(path, typeof(object), quiet: true).Any();

    /// <summary>The resource at <paramref name="path"/> as whatever its loader makes, or null.</summary>
    public object? Load(string path) => Load(path, typeof(object));

    /// <summary>The first resource at <paramref name="path"/> whose loader makes a <typeparamref name="T"/>, or null.</summary>
    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public TextResource? LoadTextResource(string path) => Load<TextResource>(path);
    public string? LoadText(string path) => Load<TextResource>(path)?.Text;
    public byte[]? LoadBytes(string path) => Load<TextResource>(path)?.Bytes;
    public Texture2D? LoadTexture(string path) => Load<Texture2D>(path);
    public AudioClip? LoadAudioClip(string path) => Load<AudioClip>(path);

    private object? Load(string path, Type wanted)
    {
        foreach (var (file, entry) in Candidates(path, wanted, quiet: false))
        {
            object? result;
            try
            {
                result = entry.Loader(file);
            }
            catch (Exception e)
            {
                EngineLog.Error($"Built-in resource '{path}' ({file}) could not be loaded: {e.Message}");
                return null;
            }
            if (result is null)
            {
                EngineLog.Error($"Built-in resource '{path}' ({file}) could not be read as {entry.Produces.Name}");
                return null;
            }
            if (wanted.IsInstanceOfType(result)) return result;
        }
        if (IsSafe(path)) EngineLog.Warning($"Built-in resource '{path}' not found" + (wanted == typeof(object) ? "" : $" as {wanted.Name}"));
        return null;
    }

    private IEnumerable<(string File, Entry Entry)> Candidates(string path, Type wanted, bool quiet)
    {
        if (!IsSafe(path))
        {
            if (!quiet) EngineLog.Error($"Built-in resource path '{path}' is not a relative path inside the resources; refused");
            yield break;
        }
        string basePath = Path.Combine(Root, path.Replace('\\', '/'));
        foreach (var entry in _loaders)
        {
            if (!wanted.IsAssignableFrom(entry.Produces) && !entry.Produces.IsAssignableFrom(wanted)) continue;
            string file = basePath + "." + entry.Extension;
            if (File.Exists(file)) yield return (file, entry);
        }
    }

    // Paths come from scripts: nothing may reach outside the resources folder.
    private static bool IsSafe(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return false;
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\')) return false;
        foreach (var part in path.Split('/', '\\'))
            if (part is ".." or "") return false;
        return true;
    }

    private static TextResource LoadTextFile(string file) => new(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));

    private static Texture2D? LoadTextureFile(string file) => Texture2D.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));

    private static AudioClip? LoadWavFile(string file) => WavFile.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));

    private sealed record Entry(string Extension, Type Produces, Func<string, object?> Loader);
}
