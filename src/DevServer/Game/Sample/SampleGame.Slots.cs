/*
 * Plays one slot spin from request to reply. Stops are drawn and wins computed in memory first;
 * PlayerStore then takes the bet, pays the total and records the stops. Only a settled spin is
 * shown to the client, so a refusal reveals neither stops nor wins.
 */
using Orvenkit.Sample.Proto;
using Tessarin;

namespace Orvenkit.DevServer.Game.Sample;

public sealed partial class SampleGame
{
    /// <summary>
    /// One spin: the server draws every reel's stop, pays the lines and settles the coins in one
    /// transaction; the client only shows the result.
    /// </summary>
    private Answer SlotsSpin(GameSession session, SlotsSpinRequest request)
    {
        var slots = _options.Slots;
        if (PlayerOf(session) is not { } id) return SpinRefused(ErrorCode.NotLoggedIn, 0);
        if (request.Bet < slots.MinBet || request.Bet > slots.MaxBet)
        {
            Logger.Warning($"[dev server] session {session.Id}: spin refused, the bet {request.Bet} is not {slots.MinBet} to {slots.MaxBet}");
            // The refusal carries the current balance, or 0 when the player's row is gone.
            return SpinRefused(ErrorCode.BadRequest, Players.Find(id)?.Coins ?? 0);
        }
        var machine = slots.Machine;
        var stops = new int[machine.Strips.Length];
        for (int reel = 0; reel < stops.Length; reel++)
        {
            // C#'s % keeps the sign of its left operand, hence the added length and second %. On a
            // strip of 20, a stop of -3 becomes 17 and 23 becomes 3.
            int length = machine.Strips[reel].Length;
            // A stop source that strays is taken round its strip rather than trusted.
            stops[reel] = ((slots.Stop(reel, length) % length) + length) % length;
        }
        var wins = machine.Wins(stops, request.Bet);
        long total = wins.Sum(w => w.Win);
        // The stake must be covered before the win counts: with 50 coins, a bet of 100 that would
        // win 500 is refused and no spin is recorded.
        var settled = Players.SettleSpin(id, request.Bet, total, string.Join(",", stops), _options.Clock.GetUtcNow());
        if (settled is null) return SpinRefused(ErrorCode.NotLoggedIn, 0);
        if (!settled.Settled)
        {
            _server.Trace($"session {session.Id}: guest {id} cannot stake {request.Bet} with {settled.Coins}");
            return SpinRefused(ErrorCode.NotEnoughCoins, settled.Coins);
        }
        var reply = new SlotsSpinReply { TotalWin = total, Coins = settled.Coins, Bet = request.Bet };
        for (int reel = 0; reel < stops.Length; reel++)
            reply.Reels.Add(new SlotsReelStop { Stop = stops[reel], Symbols = { machine.Shown(reel, stops[reel]) } });
        foreach (var w in wins)
            reply.Wins.Add(new SlotsLineWin { Line = w.Line, Symbol = w.Symbol, Count = w.Count, Win = w.Win, Rows = { w.Rows } });
        _server.Trace($"session {session.Id}: guest {id} spun {request.Bet} at {string.Join(",", stops)}, won {total}, now {settled.Coins}");
        return new Answer(reply, ErrorCode.None);

        static Answer SpinRefused(ErrorCode error, long coins) => new(new SlotsSpinReply { Error = error, Coins = coins }, error);
    }
}
