/*
 * Collects assets and dependency names in sorted collections and lays them out as one bundle file.
 * The typed Add methods convert their input to bytes and end in the general Add, which refuses bad
 * content before it is stored. ToBytes then goes through the sorted entries twice, first for a
 * table of offsets and lengths and then for the data itself, and both passes must use the same
 * order. WriteTo puts the result on disk. Building does not use up the writer, so more can be
 * added and the file built again.
 */
using System.Text;

namespace Orvenkit.Engine.Bundles;

/// <summary>
/// Builds one bundle file. The output depends only on what was added, not on the order:
/// dependencies and entries are sorted by ordinal text and the data follows the entry order,
/// so the same content always gives the same bytes and the same digest.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>
    /// The byte arrays are kept by reference, not copied, so a caller must leave them unchanged
    /// until the file has been built.
    /// </summary>
    private readonly SortedDictionary<string, (BundleAssetKind Kind, byte[] Data, byte[]? Second)> _entries = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _dependencies = new(StringComparer.Ordinal);

    public BundleWriter(string name)
    {
        if (!BundleFileFormat.IsValidBundleName(name)) throw new ArgumentException($"'{name}' is not a valid bundle name", nameof(name));
        Name = name;
    }

    public string Name { get; }
    /// <summary>
    /// This and AssetPaths are live views: they show later additions, in ordinal order.
    /// </summary>
    public IReadOnlyCollection<string> Dependencies => _dependencies;
    public IReadOnlyCollection<string> AssetPaths => _entries.Keys;

    public BundleWriter AddDependency(string bundleName)
    {
        if (!BundleFileFormat.IsValidBundleName(bundleName) || bundleName == Name)
            throw new ArgumentException($"'{bundleName}' cannot be a dependency of '{Name}'", nameof(bundleName));
        // Adding the same dependency twice has no further effect, unlike an asset path, which may
        // be added only once.
        _dependencies.Add(bundleName);
        return this;
    }

    public BundleWriter AddTemplate(string path, string json) => Add(path, BundleAssetKind.Template, Encoding.UTF8.GetBytes(json));
    public BundleWriter AddTexture(string path, byte[] pngOrJpeg) => Add(path, BundleAssetKind.Texture, pngOrJpeg);
    public BundleWriter AddAtlas(string path, string json, byte[] texture) => Add(path, BundleAssetKind.Atlas, Encoding.UTF8.GetBytes(json), texture);
    public BundleWriter AddText(string path, string text) => Add(path, BundleAssetKind.Text, Encoding.UTF8.GetBytes(text));
    public BundleWriter AddText(string path, byte[] bytes) => Add(path, BundleAssetKind.Text, bytes);
    public BundleWriter AddAudio(string path, byte[] wav) => Add(path, BundleAssetKind.Audio, wav);
    public BundleWriter AddManifest(string path, BundleManifest manifest) => Add(path, BundleAssetKind.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()));

    /// <summary>Adds an asset; a bad path, a path already added or bytes the reader would refuse throw.</summary>
    public BundleWriter Add(string path, BundleAssetKind kind, byte[] data, byte[]? second = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!BundleFileFormat.IsValidAssetPath(path)) throw new ArgumentException($"'{path}' is not a valid asset path", nameof(path));
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind));
        if (_entries.ContainsKey(path)) throw new ArgumentException($"bundle '{Name}' already has '{path}'", nameof(path));
        if (kind != BundleAssetKind.Atlas && second is not null) throw new ArgumentException("only atlases have a second part", nameof(second));
        // Check gives null for acceptable bytes and otherwise a reason, worded to follow the path
        // in the message.
        if (BundleAssetDecoder.Check(kind, data, second) is { } why) throw new ArgumentException($"'{path}' {why}", nameof(data));
        _entries.Add(path, (kind, data, second));
        return this;
    }

    /// <summary>
    /// The table is built in memory first because the header in front of it states the table's
    /// length and the data's length.
    /// </summary>
    public byte[] ToBytes()
    {
        using var table = new MemoryStream();
        // Counts the data bytes placed so far, and so is also the offset of the next part,
        // measured from the start of the data and not of the file.
        long dataLength = 0;
        using (var w = new BinaryWriter(table, Encoding.UTF8, leaveOpen: true))
        {
            BundleFileFormat.WriteText(w, Name);
            w.Write((ushort)_dependencies.Count);
            foreach (var d in _dependencies) BundleFileFormat.WriteText(w, d);
            w.Write((uint)_entries.Count);
            foreach (var (path, e) in _entries)
            {
                BundleFileFormat.WriteText(w, path);
                w.Write((byte)e.Kind);
                w.Write((byte)0);
                // With 10 bytes of data and a second part of 4, the first entry records offset 0,
                // length 10, second offset 10, second length 4; the next entry then starts at 14.
                w.Write((ulong)dataLength);
                w.Write((ulong)e.Data.Length);
                dataLength += e.Data.Length;
                long second = e.Second?.Length ?? 0;
                // An empty second part is recorded as offset 0 and length 0, just like an absent
                // one.
                w.Write((ulong)(second > 0 ? dataLength : 0));
                w.Write((ulong)second);
                dataLength += second;
            }
        }

        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(BundleFileFormat.Magic);
            w.Write((ushort)BundleFileFormat.Version);
            w.Write((ushort)0);
            w.Write((uint)table.Length);
            w.Write((ulong)dataLength);
            // Writing left the position at the end, and CopyTo copies from the current position,
            // so without this rewind no table would reach the file.
            table.Position = 0;
            // Goes straight to the stream and not through the writer. The order still holds
            // because BinaryWriter passes each value on to its stream at once, so the header is
            // already there.
            table.CopyTo(file);
            // Must follow the order of the table loop, data before second part, or the recorded
            // offsets would point at the wrong bytes.
            foreach (var e in _entries.Values)
            {
                w.Write(e.Data);
                if (e.Second is not null) w.Write(e.Second);
            }
        }
        return file.ToArray();
    }

    /// <summary>Writes the file through a temporary beside it, so a reader never sees half a bundle. Returns the bytes written.</summary>
    public byte[] WriteTo(string filePath)
    {
        var bytes = ToBytes();
        string full = Path.GetFullPath(filePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The temporary sits in the target's own folder, so the move is a rename within one
        // volume, and the process id keeps two processes from sharing it.
        string temp = full + ".tmp-" + Environment.ProcessId;
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
        // These are the exact bytes on disk, fit to pass to BundleManifest.Add for the digest.
        return bytes;
    }
}
