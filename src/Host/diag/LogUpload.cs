using Orvenkit.Engine;
using Tessarin.Net;

namespace Tessarin;

/// <summary>
/// The one way a log file, or a byte range of it, is uploaded: a multipart POST with one file
/// part, run through the scripts' HTTP client under a request id, so the server's reply (or
/// "error:" + id) reaches Lua as an ordinary HTTP reply. Only files inside the data and cache
/// folders (or the script log folder) can be sent, at most "eventLog.uploadMaxBytes" at a time; a file that cannot be read
/// sends nothing. True means the request was handed to the client, not that it arrived.
/// </summary>
public static class LogUpload
{
    public const string RangeError = "SendFileSegmentToServer error: start is less then 0 or end start more than end.";
    public const string NotFoundError = "SendFileSegmentToServer error: File not found.";
    public const string PastEndError = "SendFileSegmentToServer error: endindex more than file length.";
    public const string PartContentType = "multipart/form-data";

    public static long MaxBytes => Math.Max(1, HostSettings.EventLogLimits.UploadMaxBytes);

    /// <summary>Uploads the whole file; false when it is missing (silently), refused or unreadable.</summary>
    public static bool SendFile(string id, string url, string filepath, string fieldname)
    {
        string? path = Allowed(filepath, "SendFileToServer");
        if (path is null || !File.Exists(path)) return false;
        long length = new FileInfo(path).Length;
        return TooLarge(length, "SendFileToServer") ? false : SendRange(id, url, path, 0, length, fieldname, "SendFileToServer");
    }

    /// <summary>Uploads the bytes [<paramref name="start"/>, <paramref name="end"/>) of the file.</summary>
    public static bool SendSegment(string id, string url, string filepath, long start, long end, string fieldname)
    {
        if (start < 0 || start >= end)
        {
            Logger.Error(RangeError);
            return false;
        }
        string? path = Allowed(filepath, "SendFileSegmentToServer");
        if (path is null) return false;
        if (!File.Exists(path))
        {
            Logger.Error(NotFoundError);
            return false;
        }
        if (new FileInfo(path).Length < end)
        {
            Logger.Error(PastEndError);
            return false;
        }
        if (TooLarge(end - start, "SendFileSegmentToServer")) return false;
        if (!SendRange(id, url, path, start, end, fieldname, "SendFileSegmentToServer")) return false;
        Logger.Log("send log success");
        return true;
    }

    private static bool SendRange(string id, string url, string path, long start, long end, string fieldname, string call)
    {
        byte[] bytes = new byte[end - start];
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            file.Seek(start, SeekOrigin.Begin);
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Part of a log is worse than none: the server could not tell it was cut.
            Logger.Error(call + " error: the file could not be read, nothing is sent: " + e.Message);
            return false;
        }
        return Post(id ?? "", url ?? "", bytes, fieldname ?? "", Path.GetFileName(path));
    }

    /// <summary>
    /// Starts the post of <paramref name="data"/> as the file part <paramref name="fieldName"/>
    /// named <paramref name="fileName"/> (surrounding blanks removed). False, logged, when the
    /// address or the field is missing or no engine runs.
    /// </summary>
    public static bool Post(string id, string url, byte[] data, string fieldName, string fileName, string partType = PartContentType)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(fieldName))
        {
            Logger.Error("LogUpload refused: no address or no field name (" + url + ", " + fieldName + ")");
            return false;
        }
        if (GameEngine.Current is null)
        {
            Logger.Error("LogUpload of " + fileName + " refused: no engine is running");
            return false;
        }
        var part = MultipartSection.File(fieldName, (fileName ?? "").Trim(), data ?? Array.Empty<byte>(), partType);
        LumtableHttpClient.getInstance().Send(id ?? "", WebRequest.Post(url, new[] { part }), forceBytes: false);
        return true;
    }

    private static string? Allowed(string? filepath, string call)
    {
        if (string.IsNullOrEmpty(filepath))
        {
            Logger.Error(call + " error: no file named");
            return null;
        }
        string? path = null;
        string why;
        try
        {
            string full = Path.GetFullPath(filepath);
            // The script log folder may be set apart from the data folder.
            if (GameLogUtil.RootPath.Length > 0 && SafePath.IsInside(Path.GetFullPath(GameLogUtil.RootPath), full)) return full;
            path = ScriptFilePath.Resolve(full, out why);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { why = e.Message; }
        if (path is null) Logger.Error(call + " error: " + why);
        return path;
    }

    private static bool TooLarge(long bytes, string call)
    {
        if (bytes <= MaxBytes) return false;
        Logger.Error(call + " error: " + bytes + " bytes is more than one upload may send (" + MaxBytes + ")");
        return true;
    }
}
