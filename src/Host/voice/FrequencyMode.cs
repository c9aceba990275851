namespace Tessarin;

/// <summary>The codec bands, by the sample rate their chunks are delivered at.</summary>
public enum FrequencyMode
{
    /// <summary>8000 Hz.</summary>
    Narrow = 0,
    /// <summary>16000 Hz.</summary>
    Wide = 1,
    /// <summary>32000 Hz.</summary>
    UltraWide = 2,
}

public interface IFrequencyProvider
{
    int GetFrequency(FrequencyMode mode);
}
