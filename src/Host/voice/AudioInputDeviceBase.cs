using Orvenkit.Engine;

namespace Tessarin;

public delegate void AudioBufferReadyDelegate(BigArray<float> newData, int frequency);

/// <summary>
/// The base of every audio input: it raises chunks of samples and the start, end and
/// no-device events. Subscribing is safe against concurrent changes of the lists.
/// </summary>
public abstract class AudioInputDeviceBase : Component
{
    /// <summary>A chunk is ready; <c>frequency</c> is its rate in Hz.</summary>
    public event AudioBufferReadyDelegate? OnAudioBufferReady;
    /// <summary>A recording stopped; the argument is its duration in whole seconds.</summary>
    public event Action<int>? OnRecordingEnd;
    public event Action? OnRecordingStart;
    /// <summary>A recording could not start: no input device.</summary>
    public event Action? OnNoRecordingPerimission;

    public virtual void StartRecording() { }
    public virtual void StopRecording() { }

    protected void bufferReady(BigArray<float> newData, int frequency) => OnAudioBufferReady?.Invoke(newData, frequency);
    protected void RecordingFinish(int length) => OnRecordingEnd?.Invoke(length);
    protected void RecordingStart() => OnRecordingStart?.Invoke();
    protected void NoRecordingPerimissions() => OnNoRecordingPerimission?.Invoke();
}
