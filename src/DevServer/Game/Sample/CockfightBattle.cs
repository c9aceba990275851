namespace Orvenkit.DevServer.Game.Sample;

/// <summary>One blow of a fight: the striker's model id and the damage the other fighter takes.</summary>
public readonly record struct CockfightBlowData(int AttackId, int AttackPlace, int Damage);

/// <summary>
/// A whole fight as the server decides it: the seed of the exchanges' plan, two fighters with
/// different model ids, the blows in order and the result. The blows agree with the result: in a
/// knock-out (1 or 2) only the last blow, struck by the winner, takes the loser to 0; with 3 both
/// fighters stand after the last blow.
/// </summary>
public sealed record CockfightBattle(int Seed, int[] Models, int[] Hp, IReadOnlyList<CockfightBlowData> Blows, int Win, float BattleTime)
{
    public const int ModelCount = 4;
    public const int OnTime = 3;

    public static CockfightBattle Decide(Random random)
    {
        int seed = random.Next(1, int.MaxValue);
        int first = random.Next(1, ModelCount + 1), second = random.Next(1, ModelCount);
        if (second >= first) second++;
        int[] models = { first, second };
        int[] hp = { 100 * random.Next(9, 13), 100 * random.Next(9, 13) };
        int roll = random.Next(100);
        int win = roll < 45 ? 1 : roll < 90 ? 2 : OnTime;

        var left = (int[])hp.Clone();
        var blows = new List<CockfightBlowData>();
        int lesser = win == OnTime ? random.Next(3, 7) : random.Next(2, 6);
        for (int i = 0; i < lesser; i++)
        {
            int striker = random.Next(2), struck = 1 - striker;
            // Every blow before the last leaves its target standing.
            int damage = Math.Min(random.Next(100, 351), left[struck] - 1);
            if (damage < 1) continue;
            left[struck] -= damage;
            blows.Add(new CockfightBlowData(models[striker], random.Next(1, 4), damage));
        }
        if (win != OnTime)
        {
            int winner = win - 1;
            blows.Add(new CockfightBlowData(models[winner], random.Next(1, 4), left[1 - winner]));
        }
        // Room for the exchanges and the pauses between their groups.
        float battleTime = 20 + 4 * blows.Count;
        return new CockfightBattle(seed, models, hp, blows, win, battleTime);
    }

    /// <summary>What a bet on <paramref name="side"/> pays back: twice the bet when that fighter wins, the bet on time, else nothing.</summary>
    public long Payout(int side, long bet) => Win == side ? 2 * bet : Win == OnTime ? bet : 0;
}
