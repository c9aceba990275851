using System.Buffers;
using System.Net;
using System.Security.Cryptography;

namespace Orvenkit.Engine;

public sealed partial class WebRequestOperation
{
    // A file download keeps at most this much of an error reply (its page text) in Data.
    private const int ErrorBodyKept = 64 * 1024;

    /// <summary>A reply's body fails the request with this text; the transfer thread turns it into the error.</summary>
    private sealed class TransferFailure(string message) : Exception(message);

    /// <summary>
    /// Where a reply's body goes: <see cref="From"/> is the file offset it continues (0 when it
    /// comes whole), <see cref="Length"/> the bytes it should bring (-1 unknown), <see cref="Room"/>
    /// the most it may bring; past that the request fails, or with <see cref="CutSilently"/> the
    /// rest is not read. <see cref="Whole"/> is the file's full length a partial reply names (-1 unsaid).
    /// </summary>
    private readonly record struct Reply(bool ToFile, long From, long Length, long Room, bool CutSilently, bool NoBody, long Whole = -1);

    private bool ToFile => !string.IsNullOrEmpty(Request.DownloadPath) && Request.Method != "HEAD";

    /// <summary>How many bytes the download file already holds when this request resumes it; 0 otherwise.</summary>
    private long ResumeOffset()
    {
        if (!ToFile || !Request.ResumeDownload) return 0;
        try
        {
            var file = new FileInfo(Request.DownloadPath!);
            return file.Exists ? file.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new TransferFailure("Cannot read the download file: " + e.Message);
        }
    }

    /// <summary>Decides from the status and headers where the body goes; refuses a range or length it cannot take.</summary>
    private Reply PlanReply(HttpResponseMessage response, long asked, Uri uri)
    {
        // A HEAD reply's length is the resource's; no body comes to hold to the limit.
        long max = Request.MaxResponseBytes > 0 && Request.Method != "HEAD" ? Request.MaxResponseBytes : long.MaxValue;
        long? announced = response.Content.Headers.ContentLength;
        int code = (int)response.StatusCode;
        bool success = code is >= 200 and <= 299;

        if (!ToFile || !success)
        {
            if (ToFile && code == 416 && asked > 0 && response.Content.Headers.ContentRange is { HasRange: false, Length: long whole } && whole == asked)
                return new Reply(false, asked, 0, 0, false, NoBody: true);
            if (ToFile)
                return new Reply(false, 0, announced ?? -1, Math.Min(max, ErrorBodyKept), CutSilently: true, false);
            CheckAnnounced(announced ?? -1, max, uri);
            return new Reply(false, 0, announced ?? -1, max, false, false);
        }

        if (code != (int)HttpStatusCode.PartialContent)
        {
            CheckAnnounced(announced ?? -1, max, uri);
            return new Reply(true, 0, announced ?? -1, max, false, false);
        }

        // A partial reply must continue the file exactly where it ends, or it would splice in foreign bytes.
        var range = response.Content.Headers.ContentRange;
        if (range is not { Unit: "bytes", HasRange: true, From: long start, To: long end } || end < start
            || (range.Length is long size && size <= end))
            throw Refuse(uri, $"Partial reply refused: Content-Range '{Header(response, "Content-Range")}' is malformed");
        if (start != asked)
            throw Refuse(uri, $"Partial reply refused: it starts at byte {start}, the file holds {asked}");
        long length = end - start + 1;
        if (announced is long said && said != length)
            throw Refuse(uri, $"Partial reply refused: Content-Length {said} does not match Content-Range '{Header(response, "Content-Range")}'");
        CheckAnnounced(range.Length ?? start + length, max, uri);
        return new Reply(true, start, length, max - start, false, false, range.Length ?? -1);
    }

    private static void CheckAnnounced(long total, long max, Uri uri)
    {
        if (total > max) throw Refuse(uri, $"Response too large: {total} bytes announced, the limit is {max} bytes");
    }

    private static TransferFailure TooLarge(long max, Uri uri) =>
        Refuse(uri, $"Response too large: the body passed the limit of {max} bytes");

    // Refusals of what a server sent are logged once per request, never per slice.
    private static TransferFailure Refuse(Uri uri, string why)
    {
        EngineLog.Warning($"Web request to {uri.GetLeftPart(UriPartial.Path)}: {why}");
        return new TransferFailure(why);
    }

    private static string Header(HttpResponseMessage response, string name) =>
        response.Content.Headers.TryGetValues(name, out var values) ? string.Join(", ", values) : "";

    /// <summary>
    /// Opens the download file for a reply: replaced when it comes whole, else continued at its end,
    /// the bytes it holds hashed first into <paramref name="md5"/>.
    /// </summary>
    private FileStream OpenFile(Reply reply, IncrementalHash? md5)
    {
        string path = Path.GetFullPath(Request.DownloadPath!);
        FileStream? file = null;
        try
        {
            bool resumed = reply.From > 0;
            var access = resumed && md5 is not null ? FileAccess.ReadWrite : FileAccess.Write;
            // Not FileMode.Create: its truncation of a new, empty file makes ext4 write the file
            // out when it is closed, which costs more than a small file's transfer.
            var mode = resumed ? FileMode.Open : FileMode.OpenOrCreate;
            try
            {
                file = new FileStream(path, mode, access, FileShare.Read, bufferSize: 0);
            }
            // A missing folder can also read as a missing file: the runtime names the error after
            // looking at the folder again, which a parallel download may have made meanwhile.
            catch (IOException e) when (!resumed && e is DirectoryNotFoundException or FileNotFoundException
                                        && Path.GetDirectoryName(path) is { Length: > 0 } folder)
            {
                // The folder is made only when it is missing, not checked for every file.
                Directory.CreateDirectory(folder);
                file = new FileStream(path, mode, access, FileShare.Read, bufferSize: 0);
            }
            if (!resumed && file.Length > 0) file.SetLength(0);
            if (resumed)
            {
                if (file.Length != reply.From)
                    throw new TransferFailure($"The download file changed during the request ({file.Length} bytes, {reply.From} expected)");
                if (md5 is not null) HashAll(file, md5);
                file.Seek(reply.From, SeekOrigin.Begin);
            }
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            file?.Dispose();
            throw new TransferFailure("Cannot write the download file: " + e.Message);
        }
        catch (TransferFailure)
        {
            file?.Dispose();
            throw;
        }
    }

    /// <summary>Hashes a download file that was already complete.</summary>
    private void HashFile(IncrementalHash md5)
    {
        try
        {
            using var file = new FileStream(Request.DownloadPath!, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            HashAll(file, md5);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TransferFailure("Cannot read the download file: " + e.Message);
        }
    }

    private static void HashAll(FileStream file, IncrementalHash md5)
    {
        byte[] buffer = SliceWriter.Rent();
        try
        {
            file.Seek(0, SeekOrigin.Begin);
            int n;
            while ((n = file.Read(buffer)) > 0) md5.AppendData(buffer, 0, n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Written synchronously (on the transfer thread or the slice writer's): an asynchronous write of
    // a plain file handle would only be handed to another pool thread and back for each slice.
    private static void WriteFile(FileStream file, ReadOnlySpan<byte> bytes)
    {
        try { file.Write(bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TransferFailure("Writing the download file failed: " + e.Message);
        }
    }
}
