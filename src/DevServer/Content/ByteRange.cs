using System.Globalization;

namespace Orvenkit.DevServer.Content;

/// <summary>A single "bytes=" range of a file, as static servers read it.</summary>
internal readonly record struct ByteRange(long Start, long Length)
{
    public long End => Start + Length - 1;

    /// <summary>
    /// Reads a Range header against a file of <paramref name="fileLength"/> bytes. Null when the
    /// header is absent, not a single byte range or malformed (the whole file is served then);
    /// <paramref name="unsatisfiable"/> when it is well formed but lies wholly past the end.
    /// </summary>
    public static ByteRange? Parse(string? header, long fileLength, out bool unsatisfiable)
    {
        unsatisfiable = false;
        if (string.IsNullOrWhiteSpace(header)) return null;
        string h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return null;
        string rangeSet = h[6..].Trim();
        // Several ranges would need a multipart reply; serving the whole file is allowed instead.
        if (rangeSet.Contains(',')) return null;
        int dash = rangeSet.IndexOf('-');
        if (dash < 0) return null;
        string first = rangeSet[..dash].Trim(), last = rangeSet[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!ReadNumber(last, out long suffix)) return null;
            if (suffix == 0 || fileLength == 0)
            {
                unsatisfiable = true;
                return null;
            }
            long n = Math.Min(suffix, fileLength);
            return new ByteRange(fileLength - n, n);
        }
        if (!ReadNumber(first, out long start)) return null;
        long end = fileLength - 1;
        if (last.Length > 0)
        {
            if (!ReadNumber(last, out end) || end < start) return null;
            end = Math.Min(end, fileLength - 1);
        }
        if (start >= fileLength)
        {
            unsatisfiable = true;
            return null;
        }
        return new ByteRange(start, end - start + 1);
    }

    private static bool ReadNumber(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
