/*
 * Checks AttackPlan.Build, which groups a list of blows into timed rounds. If the result doesn't
 * suit the battle time, Build plans again with another fraction, MinP, and Builds counts the
 * attempts. The tests cover a plan that fits at once, one that is stretched, one that is shortened
 * and an empty list. All but the last two tests share one check of blow order and round times.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Cockfight;

public class AttackPlanTests : IDisposable
{
    /// <summary>
    /// The global random state is put back after each test, so these tests can't shift the draws of
    /// others.
    /// </summary>
    private readonly RandomState _saved = GlobalRandom.State;
    public void Dispose() => GlobalRandom.State = _saved;

    /// <summary>
    /// Attackers alternate, and 100 + i differs for every blow, so a swapped, lost or repeated blow
    /// can be seen.
    /// </summary>
    private static AttackData[] Blows(int n) =>
        Enumerable.Range(0, n).Select(i => new AttackData(i % 2 == 0 ? 1 : 2, 0, 100 + i)).ToArray();

    private static void AssertServerOrderWithoutEmptyRounds(AttackData[] blows, List<AttackRound> rounds)
    {
        Assert.All(rounds, r => Assert.NotEmpty(r.AttackDatas));
        // Joining the rounds must give back the input list in its order.
        Assert.Equal(blows, rounds.SelectMany(r => r.AttackDatas));
        for (int i = 1; i < rounds.Count; i++) Assert.True(rounds[i].time > rounds[i - 1].time);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(123456)]
    public void Ten_blows_with_result_1_and_time_to_spare_are_planned_once(int seed)
    {
        var blows = Blows(10);
        var plan = AttackPlan.Build(new Randomf(seed), blows, 500f, isOutTime: false);
        Assert.Equal(1, plan.Builds);
        AssertServerOrderWithoutEmptyRounds(blows, plan.Rounds);
        Assert.All(plan.Rounds, r => Assert.InRange(r.AttackDatas.Count, 1, 3));
        // A plan that fits isn't padded: its length is the time of its last round, not the 500
        // available.
        Assert.Equal(plan.Rounds[^1].time, plan.Length);
    }

    [Theory]
    [InlineData(1, 500f)]    // never long enough: rebuilt down to a fraction of exactly 0
    [InlineData(2, 60f)]
    [InlineData(3, 40f)]
    public void Ten_blows_with_result_3_are_stretched_until_the_last_round_reaches_the_time(int seed, float battleTime)
    {
        var blows = Blows(10);
        var plan = AttackPlan.Build(new Randomf(seed), blows, battleTime, isOutTime: true);
        // Stretching may stop short of the battle time only once the fraction has reached 0.
        Assert.True(plan.Rounds[^1].time >= battleTime || plan.MinP == 0f, $"last {plan.Rounds[^1].time}, minP {plan.MinP}");
        // From 0.3 down to 0 in steps of 0.05 makes at most 7 builds.
        Assert.InRange(plan.Builds, 1, 7);
        // A last round beyond the battle time doesn't lengthen the fight.
        Assert.Equal(MathF.Min(plan.Rounds[^1].time, battleTime), plan.Length);
        AssertServerOrderWithoutEmptyRounds(blows, plan.Rounds);
        if (battleTime == 500f) Assert.Equal((7, 0f), (plan.Builds, plan.MinP));
    }

    [Fact]
    public void A_plan_too_long_for_the_time_is_shortened_and_stops_at_a_fraction_of_exactly_1()
    {
        var blows = Blows(40);
        var plan = AttackPlan.Build(new Randomf(9), blows, 1f, isOutTime: false);
        // 0.3 to 1 in steps of 0.05: at most 15 builds, the last at exactly 1.
        Assert.Equal((15, 1f), (plan.Builds, plan.MinP));
        // The length is held to the battle time of 1 even though the fraction has run out.
        Assert.Equal(1f, plan.Length);
        // Rounds of 0 blows can be drawn on the way; none is planned.
        AssertServerOrderWithoutEmptyRounds(blows, plan.Rounds);
    }

    [Fact]
    public void An_empty_list_plans_nothing()
    {
        // Asking for a stretched plan matters here: with no last round to read, the result must be
        // length 0, not 30.
        var plan = AttackPlan.Build(new Randomf(1), Array.Empty<AttackData>(), 30f, isOutTime: true);
        Assert.Empty(plan.Rounds);
        Assert.Equal(0f, plan.Length);
    }

    [Fact]
    public void The_same_seed_and_blows_give_the_same_plan()
    {
        var blows = Blows(12);
        // The "R" format keeps every digit of a float, so even the smallest difference in time
        // shows.
        string Plan(int seed) => string.Join(";", AttackPlan.Build(new Randomf(seed), blows, 30f, true).Rounds
            .Select(r => r.time.ToString("R") + ":" + string.Join(",", r.AttackDatas)));
        Assert.Equal(Plan(5), Plan(5));
        // Without this, a plan that ignored the seed would pass too.
        Assert.NotEqual(Plan(5), Plan(6));
    }
}
