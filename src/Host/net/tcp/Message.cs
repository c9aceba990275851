namespace Tessarin.TCP;

/// <summary>
/// One transport event. <paramref name="data"/> is the frame without its length field for
/// <see cref="EventType.Data"/>, empty otherwise. A client connection always has id 0.
/// </summary>
public readonly record struct Message(int connectionId, EventType eventType, byte[] data);
