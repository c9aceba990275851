namespace Orvenkit.Engine;

/// <summary>The whole state of the engine's random generator; saved and installed as a value.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3)
{
    /// <summary>The state one seed always gives.</summary>
    public static RandomState FromSeed(int seed)
    {
        // Spread the seed over four words; an all-zero state would stay zero forever.
        uint s0 = unchecked((uint)seed);
        uint s1 = unchecked(s0 * 1812433253u + 1u);
        uint s2 = unchecked(s1 * 1812433253u + 1u);
        uint s3 = unchecked(s2 * 1812433253u + 1u);
        if ((s0 | s1 | s2 | s3) == 0) s3 = 1;
        return new RandomState(s0, s1, s2, s3);
    }

    /// <summary>The next 32 random bits and the state after them (xorshift128).</summary>
    internal (uint Bits, RandomState Next) Draw()
    {
        uint t = S0 ^ (S0 << 11);
        uint w = S3 ^ (S3 >> 19) ^ t ^ (t >> 8);
        return (w, new RandomState(S1, S2, S3, w));
    }
}

/// <summary>
/// The engine's one global random generator. A seed always gives the same sequence. Its
/// <see cref="State"/> can be read and installed, so a caller with a generator of its own
/// (<see cref="Randomf"/>) draws through it without disturbing anyone else's sequence.
/// Main thread only.
/// </summary>
public static class GlobalRandom
{
    private static RandomState s_state = RandomState.FromSeed(Environment.TickCount);

    public static RandomState State
    {
        get => s_state;
        set => s_state = (value.S0 | value.S1 | value.S2 | value.S3) == 0 ? RandomState.FromSeed(0) : value;
    }

    public static void InitState(int seed) => s_state = RandomState.FromSeed(seed);

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float value => Unit(NextBits());

    /// <summary>
    /// An integer from <paramref name="min"/> (included) to <paramref name="max"/> (excluded). Bounds in
    /// falling order give a value above <paramref name="max"/> up to <paramref name="min"/> (included), so
    /// Range(-1, -3) is -1 or -2; equal bounds give <paramref name="min"/>.
    /// </summary>
    public static int Range(int min, int max)
    {
        if (min == max) return min;
        uint bits = NextBits();
        if (max > min) return (int)(min + (long)(bits % (ulong)((long)max - min)));
        return (int)(min - (long)(bits % (ulong)((long)min - max)));
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    private static uint NextBits()
    {
        var (bits, next) = s_state.Draw();
        s_state = next;
        return bits;
    }

    private static float Unit(uint bits) => (bits & 0x7FFFFFu) / (float)0x7FFFFF;
}
