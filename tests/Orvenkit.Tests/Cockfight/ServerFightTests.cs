/*
 * Replays 24 fights decided by CockfightBattle.Decide on the match controller of a CockfightBed,
 * and compares the winner the server names with the one read off the HP both sides have left. The
 * controller takes its input in a set order: models and seed, both HP totals, the entrance, then
 * the attack list, and only then the start.
 */
using Orvenkit.DevServer.Game.Sample;
using Tessarin;

namespace Orvenkit.Tests.Cockfight;

/// <summary>Fights as the dev game server decides them, played by the match controller: the played end is the server's result.</summary>
public class ServerFightTests
{
    [Fact]
    public void Every_fight_the_server_decides_plays_to_its_result_and_ends_once()
    {
        // The fixed seed repeats the same run of random numbers, which the check for three
        // outcomes at the end leans on.
        var random = new Random(11);
        var results = new List<int>();
        for (int n = 0; n < 24; n++)
        {
            var battle = CockfightBattle.Decide(random);
            using var bed = new CockfightBed();
            var control = bed.Control;
            control.ResetGame(battle.Models[0], battle.Models[1], battle.Seed);
            control.InitCockData(0, battle.Hp[0], 1, 3, 2);
            control.InitCockData(1, battle.Hp[1], 1, 3, 2);
            control.PlayBattleEnterAnim();
            control.Show(true);
            control.InitAttackList(CockfightBed.Battle(battle.BattleTime, battle.Win, battle.Blows.Select(b => (b.AttackId, b.Damage)).ToArray()));
            control.StartBattle(0, 1);

            Assert.True(bed.RunToEnd(maxSeconds: 240, after: 0), $"fight {n} (seed {battle.Seed}) did not end");
            int one = bed.Cock(0).HP, two = bed.Cock(1).HP;
            // 1 or 2 is the side left standing and 3 means both still have HP. Both down gives 0,
            // which the last assertion would reject.
            int played = two <= 0 && one > 0 ? 1 : one <= 0 && two > 0 ? 2 : one > 0 && two > 0 ? 3 : 0;
            Assert.True(battle.Win == played, $"fight {n} (seed {battle.Seed}): the server says {battle.Win}, the fight played to {played}");
            Assert.Equal(1, bed.Ends);
            results.Add(played);
        }
        Assert.Equal([1, 2, 3], results.Distinct().Order());
    }
}
