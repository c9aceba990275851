using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Tessarin.TCP;

namespace Orvenkit.Tests.DevGameServer;

/// <summary>A blocking socket client of the dev game server that writes and reads whole frames, one per call.</summary>
public sealed class FrameClient : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private int _nextIndex = 1;

    public FrameClient(int port)
    {
        _socket.ReceiveTimeout = 10_000;
        _socket.SendTimeout = 10_000;
        _socket.NoDelay = true;
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
    }

    /// <summary>A frame with the next index id, its body given as it should go on the wire.</summary>
    public byte[] Frame(ushort command, ReadOnlySpan<byte> body, short markCode = 0) =>
        PacketFrame.Encode(command, _nextIndex++, markCode, 0, body);

    public void Send(params byte[][] frames)
    {
        var all = frames.SelectMany(f => f).ToArray();
        int sent = 0;
        while (sent < all.Length) sent += _socket.Send(all, sent, all.Length - sent, SocketFlags.None);
    }

    /// <summary>Sends one request and reads the next frame.</summary>
    public InputPacket Call(ushort command, ReadOnlySpan<byte> body, short markCode = 0)
    {
        Send(Frame(command, body, markCode));
        return Read() ?? throw new IOException("the server closed the connection instead of answering");
    }

    /// <summary>The next frame, or null when the server closed the connection (or reset it).</summary>
    public InputPacket? Read()
    {
        var lengthField = new byte[Packet.PACK_LENGTH];
        if (!ReadExactly(lengthField)) return null;
        int length = BinaryPrimitives.ReadInt32LittleEndian(lengthField);
        var frame = new byte[length];
        if (!ReadExactly(frame)) throw new IOException("the server closed the connection inside a frame");
        return new InputPacket(frame, length, false);
    }

    /// <summary>True when the server ends the connection before sending anything more.</summary>
    public bool IsClosedByServer() => Read() is null;

    /// <summary>Closes our sending side only: the server sees the end of its input, we can still read.</summary>
    public void HalfClose() => _socket.Shutdown(SocketShutdown.Send);

    private bool ReadExactly(byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n;
            try { n = _socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None); }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted) { return false; }
            if (n == 0)
            {
                if (got == 0) return false;
                throw new IOException("the server closed the connection inside a frame");
            }
            got += n;
        }
        return true;
    }

    public void Dispose() => _socket.Dispose();
}
