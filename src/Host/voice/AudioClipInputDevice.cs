/*
 * Copies a loaded clip's samples into one buffer, from which a routine cuts chunks, resamples each
 * and hands it to bufferReady, waiting between them.
 */
using System.Collections;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>A test input: plays a prepared clip into the chunk event, one second at a time.</summary>
public class AudioClipInputDevice : AudioInputDeviceBase
{
    public AudioClip? testClip;
    public FrequencyMode ResampleFrequency = FrequencyMode.Wide;

    public override void StartRecording()
    {
        // Without a loaded clip no routine starts, so bufferReady is not called.
        if (testClip is null || !testClip.IsLoaded)
        {
            Logger.Warning("AudioClipInputDevice: no test clip to play");
            return;
        }
        var data = new BigArray<float>(testClip.Samples * testClip.Channels, testClip.Samples * testClip.Channels);
        testClip.GetData(data.Items, 0);
        StartRoutine(Play(data, testClip.Frequency, 1f));
    }

    public override void StopRecording() { }

    private IEnumerator Play(BigArray<float> data, int rate, float chunkSeconds)
    {
        int chunkSize = rate;
        int target = AudioUtils.GetFrequency(ResampleFrequency);
        int head = 0;
        while (head < data.Length)
        {
            // The last chunk shrinks to what is left: 40000 samples at rate 16000 give chunks of
            // 16000, 16000 and 8000.
            int n = Math.Min(chunkSize, data.Length - head);
            var chunk = new BigArray<float>(n, n);
            data.CopyTo(head * sizeof(float), chunk, 0, n * sizeof(float));
            AudioUtils.Resample(chunk, rate, target);
            bufferReady(chunk, target);
            // n was counted before resampling, so head stays a position in the source samples
            // whatever the target rate.
            head += n;
            yield return new WaitForSeconds(chunkSeconds);
        }
    }
}
