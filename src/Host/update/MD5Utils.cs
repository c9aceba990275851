using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tessarin;

/// <summary>
/// MD5 digest texts. The version lists use the dashed form: sixteen upper-case hex pairs
/// joined by "-" (47 characters). The scripts' helpers use the plain lower-case hex form
/// (32 characters). Files and streams are read in blocks, never whole.
/// </summary>
public static class MD5Utils
{
    private const int FileBufferSize = 1 << 20;

    public static string GetMD5ByStream(Stream? stream) => stream is null ? "" : Dashed(MD5.HashData(stream));
    public static string GetMD5ByFile(string filePath) => Dashed(HashFile(filePath));
    public static string GetMD5ByStr(string content) => Dashed(MD5.HashData(Encoding.UTF8.GetBytes(content)));
    public static string GetMD5ByByte(byte[] bytes) => Dashed(MD5.HashData(bytes));
    /// <summary>The dashed text of a digest computed elsewhere.</summary>
    public static string GetMD5ByDigest(byte[] digest) => Dashed(digest);

    /// <summary>The digest of the object's JSON form (public fields included).</summary>
    public static string GetMD5ByObj(object obj) => GetMD5ByByte(JsonSerializer.SerializeToUtf8Bytes(obj, obj.GetType(), UpdateJson.Options));

    public static string GetMD5HexByStream(Stream? stream) => stream is null ? "" : Convert.ToHexStringLower(MD5.HashData(stream));
    public static string GetMD5HexByFile(string filePath) => Convert.ToHexStringLower(HashFile(filePath));
    public static string GetMD5HexByStr(string content) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(content)));
    public static string GetMD5HexByByte(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static byte[] HashFile(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, FileBufferSize, FileOptions.SequentialScan);
        return MD5.HashData(stream);
    }

    private static string Dashed(byte[] digest) => BitConverter.ToString(digest);
}
