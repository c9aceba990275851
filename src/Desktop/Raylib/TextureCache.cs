using Orvenkit.Engine;

namespace Orvenkit.Desktop.Raylib;

/// <summary>
/// The card's copies of engine textures: uploaded on first use, uploaded again when the
/// texture's version changes, and unloaded once unused for a number of frames, so textures
/// the game dropped do not hold video memory.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public uint Id;
        public int Version;
        public int Width;
        public int Height;
        public long LastUsed;
    }

    private readonly ITextureDevice _device;
    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _stale = new();

    /// <param name="unusedFramesBeforeUnload">Ten seconds at 30 frames per second unless told.</param>
    public TextureCache(ITextureDevice device, int unusedFramesBeforeUnload = 300)
    {
        _device = device;
        UnusedFramesBeforeUnload = Math.Max(1, unusedFramesBeforeUnload);
    }

    public int UnusedFramesBeforeUnload { get; }
    public int Count => _entries.Count;

    /// <summary>The card's id for the texture in frame <paramref name="frame"/>; 0 when it could not be uploaded.</summary>
    public uint Resolve(Texture2D texture, long frame)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            _entries[texture] = e;
            Upload(texture, e);
        }
        else if (e.Version != texture.Version)
        {
            if (e.Id != 0 && e.Width == texture.Width && e.Height == texture.Height)
            {
                _device.Update(e.Id, texture);
                e.Version = texture.Version;
            }
            else
            {
                if (e.Id != 0) _device.Unload(e.Id);
                Upload(texture, e);
            }
        }
        e.LastUsed = frame;
        return e.Id;
    }

    private void Upload(Texture2D texture, Entry e)
    {
        e.Id = _device.Upload(texture);
        e.Version = texture.Version;
        e.Width = texture.Width;
        e.Height = texture.Height;
        // A refused upload is retried only when the pixels change, so it is not logged every frame.
        if (e.Id == 0) EngineLog.Warning($"texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded");
    }

    /// <summary>Unloads what was last used more than the allowed number of frames before <paramref name="frame"/>.</summary>
    public void Sweep(long frame)
    {
        _stale.Clear();
        foreach (var kv in _entries)
            if (frame - kv.Value.LastUsed > UnusedFramesBeforeUnload) _stale.Add(kv.Key);
        foreach (var t in _stale)
        {
            uint id = _entries[t].Id;
            if (id != 0) _device.Unload(id);
            _entries.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Id != 0) _device.Unload(e.Id);
        _entries.Clear();
    }
}
