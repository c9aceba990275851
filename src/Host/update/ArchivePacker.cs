using System.IO.Compression;

namespace Tessarin;

/// <summary>
/// Packs files into a zip archive the same way every time: entries sorted by name with "/"
/// separators, one fixed time stamp and fixed attributes, so equal input gives equal bytes
/// and equal digests.
/// </summary>
public static class ArchivePacker
{
    public const int ReadBufferSize = 4096;

    /// <summary>The time stamp of every entry.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    // A regular file readable by all and writable by its owner (rw-r--r--), in the upper half of the attributes.
    private const int RegularFileAttributes = (0x8000 | 0x1A4) << 16;

    /// <summary>Writes <paramref name="outFile"/> holding each file under its entry name; a name given twice keeps its first file.</summary>
    public static void Pack(IEnumerable<(string EntryName, string FilePath)> files, string outFile)
    {
        var sorted = files
            .Select(f => (Name: SafePath.NormalizeRelative(f.EntryName) is { } n && !n.EndsWith('/')
                ? n
                : throw new ArgumentException($"\"{f.EntryName}\" cannot name an archive entry"), f.FilePath))
            .DistinctBy(f => f.Name, StringComparer.Ordinal)
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToList();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(outFile));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = outFile + ".packing";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                foreach (var (name, path) in sorted)
                {
                    var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
                    entry.LastWriteTime = EntryTime;
                    entry.ExternalAttributes = RegularFileAttributes;
                    using var sink = entry.Open();
                    using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ReadBufferSize);
                    source.CopyTo(sink, ReadBufferSize);
                }
            }
            File.Move(temp, outFile, true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Names the packaging side never puts into an archive: editor metadata and folder caches.</summary>
    public static bool IsPackable(string path)
    {
        string name = Path.GetFileName(path);
        return !name.Contains(".meta") && !name.Contains(".DS_Store");
    }

    /// <summary>The entry name of <paramref name="file"/>: its path with <paramref name="prefix"/> removed, "/" separated; its bare name when it lies elsewhere.</summary>
    public static string EntryName(string prefix, string file)
    {
        string p = prefix.Replace('\\', '/'), f = file.Replace('\\', '/');
        string rest = p.Length > 0 && f.StartsWith(p, StringComparison.Ordinal) ? f[p.Length..] : Path.GetFileName(f);
        return rest.TrimStart('/');
    }
}
