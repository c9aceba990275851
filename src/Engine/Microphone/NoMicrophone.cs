/*
 * Answers every sound input call with a fixed empty result and holds no state, so calls may come
 * in any order.
 */
namespace Orvenkit.Engine;

/// <summary>A machine without sound input.</summary>
public sealed class NoMicrophone : IMicrophone
{
    public IReadOnlyList<string> Devices => Array.Empty<string>();

    public AudioClip? Start(string? device, bool loop, int lengthSec, int frequency)
    {
        // Logged on each call, whatever the arguments; callers must handle the null.
        EngineLog.Warning("No microphone: capture not started");
        return null;
    }

    public void End(string? device) { }
    public bool IsRecording(string? device) => false;
    public int GetPosition(string? device) => 0;

    public void GetDeviceCaps(string? device, out int minFrequency, out int maxFrequency)
    {
        // By the interface, 0 and 0 mean no rate limit, so check Devices to detect missing input.
        minFrequency = 0;
        maxFrequency = 0;
    }

    public void Update(float unscaledDeltaTime) { }
}
