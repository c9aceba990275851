/*
 * Signatures of the subscribers TcpClient calls one by one.
 */
namespace Tessarin.TCP;

public delegate void TcpOutputDelegate(OutputPacket outputPacket);

public delegate void TcpInputDelegate(InputPacket inputPacket);

/// <summary>
/// Receives "" on connect, "Disconnect" on a drop.
/// </summary>
public delegate void TcpEventDelegate(string err);
