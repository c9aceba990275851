using System.Diagnostics;

namespace Orvenkit.DevServer.Content;

/// <summary>
/// Writes a reply's body from a file, applying the path's fault: stall, slow pace, cut or a
/// flipped byte. The record is brought up to date before each write, so a client that has the
/// whole body finds the request recorded in full.
/// </summary>
internal sealed class ContentBody(HttpContext context, Stream file, long count, ContentFault? fault, ContentServer.RequestEntry entry)
{
    private const int ChunkSize = 64 * 1024;
    /// <summary>A slow reply sends this many chunks a second.</summary>
    private const int SlowChunksPerSecond = 20;

    public async Task SendAsync(CancellationToken token)
    {
        var body = context.Response.Body;
        var kind = fault?.Kind;
        if (kind == ContentFaultKind.Stall)
        {
            await context.Response.StartAsync(token);
            await body.FlushAsync(token);
            await Task.Delay(Timeout.Infinite, token);
            return;
        }
        long limit = kind == ContentFaultKind.Cut ? Math.Min(fault!.Value, count) : count;
        if (limit < count) context.Response.Headers.Connection = "close";
        long alterAt = kind == ContentFaultKind.Alter ? fault!.Value : -1;
        long perSecond = kind == ContentFaultKind.Slow ? fault!.Value : 0;
        var buffer = new byte[perSecond > 0 ? (int)Math.Clamp(perSecond / SlowChunksPerSecond, 1, ChunkSize) : ChunkSize];
        var clock = Stopwatch.StartNew();
        long sent = 0;
        try
        {
            while (sent < limit)
            {
                int n = (int)Math.Min(buffer.Length, limit - sent);
                await file.ReadExactlyAsync(buffer.AsMemory(0, n), token);
                if (alterAt >= sent && alterAt < sent + n) buffer[alterAt - sent] ^= 0xFF;
                entry.Sent(sent + n);
                await body.WriteAsync(buffer.AsMemory(0, n), token);
                sent += n;
                if (perSecond > 0 && sent < limit)
                {
                    var due = TimeSpan.FromSeconds((double)sent / perSecond) - clock.Elapsed;
                    if (due > TimeSpan.Zero) await Task.Delay(due, token);
                }
            }
            if (limit < count)
            {
                // The announced length is never reached: the client sees the connection end early.
                await context.Response.StartAsync(token);
                await body.FlushAsync(token);
            }
        }
        catch
        {
            entry.Sent(sent);
            throw;
        }
    }
}
