namespace Tessarin.TCP;

/// <summary>Bytes that do not hold a well-formed frame.</summary>
public sealed class PacketFormatException : FormatException
{
    public PacketFormatException(string message) : base(message) { }
}
