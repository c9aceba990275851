/*
 * Tags queued messages; Data alone counts against the receive limits.
 */
namespace Tessarin.TCP;

public enum EventType
{
    Connected = 0,
    Data = 1,
    Disconnected = 2,
}
