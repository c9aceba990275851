using System.Diagnostics;

namespace Orvenkit.Engine;

/// <summary>
/// A desktop tool started with output and errors of its own: pipes of ours, read to their end in
/// the background and thrown away. A tool that leaves a process behind (the mail program xdg-email
/// opens, a browser, xclip serving the selection) would otherwise hold this program's output open,
/// and whoever reads that output would never see its end; a pipe nobody read would stall or kill
/// such a process once it said enough. The process is released when the caller is done with it
/// and everything holding the pipes has closed them.
/// </summary>
public sealed class DrainedProcess : IDisposable
{
    // The caller and the two readers.
    private int _holders = 3;
    private int _callerDone;

    private DrainedProcess(Process process)
    {
        Process = process;
        _ = Discard(process.StandardOutput.BaseStream);
        _ = Discard(process.StandardError.BaseStream);
    }

    public Process Process { get; }

    /// <summary>Starts the program of <paramref name="start"/> (output and errors redirected here); null when nothing started. Throws as <see cref="Process.Start(ProcessStartInfo)"/> does.</summary>
    public static DrainedProcess? Start(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        return Process.Start(start) is { } p ? new DrainedProcess(p) : null;
    }

    /// <summary>The caller is done; the reading goes on until the pipes close.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _callerDone, 1) == 0) Release();
    }

    private async Task Discard(Stream stream)
    {
        try
        {
            await stream.CopyToAsync(Stream.Null).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        finally
        {
            Release();
        }
    }

    private void Release()
    {
        if (Interlocked.Decrement(ref _holders) == 0) Process.Dispose();
    }
}
