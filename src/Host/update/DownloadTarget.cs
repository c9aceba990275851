using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// How a downloaded body is kept and checked: streamed into a file (continued by range when part
/// of it is there already), limited in size, compared with its digest, and checked further by
/// the caller. A body that fails a check is removed, so the next attempt fetches it whole.
/// </summary>
public sealed class DownloadTarget
{
    /// <summary>Where the body goes as it arrives; null keeps it in memory.</summary>
    public string? FilePath { get; init; }

    /// <summary>With <see cref="FilePath"/>: a file already there is continued, not fetched again.</summary>
    public bool Resume { get; init; }

    /// <summary>The most body bytes accepted; 0 for no limit.</summary>
    public long MaxBytes { get; init; }

    /// <summary>The digest text the body must have (case and "-" ignored); null leaves it unchecked.</summary>
    public string? Md5 { get; init; }

    /// <summary>A further check of the whole body: null when it passes, else why not.</summary>
    public Func<WebRequestOperation, string?>? Check { get; init; }

    internal void Prepare(WebRequest web, bool mayResume)
    {
        web.MaxResponseBytes = MaxBytes;
        // Hashed as it arrives: a large file is not read a second time for its check.
        web.ComputeMd5 = Md5 is not null;
        if (FilePath is null) return;
        web.DownloadPath = FilePath;
        bool resume = mayResume && Resume;
        // A part as long as the limit cannot be continued; it is fetched again.
        if (!resume || (MaxBytes > 0 && new FileInfo(FilePath) is { Exists: true } part && part.Length >= MaxBytes)) Delete();
        web.ResumeDownload = resume;
    }

    /// <summary>Null when the finished body passes every check; else the reason, with the body removed.</summary>
    internal string? Verify(WebRequestOperation request)
    {
        string? problem;
        try
        {
            problem = SizeProblem(request) ?? DigestProblem(request) ?? Check?.Invoke(request);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the downloaded file could not be read: " + e.Message;
        }
        if (problem is not null) Delete();
        return problem;
    }

    /// <summary>True when two digest texts name the same digest: case and "-" do not count.</summary>
    public static bool SameDigest(string? a, string? b) =>
        a is not null && b is not null && string.Equals(Plain(a), Plain(b), StringComparison.OrdinalIgnoreCase);

    private static string Plain(string digest) => digest.Replace("-", "").Trim();

    private string? SizeProblem(WebRequestOperation request)
    {
        long length = FilePath is null ? request.Data.LongLength : new FileInfo(FilePath).Length;
        return MaxBytes > 0 && length > MaxBytes ? $"the body of {length} bytes is above the limit of {MaxBytes}" : null;
    }

    private string? DigestProblem(WebRequestOperation request)
    {
        if (Md5 is null) return null;
        string actual = request.BodyMd5 is { } streamed ? MD5Utils.GetMD5ByDigest(streamed)
            : FilePath is null ? MD5Utils.GetMD5ByByte(request.Data) : MD5Utils.GetMD5ByFile(FilePath);
        return SameDigest(actual, Md5) ? null : $"the digest {actual} is not the listed {Md5}";
    }

    private void Delete()
    {
        if (FilePath is null) return;
        try
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Warning($"[DownloadTarget] could not remove \"{FilePath}\": {e.Message}");
        }
    }
}
