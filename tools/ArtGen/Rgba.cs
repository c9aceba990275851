namespace Orvenkit.ArtGen;

/// <summary>A colour with straight (not premultiplied) alpha, 0 to 255 per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba Hex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Rgba WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Towards white by <paramref name="amount"/> (0 to 1).</summary>
    public Rgba Lighter(double amount) => Lerp(this, new Rgba(255, 255, 255, A), amount);

    /// <summary>Towards black by <paramref name="amount"/> (0 to 1).</summary>
    public Rgba Darker(double amount) => Lerp(this, new Rgba(0, 0, 0, A), amount);

    public static Rgba Lerp(Rgba a, Rgba b, double t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Rgba(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    private static byte Mix(byte a, byte b, double t) => (byte)Math.Round(a + (b - a) * t);
}
