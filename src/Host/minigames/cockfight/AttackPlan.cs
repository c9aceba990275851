using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Plans when the exchanges of a fight happen. The outcome is the server's: the blows stay in
/// server order and only their timing is drawn, from the match generator. A plan that ends too
/// soon (a fight that went the distance) is rebuilt with smaller groups, one that runs too long
/// with bigger ones; the fractions step by 0.05 from a whole count, so the rebuilding stops at
/// exactly 0 or 1.
/// </summary>
public static class AttackPlan
{
    public const float FractionStep = 0.05f;

    /// <summary>What one build gave: the rounds, the planned length, and how many builds it took.</summary>
    public sealed record Result(List<AttackRound> Rounds, float Length, int Builds, float MinP);

    public static Result Build(Randomf random, AttackData[] battleResults, float time, bool isOutTime,
        float minP = 0.3f, float maxP = 0.4f, int attackMinP = 1, int attackMaxP = 3)
    {
        int builds = 0;
        int step = 0;
        while (true)
        {
            builds++;
            float lo = Stepped(minP, step), hi = Stepped(maxP, step);
            var rounds = BuildOnce(random, battleResults, lo, hi, attackMinP, attackMaxP);
            if (rounds.Count == 0) return new Result(rounds, 0f, builds, lo);
            float last = rounds[^1].time;
            if (isOutTime)
            {
                if (lo > 0 && last < time)
                {
                    step--;
                    attackMinP = 1;
                    attackMaxP = Math.Max(1, attackMaxP - 1);
                    continue;
                }
            }
            else if (lo < 1 && last > time)
            {
                step++;
                attackMinP = attackMinP + attackMaxP == 4 ? 1 : 0;
                attackMaxP = Math.Min(attackMaxP + 1, 4);
                continue;
            }
            return new Result(rounds, MathF.Min(last, time), builds, lo);
        }
    }

    /// <summary>The fraction after <paramref name="step"/> steps of 0.05, rounded so 0.3 - 6 steps is exactly 0.</summary>
    private static float Stepped(float start, int step) => (float)Math.Round(start + FractionStep * (double)step, 6);

    private static List<AttackRound> BuildOnce(Randomf random, AttackData[] blows, float minP, float maxP, int attackMinP, int attackMaxP)
    {
        var rounds = new List<AttackRound>();
        int n = blows.Length;
        float t = random.Range(-1f, 3f);
        int i = 0;
        while (i < n)
        {
            float p = random.Range(minP, maxP);
            // At least one blow per group, so fractions at or below 0 cannot stall the plan.
            int left = Math.Max(1, (int)MathF.Ceiling(p * (n - i)));
            while (left >= 1 && i < n)
            {
                float gap = random.Range(2f, 3f);
                int k = random.Range(attackMinP, attackMaxP + 1);
                int end = Math.Min(n, i + k);
                t += gap;
                var round = new AttackRound(t, new List<AttackData>());
                for (; i < end; i++)
                {
                    round.AttackDatas.Add(blows[i]);
                    t += 0.05f;
                    left--;
                }
                // A round without blows would stall the exchange; its draws are taken all the same.
                if (round.AttackDatas.Count > 0) rounds.Add(round);
            }
            t += random.Range(5, 7);
        }
        return rounds;
    }
}
