namespace Orvenkit.Engine;

/// <summary>
/// A generator with its own state, drawing through the global one: each draw installs this
/// state, draws, keeps the new state and puts the global state back, so neither disturbs the other.
/// </summary>
public sealed class Randomf
{
    private RandomState _state;

    public Randomf(int seed) => _state = RandomState.FromSeed(seed);

    /// <summary>An integer with <see cref="GlobalRandom.Range(int, int)"/>'s rules.</summary>
    public int Range(int min, int max) => Draw(() => GlobalRandom.Range(min, max));

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => Draw(() => GlobalRandom.Range(min, max));

    /// <summary>A float from 0 to 1.</summary>
    public float value => Draw(() => GlobalRandom.value);

    private T Draw<T>(Func<T> draw)
    {
        var saved = GlobalRandom.State;
        GlobalRandom.State = _state;
        try { return draw(); }
        finally
        {
            _state = GlobalRandom.State;
            GlobalRandom.State = saved;
        }
    }
}
