namespace Tessarin;

/// <summary>Sample-rate lookup and the small sample helpers of the voice path. Main thread only.</summary>
public static class AudioUtils
{
    /// <summary>Answers <see cref="GetFrequency"/>; the voice controller installs a fresh one with its codec.</summary>
    public static IFrequencyProvider FrequencyProvider = new SpeexCodec.FrequencyProvider();

    // Reused by every Resample, so conversion allocates nothing once warm.
    private static readonly FastList<float> temp = new();

    public static int GetFrequency(FrequencyMode mode) => FrequencyProvider.GetFrequency(mode);

    /// <summary>
    /// Converts in place by picking the nearest earlier sample: no filter, no interpolation.
    /// 16000 to 8000 keeps every second sample, 8000 to 16000 repeats each one.
    /// </summary>
    public static void Resample(BigArray<float> samples, int oldFrequency, int newFrequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (oldFrequency == newFrequency) return;
        if (oldFrequency <= 0 || newFrequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(newFrequency), $"rates must be positive: {oldFrequency} to {newFrequency}");
        temp.Clear();
        float ratio = oldFrequency / (float)newFrequency;
        int n = samples.Length;
        float[] source = samples.Items;
        for (int i = 0; ; i++)
        {
            int k = (int)(ratio * i);
            if (k >= n) break;
            temp.Add(source[k]);
        }
        samples.Resize(temp.Count);
        temp.Items.AsSpan(0, temp.Count).CopyTo(samples.Items);
    }

    public static void ApplyGain(float[] samples, float gain)
    {
        ArgumentNullException.ThrowIfNull(samples);
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>The largest absolute sample; 0 for an empty array.</summary>
    public static float GetMaxAmplitude(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        float max = 0f;
        foreach (float s in samples)
        {
            float a = Math.Abs(s);
            if (a > max) max = a;
        }
        return max;
    }
}
