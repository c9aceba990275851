namespace Orvenkit.Engine;

/// <summary>
/// Sound input devices. A capture writes into an audio clip as time passes; the write position
/// wraps to the start of a looping clip. A capture into a clip that is not looping stops when the
/// clip is full and then keeps reporting the full length as its position until it is ended, so the
/// length of what was recorded is still known. A null or empty device name means the default device.
/// Main thread only.
/// </summary>
public interface IMicrophone
{
    /// <summary>Names of the input devices; empty when there is none.</summary>
    IReadOnlyList<string> Devices { get; }

    /// <summary>
    /// Starts capturing into a new single-channel clip of <paramref name="lengthSec"/> seconds at
    /// <paramref name="frequency"/> Hz; a capture already running on the device ends first. Null
    /// (logged) for an unknown device or bad arguments.
    /// </summary>
    AudioClip? Start(string? device, bool loop, int lengthSec, int frequency);

    void End(string? device);
    bool IsRecording(string? device);

    /// <summary>The sample the capture writes next, in the capture clip; 0 without a capture.</summary>
    int GetPosition(string? device);

    /// <summary>The sample rates the device supports; 0 and 0 when it sets no limit.</summary>
    void GetDeviceCaps(string? device, out int minFrequency, out int maxFrequency);

    /// <summary>Called by the engine at the start of each frame with the frame's unscaled seconds.</summary>
    void Update(float unscaledDeltaTime);
}
