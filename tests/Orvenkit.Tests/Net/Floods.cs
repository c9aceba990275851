using System.Buffers.Binary;
using Orvenkit.DevServer.Game;
using Tessarin.TCP;

namespace Orvenkit.Tests.Net;

/// <summary>Asking the dev server for a flood, and checking what arrives of it.</summary>
public static class Floods
{
    /// <summary>The body of a flood request: count frames of size-byte bodies, then a close when asked.</summary>
    public static byte[] Body(int count, int size, bool close = false)
    {
        var body = new byte[12];
        BinaryPrimitives.WriteInt32BigEndian(body, count);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), size);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(8), close ? 1 : 0);
        return body;
    }

    /// <summary>Frame <paramref name="i"/> of a flood is whole: index id i, size bytes of the value i.</summary>
    public static bool IsWhole(InputPacket p, int i, int size) =>
        p.CommandID is DevCommands.Flood or DevCommands.FloodPacked &&
        p.IndexID == i && p.BodyLength == size && p.Body.Length == size && p.Body.AsSpan().IndexOfAnyExcept((byte)i) < 0;
}
