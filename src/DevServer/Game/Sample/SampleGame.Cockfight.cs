/*
 * Settles a bet on one of two fighters within a single request. The handler checks login, side and
 * bet range, lets CockfightBattle decide the whole fight, then has PlayerStore move the coins and
 * record the fight in one transaction. The fight goes into the reply only once that settlement is
 * accepted.
 */
using Orvenkit.Sample.Proto;
using Tessarin;

namespace Orvenkit.DevServer.Game.Sample;

public sealed partial class SampleGame
{
    /// <summary>
    /// Created by the first bet that passes the checks, so a CockfightSeed set after that has no
    /// effect.
    /// </summary>
    private Random? _fights;

    // Used inside the database's one-at-a-time section only, so one generator serves every client.
    private Random Fights => _fights ??= _options.CockfightSeed is { } seed ? new Random(seed) : new Random();

    /// <summary>A bet on a fighter: the server decides the fight, settles the coins and sends both.</summary>
    private Answer Cockfight(GameSession session, CockfightRequest request)
    {
        long min = _options.CockfightMinBet, max = _options.CockfightMaxBet;
        if (PlayerOf(session) is not { } id)
            return Refused(ErrorCode.NotLoggedIn, 0);
        if (request.Side is not (1 or 2) || request.Bet < min || request.Bet > max)
        {
            Logger.Warning($"[dev server] session {session.Id}: cockfight refused, a bet of {request.Bet} on side {request.Side} (bets {min} to {max} on side 1 or 2)");
            return Refused(ErrorCode.BadRequest, Players.Find(id)?.Coins ?? 0);
        }
        // Decided before the balance is checked, so a bet refused for want of coins still advances
        // the generator and, with a fixed seed, shifts later fights.
        var battle = CockfightBattle.Decide(Fights);
        // With 1000 coins, a bet of 100 on side 1 leaves 1100 if fighter 1 wins, 1000 on time and
        // 900 if fighter 2 wins.
        long payout = battle.Payout(request.Side, request.Bet);
        if (Players.SettleCockfight(id, request.Bet, request.Side, battle, payout, _options.Clock.GetUtcNow()) is not { } settled)
            return Refused(ErrorCode.NotLoggedIn, 0);
        if (!settled.Accepted)
        {
            Logger.Warning($"[dev server] session {session.Id}: cockfight refused, a bet of {request.Bet} above the player's {settled.Coins} coins");
            return Refused(ErrorCode.BadRequest, settled.Coins);
        }
        _server.Trace($"session {session.Id}: guest {id} bet {request.Bet} on {request.Side}, fight {battle.Seed} won by {battle.Win}, paid {payout}, now {settled.Coins}");
        var reply = new CockfightReply
        {
            Seed = battle.Seed,
            Win = battle.Win,
            BattleTime = battle.BattleTime,
            Bet = request.Bet,
            Side = request.Side,
            Payout = payout,
            Coins = settled.Coins,
            MinBet = min,
            MaxBet = max,
        };
        // Order matters: index 0 is the fighter that Side and Win call 1, index 1 the one they
        // call 2.
        for (int i = 0; i < 2; i++) reply.Fighters.Add(new CockfightFighter { Model = battle.Models[i], Hp = battle.Hp[i] });
        foreach (var blow in battle.Blows)
            reply.BattleResult.Add(new CockfightBlow { AttackId = blow.AttackId, AttackPlace = blow.AttackPlace, Damage = blow.Damage });
        return new Answer(reply, ErrorCode.None);

        Answer Refused(ErrorCode error, long coins) =>
            new(new CockfightReply { Error = error, Coins = coins, MinBet = min, MaxBet = max, Bet = request.Bet, Side = request.Side }, error);
    }
}
