/*
 * Checks the seeded random sources: the static GlobalRandom and the separate Randomf instances.
 * GlobalRandom's state is shared by the whole process, so it is saved when a test instance is made
 * and put back in Dispose. Each test sets a fixed seed first, which makes even the tests over many
 * draws repeatable.
 */
using Orvenkit.Engine;

namespace Orvenkit.Tests.Engine;

public class RandomTests : IDisposable
{
    private readonly RandomState _saved = GlobalRandom.State;
    public void Dispose() => GlobalRandom.State = _saved;

    private static float[] Draws(int seed, int n)
    {
        GlobalRandom.InitState(seed);
        // ToArray makes the draws at once; a lazy sequence would be read only after a later
        // InitState had changed the state.
        return Enumerable.Range(0, n).Select(_ => GlobalRandom.value).ToArray();
    }

    [Fact]
    public void A_seed_always_gives_the_same_sequence_and_another_seed_another()
    {
        Assert.Equal(Draws(42, 20), Draws(42, 20));
        Assert.NotEqual(Draws(42, 20), Draws(43, 20));
        Assert.All(Draws(7, 1000), v => Assert.InRange(v, 0f, 1f));
    }

    [Fact]
    public void A_saved_state_installed_again_replays_the_draws()
    {
        GlobalRandom.InitState(5);
        // One draw moves the generator on, so the saved state lies inside the sequence and not at
        // its seeded start.
        GlobalRandom.Range(0, 10);
        var saved = GlobalRandom.State;
        var first = Enumerable.Range(0, 5).Select(_ => GlobalRandom.Range(0, 1000)).ToArray();
        GlobalRandom.State = saved;
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => GlobalRandom.Range(0, 1000)).ToArray());
    }

    [Theory]
    [InlineData(0, 3, new[] { 0, 1, 2 })]          // min included, max excluded
    [InlineData(1, 4, new[] { 1, 2, 3 })]
    [InlineData(-1, -3, new[] { -1, -2 })]         // falling bounds: above max, up to min
    [InlineData(5, 5, new[] { 5 })]
    [InlineData(1000000, 1000002, new[] { 1000000, 1000001 })]
    public void Integer_draws_keep_to_their_bounds_and_reach_every_value(int min, int max, int[] values)
    {
        GlobalRandom.InitState(11);
        // The set must equal the expected values exactly, so a value out of bounds fails as surely
        // as one never reached in 400 draws.
        var seen = Enumerable.Range(0, 400).Select(_ => GlobalRandom.Range(min, max)).ToHashSet();
        Assert.Equal(values.OrderBy(v => v), seen.OrderBy(v => v));
    }

    [Fact]
    public void Wide_integer_draws_and_float_draws_stay_in_range()
    {
        GlobalRandom.InitState(3);
        for (int i = 0; i < 1000; i++)
        {
            // The span of 2146483647 is more than a float can hold exactly, so scaling with too
            // little precision could round up to the excluded maximum.
            Assert.InRange(GlobalRandom.Range(1000000, 2147483647), 1000000, 2147483646);
            Assert.InRange(GlobalRandom.Range(-1f, 3f), -1f, 3f);
            Assert.Equal(1f, GlobalRandom.Range(1f, 1f));
        }
    }

    [Fact]
    public void Randomf_draws_its_own_sequence_without_disturbing_the_global_one()
    {
        GlobalRandom.InitState(99);
        var expectedGlobal = Enumerable.Range(0, 6).Select(_ => GlobalRandom.value).ToArray();

        var a = new Randomf(1234);
        // Seeding again puts the global source back where the expected values began, before the
        // two kinds of draw are interleaved.
        GlobalRandom.InitState(99);
        var global = new List<float>();
        var own = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            own.Add(a.value);
            global.Add(GlobalRandom.value);
            // The extra integer draw also advances the instance, so the replay below has to repeat
            // the same pattern of calls.
            a.Range(0, 10);
        }
        Assert.Equal(expectedGlobal, global);

        // The global source is not seeded again here, so equal results show that the instance
        // depends on its own seed alone.
        var b = new Randomf(1234);
        var replay = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            replay.Add(b.value);
            b.Range(0, 10);
        }
        Assert.Equal(own, replay);
    }
}
