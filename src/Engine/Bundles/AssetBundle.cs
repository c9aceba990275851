namespace Orvenkit.Engine.Bundles;

/// <summary>
/// An open bundle file. Opening reads and checks the header and the table; asset bytes are read
/// when an asset is first loaded, and each asset is made once per opening. Closing the bundle
/// (<see cref="Unload"/>) releases the file; assets already handed out stay usable.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private readonly Stream _stream;
    private readonly long _dataStart;
    private readonly Dictionary<string, BundleEntry> _entries;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    private AssetBundle(Stream stream, string origin, string name, string[] deps, BundleEntry[] entries, long dataStart)
    {
        _stream = stream;
        Origin = origin;
        Name = name;
        Dependencies = deps;
        Entries = entries;
        _dataStart = dataStart;
        _entries = entries.ToDictionary(e => e.Path, StringComparer.Ordinal);
    }

    public string Name { get; }
    /// <summary>The file path, or a label for a bundle read from memory.</summary>
    public string Origin { get; }
    public IReadOnlyList<string> Dependencies { get; }
    /// <summary>The assets in file order (sorted by path).</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }
    public IEnumerable<string> AssetPaths => Entries.Select(e => e.Path);
    public bool IsOpen { get; private set; } = true;

    /// <summary>Opens a bundle file; a missing, unreadable or damaged file logs an error and gives null.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        FileStream? fs = null;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            var bundle = Open(fs, path);
            fs = null;
            return bundle;
        }
        catch (BundleFormatException e)
        {
            EngineLog.Error($"bundle file '{path}' is damaged: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"bundle file '{path}' cannot be read: {e.Message}");
        }
        finally
        {
            fs?.Dispose();
        }
        return null;
    }

    /// <summary>Opens a bundle held in memory; damaged bytes log an error and give null.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string origin = "memory")
    {
        try
        {
            return Open(new MemoryStream(bytes, writable: false), origin);
        }
        catch (BundleFormatException e)
        {
            EngineLog.Error($"bundle '{origin}' is damaged: {e.Message}");
            return null;
        }
    }

    private static AssetBundle Open(Stream s, string origin)
    {
        long length = s.Length;
        var header = new byte[BundleFileFormat.HeaderSize];
        int got = ReadFully(s, header);
        var (tableLength, dataLength) = BundleFileFormat.ReadHeader(header.AsSpan(0, got), length);
        var table = new byte[tableLength];
        if (ReadFully(s, table) != tableLength) throw new BundleFormatException("truncated table");
        var (name, deps, entries) = BundleFileFormat.ReadTable(table, dataLength);
        return new AssetBundle(s, origin, name, deps, entries, BundleFileFormat.HeaderSize + (long)tableLength);
    }

    public bool Contains(string path) => _entries.ContainsKey(path);

    public BundleEntry? GetEntry(string path) => _entries.GetValueOrDefault(path);

    /// <summary>The paths of the assets whose file name without extension is <paramref name="name"/>.</summary>
    public string[] FindByName(string name) => Entries.Where(e => e.Name == name).Select(e => e.Path).ToArray();

    /// <summary>The asset at its full path; null (and nothing logged) for a path the bundle lacks, null and a logged error for bytes that do not decode.</summary>
    public object? LoadAsset(string path)
    {
        if (!IsOpen)
        {
            EngineLog.Error($"bundle '{Name}' is closed; cannot load '{path}'");
            return null;
        }
        if (_loaded.TryGetValue(path, out var cached)) return cached;
        if (!_entries.TryGetValue(path, out var entry)) return null;
        var data = ReadRange(entry.Offset, entry.Length, entry.Path);
        var second = entry.SecondLength > 0 ? ReadRange(entry.SecondOffset, entry.SecondLength, entry.Path) : null;
        if (data is null || (entry.SecondLength > 0 && second is null)) return null;
        var asset = BundleAssetDecoder.Decode(Name, entry, data, second);
        if (asset is not null) _loaded[path] = asset;
        return asset;
    }

    public T? LoadAsset<T>(string path) where T : class => LoadAsset(path) as T;

    /// <summary>Every asset that decodes, by path in file order; failures are logged and left out.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> LoadAllAssets()
    {
        var list = new List<KeyValuePair<string, object>>();
        foreach (var e in Entries)
            if (LoadAsset(e.Path) is { } a) list.Add(new(e.Path, a));
        return list;
    }

    /// <summary>The stored bytes of an asset (for an atlas, its description); null when absent or unreadable.</summary>
    public byte[]? ReadBytes(string path)
    {
        if (!IsOpen || !_entries.TryGetValue(path, out var e)) return null;
        return ReadRange(e.Offset, e.Length, path);
    }

    private byte[]? ReadRange(long offset, long length, string path)
    {
        try
        {
            var buf = new byte[length];
            _stream.Position = _dataStart + offset;
            if (ReadFully(_stream, buf) == length) return buf;
            EngineLog.Error($"bundle '{Name}' ({Origin}): asset '{path}' is cut short; the file changed while it was open");
        }
        catch (IOException e)
        {
            EngineLog.Error($"bundle '{Name}' ({Origin}): reading '{path}' failed: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="keepLoadedAssets"/> false the assets it made are
    /// released as well: audio clips drop their samples. Templates, textures and texts are plain
    /// data and stay usable by whoever holds them.
    /// </summary>
    public void Unload(bool keepLoadedAssets)
    {
        if (!IsOpen) return;
        IsOpen = false;
        _stream.Dispose();
        if (keepLoadedAssets) return;
        foreach (var asset in _loaded.Values)
            if (asset is AudioClip clip) clip.Unload();
        _loaded.Clear();
    }

    public void Dispose() => Unload(true);

    public override string ToString() => $"{Name} ({Origin})";

    private static int ReadFully(Stream s, byte[] buf)
    {
        int total = 0;
        while (total < buf.Length)
        {
            int n = s.Read(buf, total, buf.Length - total);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
