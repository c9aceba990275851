using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tessarin.TCP;

/// <summary>
/// Reads and writes that never wait: each takes what the socket has or has room for now. The
/// socket itself stays blocking for the transport threads; only these calls are non-blocking,
/// through the platform's per-call flag. Where the platform has none, the threads do all the work.
/// </summary>
internal static partial class NonBlockingSocket
{
    /// <summary>What <see cref="TryReceive"/> returns when nothing is there yet.</summary>
    public const int WouldBlock = -1;
    /// <summary>What both return when the connection failed.</summary>
    public const int Failed = -2;

    private const int MsgDontWait = 0x40;
    private const int MsgNoSignal = 0x4000;
    private const int EIntr = 4;
    private const int EAgain = 11;

    /// <summary>Linux and Android, where the C library is found under the name the calls below use.</summary>
    public static bool IsSupported { get; } =
        (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()) &&
        NativeLibrary.TryLoad("libc", typeof(NonBlockingSocket).Assembly, null, out _);

    /// <summary>Bytes of <paramref name="data"/> the socket took at once, or <see cref="Failed"/> with <paramref name="error"/> set.</summary>
    public static unsafe int TrySend(Socket socket, ReadOnlySpan<byte> data, out int error)
    {
        error = 0;
        int sent = 0;
        fixed (byte* start = data)
        {
            while (sent < data.Length)
            {
                nint n = send(socket.SafeHandle, start + sent, data.Length - sent, MsgDontWait | MsgNoSignal);
                if (n >= 0)
                {
                    sent += (int)n;
                    continue;
                }
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EIntr) continue;
                if (errno == EAgain) break;
                error = errno;
                return Failed;
            }
        }
        return sent;
    }

    /// <summary>Bytes read into <paramref name="buffer"/>; 0 when the peer closed or we did, <see cref="WouldBlock"/>, or <see cref="Failed"/>.</summary>
    public static unsafe int TryReceive(Socket socket, Span<byte> buffer)
    {
        fixed (byte* start = buffer)
        {
            while (true)
            {
                nint n;
                try
                {
                    n = recv(socket.SafeHandle, start, buffer.Length, MsgDontWait);
                }
                catch (ObjectDisposedException)
                {
                    return 0; // closed by another thread
                }
                if (n >= 0) return (int)n;
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EIntr) continue;
                return errno == EAgain ? WouldBlock : Failed;
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "send", SetLastError = true)]
    private static unsafe partial nint send(SafeHandle socket, byte* buffer, nint length, int flags);

    [LibraryImport("libc", EntryPoint = "recv", SetLastError = true)]
    private static unsafe partial nint recv(SafeHandle socket, byte* buffer, nint length, int flags);
}
