using Tessarin.TCP;

namespace Orvenkit.DevServer.Game;

/// <summary>A received packet with its body in the clear (deciphered when its mark code was 1).</summary>
public sealed record GameRequest(int SessionId, InputPacket Packet, byte[] Body)
{
    public ushort CommandId => Packet.CommandID;
    public int IndexId => Packet.IndexID;
    public short MarkCode => Packet.MarkCode;
    /// <summary>Body length as it came off the wire, before deciphering.</summary>
    public int WireBodyLength => Packet.BodyLength;
}
