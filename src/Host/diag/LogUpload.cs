using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Posts bytes to a server as one file part of a multipart form, through the HTTP client's
/// request routine: the reply, or "error:" + the id, comes back to the scripts like any reply.
/// </summary>
public static class LogUpload
{
    /// <summary>The part type log uploads send.</summary>
    public const string DefaultPartType = "multipart/form-data";

    /// <summary>
    /// Starts the post of <paramref name="data"/> as the file part <paramref name="fieldName"/>
    /// named <paramref name="fileName"/> (surrounding blanks removed). False, logged, when the
    /// address or the field is missing or no engine runs.
    /// </summary>
    public static bool Post(string id, string url, byte[] data, string fieldName, string fileName, string partType = DefaultPartType)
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
        Net.LumtableHttpClient.getInstance().Send(id ?? "", WebRequest.Post(url, new[] { part }), forceBytes: false);
        return true;
    }
}
