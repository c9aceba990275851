namespace Tessarin;

/// <summary>What an archive may demand before it is refused unread.</summary>
public sealed class ArchiveLimits
{
    /// <summary>Unpacking starts only with at least this much free storage (100 MiB).</summary>
    public long MinFreeBytes { get; set; } = 104_857_600;

    /// <summary>Largest total expanded size of one archive.</summary>
    public long MaxExpandedBytes { get; set; } = 4L << 30;

    public int MaxEntries { get; set; } = 100_000;

    /// <summary>Largest expanded-to-compressed ratio of an entry above <see cref="RatioCheckMinBytes"/>.</summary>
    public double MaxCompressionRatio { get; set; } = 250;

    /// <summary>Small entries may compress very well; the ratio is checked only above this expanded size.</summary>
    public long RatioCheckMinBytes { get; set; } = 1 << 20;
}
