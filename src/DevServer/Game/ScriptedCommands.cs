using System.Buffers.Binary;
using Tessarin.TCP;

namespace Orvenkit.DevServer.Game;

/// <summary>Command ids of the scripted behaviours that tests and benchmarks ask for.</summary>
public static class DevCommands
{
    /// <summary>Answers with the same command and index id and the body in the clear.</summary>
    public const ushort Echo = 1001;
    /// <summary>Answers with a frame whose length field is 65536, the largest a client accepts.</summary>
    public const ushort SendLargestFrame = 1002;
    /// <summary>Answers with a length field of 65537 and its content.</summary>
    public const ushort SendOversizedFrame = 1003;
    /// <summary>Sends a length field of 100 and 50 bytes of content, then closes.</summary>
    public const ushort SendPartialFrameThenClose = 1004;
    /// <summary>Body: big-endian int32 count, int32 body size, int32 close flag. Sends count frames whose index ids count from 0.</summary>
    public const ushort Flood = 1005;
    /// <summary>The server never reads from this connection again.</summary>
    public const ushort StopReading = 1006;
    /// <summary>The server closes the connection.</summary>
    public const ushort Close = 1007;
    /// <summary>As <see cref="Flood"/>, but with frames packed into writes of up to 64 KB, as fast as the socket takes them.</summary>
    public const ushort FloodPacked = 1008;
}

public static class ScriptedCommands
{
    public static void Register(CommandRegistry commands)
    {
        commands.Register(DevCommands.Echo, (s, r) => s.ReplyAsync(r, r.Body));
        commands.Register(DevCommands.SendLargestFrame, (s, r) => s.SendRawAsync(FrameWithLengthField(r, PacketFrame.MaxLengthField)));
        commands.Register(DevCommands.SendOversizedFrame, (s, r) => s.SendRawAsync(FrameWithLengthField(r, PacketFrame.MaxLengthField + 1)));
        commands.Register(DevCommands.SendPartialFrameThenClose, SendPartialThenClose);
        commands.Register(DevCommands.Flood, FloodAsync);
        commands.Register(DevCommands.FloodPacked, FloodPackedAsync);
        commands.Register(DevCommands.StopReading, (s, _) =>
        {
            s.StopReading();
            return ValueTask.CompletedTask;
        });
        commands.Register(DevCommands.Close, (s, _) => s.CloseAsync());
    }

    // Written without the packet code's limit, which is the point of these frames.
    private static byte[] FrameWithLengthField(GameRequest request, int lengthField)
    {
        var frame = new byte[Packet.PACK_LENGTH + lengthField];
        BinaryPrimitives.WriteInt32LittleEndian(frame, lengthField);
        PacketFrame.WriteHeader(frame.AsSpan(Packet.PACK_LENGTH), request.CommandId, request.IndexId, 0, 0);
        frame.AsSpan(Packet.PACK_LENGTH + Packet.HEAD_LENGTH).Fill(0x5A);
        return frame;
    }

    private static async ValueTask SendPartialThenClose(GameSession session, GameRequest request)
    {
        var bytes = new byte[Packet.PACK_LENGTH + 50];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, 100);
        PacketFrame.WriteHeader(bytes.AsSpan(Packet.PACK_LENGTH), request.CommandId, request.IndexId, 0, 0);
        await session.SendRawAsync(bytes);
        await session.CloseAsync();
    }

    private static bool ReadFlood(GameRequest request, out int count, out int size, out bool close)
    {
        var body = request.Body;
        count = size = 0;
        close = false;
        if (body.Length < 12) return false;
        count = BinaryPrimitives.ReadInt32BigEndian(body);
        size = Math.Clamp(BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4)), 0, PacketFrame.MaxBodySize);
        close = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(8)) != 0;
        return true;
    }

    private static async ValueTask FloodAsync(GameSession session, GameRequest request)
    {
        if (!ReadFlood(request, out int count, out int size, out bool close)) return;
        var payload = new byte[size];
        for (int i = 0; i < count; i++)
        {
            payload.AsSpan().Fill((byte)i);
            await session.SendAsync(request.CommandId, i, 0, 0, payload);
        }
        if (close) await session.CloseAsync();
    }

    // Frame i has index id i and a body of the byte i, as in the plain flood.
    private static async ValueTask FloodPackedAsync(GameSession session, GameRequest request)
    {
        if (!ReadFlood(request, out int count, out int size, out bool close)) return;
        int frameSize = Packet.PACK_LENGTH + Packet.HEAD_LENGTH + size;
        var chunk = new byte[Math.Max(frameSize, 64 * 1024 / frameSize * frameSize)];
        var body = new byte[size];
        int used = 0;
        for (int i = 0; i < count; i++)
        {
            body.AsSpan().Fill((byte)i);
            PacketFrame.Write(chunk.AsSpan(used, frameSize), request.CommandId, i, 0, 0, body);
            used += frameSize;
            if (used + frameSize > chunk.Length || i == count - 1)
            {
                await session.SendRawAsync(chunk.AsMemory(0, used));
                used = 0;
            }
        }
        if (close) await session.CloseAsync();
    }
}
