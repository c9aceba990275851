namespace Tessarin;

/// <summary>Holds incoming samples, oldest first, until a whole codec frame can be taken.</summary>
public sealed class ChunkBuffer
{
    private readonly FastList<float> samples = new();

    /// <summary>Samples held and not yet taken.</summary>
    public int Count => samples.Count;

    public void AddSamples(BigArray<float> incomingSamples)
    {
        ArgumentNullException.ThrowIfNull(incomingSamples);
        int n = incomingSamples.Length;
        samples.EnsureCapacity(samples.Count + n);
        incomingSamples.Items.AsSpan(0, n).CopyTo(samples.Items.AsSpan(samples.Count));
        samples.ForceCount(samples.Count + n);
    }

    /// <summary>Fills <paramref name="destination"/> with the oldest samples and drops them; false, changing nothing, when too few are held.</summary>
    public bool RetrieveChunk(float[] destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        int n = destination.Length;
        if (samples.Count < n) return false;
        samples.Items.AsSpan(0, n).CopyTo(destination);
        samples.RemoveRange(0, n);
        return true;
    }

    /// <summary>Forgets every held sample, so a new recording does not start with the end of the last one.</summary>
    public void Clear() => samples.Clear();
}
