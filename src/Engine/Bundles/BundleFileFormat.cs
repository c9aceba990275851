/*
 * Reads and validates the header and table of a bundle file, and holds the name rules and the text
 * writer of the format. `AssetBundle` calls `ReadHeader` first, reads as many table bytes as it
 * returns, then passes them to `ReadTable` with the data length. A violation throws
 * `BundleFormatException`, which the bundle's load methods log. Entry ranges are checked against
 * the data section here, so the bundle later seeks to them without checking again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvenkit.Engine.Bundles;

/// <summary>
/// Layout of a bundle file, little-endian:
/// <code>
/// header (20 bytes): magic "OKAB", u16 format version, u16 reserved (0), u32 table length, u64 data length
/// table:  name, u16 dependency count + names, u32 entry count +
///         entries (path, u8 kind, u8 reserved (0), u64 offset, u64 length, u64 second offset, u64 second length)
/// data:   the asset bytes; entry offsets count from the start of the data
/// </code>
/// Texts are a u16 byte count and UTF-8. The file is exactly header + table + data long.
/// </summary>
public static class BundleFileFormat
{
    public const int Version = 1;
    public const int HeaderSize = 20;
    public static ReadOnlySpan<byte> Magic => "OKAB"u8;

    /// <summary>
    /// Throws on malformed bytes. The default decoder would put replacement characters in their
    /// place, so different damaged names could turn into the same text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The header fields, after checking magic, version and that the file is exactly as long as promised.</summary>
    internal static (int TableLength, long DataLength) ReadHeader(ReadOnlySpan<byte> header, long fileLength)
    {
        // Both lengths are tested because `header` holds just the bytes that were actually read,
        // which may be fewer than the file length suggests.
        if (fileLength < HeaderSize || header.Length < HeaderSize)
            throw new BundleFormatException($"truncated: {fileLength} bytes is shorter than the {HeaderSize}-byte header");
        if (!header[..4].SequenceEqual(Magic))
            throw new BundleFormatException("not a bundle file (bad magic)");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version) throw new BundleFormatException($"unsupported format version {version}");
        if (BinaryPrimitives.ReadUInt16LittleEndian(header[6..]) != 0) throw new BundleFormatException("unsupported header flags");
        uint table = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        ulong data = BinaryPrimitives.ReadUInt64LittleEndian(header[12..]);
        // Widened before adding: the largest table length, 4294967295, plus 20 does not fit in a
        // uint.
        ulong promised = HeaderSize + (ulong)table;
        // An unsigned sum wraps silently: with an empty table, a data length of 2^64 - 20 would
        // total 0 and look like a tiny file. The limit of `long.MaxValue` also keeps the cast in
        // the return value from going negative.
        bool overflow = data > long.MaxValue || promised + data < promised;
        ulong total = promised + data;
        // The length must match exactly. A table of 100 and data of 1000 promise 1120 bytes: a
        // file of 1119 is truncated, and one of 1121 has a stray byte.
        if (overflow || total > (ulong)fileLength)
            throw new BundleFormatException($"truncated: the header promises {(overflow ? "more than " + long.MaxValue : total.ToString())} bytes, the file has {fileLength}");
        if (total < (ulong)fileLength)
            throw new BundleFormatException($"{(ulong)fileLength - total} stray bytes after the data");
        return ((int)table, (long)data);
    }

    /// <summary>
    /// Fields are read strictly in file order, since each read moves the reader on; a field added
    /// or dropped here shifts everything after it.
    /// </summary>
    internal static (string Name, string[] Dependencies, BundleEntry[] Entries) ReadTable(ReadOnlySpan<byte> table, long dataLength)
    {
        var r = new SpanReader(table);
        string name = r.Text("bundle name");
        if (!IsValidBundleName(name)) throw new BundleFormatException($"bad bundle name '{name}'");

        int depCount = r.U16("dependency count");
        var deps = new string[depCount];
        var seenDeps = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < depCount; i++)
        {
            string d = r.Text("dependency name");
            // `Add` gives false for a name already seen. A bundle may not depend on itself either.
            if (!IsValidBundleName(d) || d == name || !seenDeps.Add(d)) throw new BundleFormatException($"bad or repeated dependency '{d}'");
            deps[i] = d;
        }

        uint count = r.U32("entry count");
        // Grows as entries are read and is not sized from `count`, so a false count of 4000000000
        // in a short table ends in a truncation error, not a huge allocation.
        var entries = new List<BundleEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (uint i = 0; i < count; i++)
        {
            string path = r.Text("asset path");
            if (!IsValidAssetPath(path)) throw new BundleFormatException($"bad asset path '{path}'");
            // `AssetBundle` builds a dictionary keyed by path, which would throw on a repeated
            // one.
            if (!seen.Add(path)) throw new BundleFormatException($"asset '{path}' is listed twice");
            byte kindByte = r.U8("asset kind");
            if (!Enum.IsDefined((BundleAssetKind)kindByte)) throw new BundleFormatException($"asset '{path}' has unknown kind {kindByte}");
            var kind = (BundleAssetKind)kindByte;
            if (r.U8("entry flags") != 0) throw new BundleFormatException($"asset '{path}' has unsupported flags");
            // Relies on C# evaluating arguments from left to right: the offset is read before the
            // length, as they are stored.
            long off = Range(r.U64("offset"), r.U64("length"), dataLength, path, out long len);
            long off2 = Range(r.U64("offset"), r.U64("length"), dataLength, path, out long len2);
            // Holds both ways: an atlas needs a second range that is not empty, and other kinds
            // must have a second length of 0.
            if ((kind == BundleAssetKind.Atlas) != (len2 > 0))
                throw new BundleFormatException(kind == BundleAssetKind.Atlas ? $"atlas '{path}' has no texture" : $"asset '{path}' has a second range");
            entries.Add(new BundleEntry(path, kind, off, len, off2, len2));
        }
        if (!r.AtEnd) throw new BundleFormatException($"{r.Left} stray bytes at the end of the table");
        return (name, deps, entries.ToArray());
    }

    private static long Range(ulong offset, ulong length, long dataLength, string path, out long len)
    {
        // Subtracts where adding could overflow; the first test keeps the subtraction from
        // wrapping. With 100 data bytes, offset 90 allows a length of 10 but not 11, and offset
        // 100 allows only 0.
        if (offset > (ulong)dataLength || length > (ulong)dataLength - offset)
            throw new BundleFormatException($"asset '{path}' lies outside the data section ({offset}+{length} > {dataLength})");
        len = (long)length;
        return (long)offset;
    }

    /// <summary>A relative path of '/'-separated non-empty segments, none of them "." or "..", no backslashes.</summary>
    public static bool IsValidAssetPath(string path)
    {
        // A UTF-16 char takes at most 3 bytes in UTF-8, so 21845 chars need at most 65535 bytes
        // and fit the u16 length prefix.
        if (string.IsNullOrEmpty(path) || path.Length > ushort.MaxValue / 3 || path.Contains('\\') || path.Contains('\0')) return false;
        // Splitting yields an empty segment for a leading, trailing or doubled slash, so "/a",
        // "a/" and "a//b" are refused.
        foreach (var seg in path.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return true;
    }

    /// <summary>Bundle names are file names below the bundle folder, so they follow the same rules as asset paths.</summary>
    public static bool IsValidBundleName(string name) => IsValidAssetPath(name) && !name.Contains(':');

    internal static void WriteText(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        // The limit counts bytes, not chars. Text this long has at least 21846 chars, so the
        // 32-char excerpt cannot run past its end.
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException($"'{s[..32]}...' is too long for a bundle file");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>
    /// Walks the table as a cursor. It is a struct, so a copy would advance separately; use one
    /// local variable throughout.
    /// </summary>
    private ref struct SpanReader
    {
        private readonly ReadOnlySpan<byte> _s;
        private int _pos;
        public SpanReader(ReadOnlySpan<byte> s) { _s = s; _pos = 0; }
        public bool AtEnd => _pos == _s.Length;
        public int Left => _s.Length - _pos;

        private ReadOnlySpan<byte> Take(int n, string what)
        {
            // Each read passes through this test, so a short table gives a format error naming the
            // field, not a range exception.
            if (n > _s.Length - _pos) throw new BundleFormatException($"table truncated in {what}");
            var span = _s.Slice(_pos, n);
            _pos += n;
            return span;
        }

        public byte U8(string what) => Take(1, what)[0];
        public ushort U16(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));
        public uint U32(string what) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, what));
        public ulong U64(string what) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, what));

        public string Text(string what)
        {
            // The prefix counts bytes: "é" is stored as a count of 2 and two bytes.
            int n = U16(what);
            var bytes = Take(n, what);
            try { return StrictUtf8.GetString(bytes); }
            catch (DecoderFallbackException) { throw new BundleFormatException($"{what} is not UTF-8"); }
        }
    }
}
