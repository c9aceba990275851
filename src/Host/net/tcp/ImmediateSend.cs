using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tessarin.TCP;

/// <summary>
/// A write that never waits: it hands the socket what its buffer takes now and returns the
/// count. The socket itself stays blocking for the two transport threads; only this one call
/// is non-blocking, through the platform's per-call flag. Where the platform has none, nothing
/// is written here and the send thread writes everything.
/// </summary>
internal static partial class ImmediateSend
{
    private const int MsgDontWait = 0x40;
    private const int MsgNoSignal = 0x4000;
    private const int EIntr = 4;
    private const int EAgain = 11;

    public static bool IsSupported { get; } = OperatingSystem.IsLinux() || OperatingSystem.IsAndroid();

    /// <summary>Bytes of <paramref name="data"/> the socket took at once; -1 with <paramref name="error"/> set when the connection failed.</summary>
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
                return -1;
            }
        }
        return sent;
    }

    [LibraryImport("libc", EntryPoint = "send", SetLastError = true)]
    private static unsafe partial nint send(SafeHandle socket, byte* buffer, nint length, int flags);
}
