using System.Runtime.CompilerServices;
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Orvenkit.Sample.Proto;
using Tessarin;
using Tessarin.TCP;

namespace Orvenkit.DevServer.Game.Sample;

/// <summary>
/// The sample game's commands on the dev game server: guest login, balance, daily bonus and
/// heartbeat, with pb-encoded bodies (sample/proto/game.proto). The server decides every coin;
/// the players live in a SQLite file, so a restart keeps them. A body that does not decode drops
/// that client alone. Dispose to unregister the commands and release the database.
/// </summary>
public sealed partial class SampleGame : IDisposable
{
    private readonly GameServer _server;
    private readonly SampleGameOptions _options;
    private readonly ConditionalWeakTable<GameSession, LoggedIn> _logins = new();
    private readonly List<ushort> _registered = new();
    private readonly SemaphoreSlim _database = new(1, 1);

    private SampleGame(GameServer server, SampleGameOptions options)
    {
        _server = server;
        _options = options;
        Players = new PlayerStore(options.PlayersDb);
    }

    public PlayerStore Players { get; }

    /// <summary>The settings the commands run on; tests may change them while the server runs.</summary>
    public SampleGameOptions Options => _options;

    /// <summary>Opens (or creates) the players' database and registers the sample's commands.</summary>
    public static SampleGame Register(GameServer server, SampleGameOptions options)
    {
        var game = new SampleGame(server, options);
        game.On(Command.SlotsSpin, SlotsSpinRequest.Parser, game.SlotsSpin, e => new SlotsSpinReply { Error = e });
        game.On(Command.Login, LoginRequest.Parser, game.Login, e => new LoginReply { Error = e });
        game.On(Command.Balance, BalanceRequest.Parser, game.Balance, e => new BalanceReply { Error = e });
        game.On(Command.Bonus, BonusRequest.Parser, game.Bonus, e => new BonusReply { Error = e });
        game.On(Command.Heartbeat, HeartbeatRequest.Parser, game.Heartbeat, _ => new HeartbeatReply());
        game.RegisterVoice();
        game.On((ushort)CockfightCommand.Fight, nameof(CockfightCommand.Fight) + " cockfight", CockfightRequest.Parser, game.Cockfight,
            e => new CockfightReply { Error = e });
        return game;
    }

    /// <summary>The player a session logged in as, if any.</summary>
    public long? PlayerOf(GameSession session) => _logins.TryGetValue(session, out var login) ? login.PlayerId : null;

    private sealed record LoggedIn(long PlayerId);

    /// <summary>A reply, and what to do once it is sent (outside the database's turn).</summary>
    private readonly record struct Answer(IMessage Reply, ErrorCode Error, Action? Then = null);

    private void On<TRequest>(Command command, MessageParser<TRequest> parser, Func<GameSession, TRequest, Answer> handle,
        Func<ErrorCode, IMessage> refusal) where TRequest : IMessage<TRequest> => On((ushort)command, command.ToString(), parser, handle, refusal);

    private void On<TRequest>(ushort id, string command, MessageParser<TRequest> parser, Func<GameSession, TRequest, Answer> handle,
        Func<ErrorCode, IMessage> refusal) where TRequest : IMessage<TRequest>
    {
        _registered.Add(id);
        _server.Commands.Register(id, async (session, request) =>
        {
            TRequest message;
            try
            {
                message = parser.ParseFrom(request.Body);
            }
            catch (InvalidProtocolBufferException e)
            {
                Logger.Error($"[dev server] session {session.Id} sent {command} with a body that is no {typeof(TRequest).Name}: {e.Message}; dropping the client");
                session.Close();
                return;
            }
            Answer answer;
            // One request at a time uses the database: the rest wait here without holding a
            // thread, where they would otherwise block pool threads on SQLite's write lock.
            await _database.WaitAsync();
            try
            {
                answer = handle(session, message);
            }
            catch (SqliteException e)
            {
                Logger.Error($"[dev server] session {session.Id} {command}: the players' database failed: {e.Message}");
                answer = new Answer(refusal(ErrorCode.Server), ErrorCode.Server);
            }
            finally
            {
                _database.Release();
            }
            try
            {
                await Reply(session, request, answer);
            }
            finally
            {
                // Accepted is accepted: a sender gone before its answer does not cancel what follows.
                answer.Then?.Invoke();
            }
        });
    }

    private ValueTask Reply(GameSession session, GameRequest request, Answer answer)
    {
        byte[] body = answer.Reply.ToByteArray();
        short mark = 0;
        if (request.MarkCode == 1 && _options.EncipherReplies)
        {
            body = PayloadCipher.Encrypt(body, _server.Options.EncryptKey);
            mark = 1;
        }
        return session.SendAsync(request.CommandId, request.IndexId, mark, (short)answer.Error, body);
    }

    private Answer Login(GameSession session, LoginRequest request)
    {
        if (request.DeviceId.Length == 0 || request.DeviceId.Length > _options.MaxDeviceIdLength)
        {
            Logger.Warning($"[dev server] session {session.Id}: login refused, the device id has {request.DeviceId.Length} characters (1 to {_options.MaxDeviceIdLength})");
            return Refused(ErrorCode.BadRequest);
        }
        string token = request.Token;
        Player? player;
        if (token.Length == 0)
        {
            token = GuestToken.Issue();
            player = Players.Create(GuestToken.Hash(token), request.DeviceId, _options.StartingCoins, _options.MaxPlayers, _options.Clock.GetUtcNow());
            if (player is null)
            {
                Logger.Error($"[dev server] session {session.Id}: login refused, the players' database holds its limit of {_options.MaxPlayers} guests");
                return Refused(ErrorCode.Server);
            }
            _server.Trace($"session {session.Id}: new guest {player.Id}");
        }
        else
        {
            player = token.Length == GuestToken.TextLength ? Players.FindByToken(GuestToken.Hash(token)) : null;
            if (player is null)
            {
                // The token itself is a credential: it is never written to the log.
                Logger.Warning($"[dev server] session {session.Id}: login refused, the token is not one this server issued");
                return Refused(ErrorCode.UnknownToken);
            }
            _server.Trace($"session {session.Id}: guest {player.Id} is back");
        }
        _logins.AddOrUpdate(session, new LoggedIn(player.Id));
        return new Answer(new LoginReply { PlayerId = player.Id, Token = token, Nickname = player.Nickname, Coins = player.Coins }, ErrorCode.None);

        static Answer Refused(ErrorCode error) => new(new LoginReply { Error = error }, error);
    }

    private Answer Balance(GameSession session, BalanceRequest request)
    {
        if (LoggedInPlayer(session) is not { } player) return new Answer(new BalanceReply { Error = ErrorCode.NotLoggedIn }, ErrorCode.NotLoggedIn);
        return new Answer(new BalanceReply { Coins = player.Coins }, ErrorCode.None);
    }

    private Answer Bonus(GameSession session, BonusRequest request)
    {
        if (PlayerOf(session) is not { } id || Players.ClaimBonus(id, _options.BonusAmount, Today()) is not { } claim)
            return new Answer(new BonusReply { Error = ErrorCode.NotLoggedIn }, ErrorCode.NotLoggedIn);
        var reply = new BonusReply
        {
            Granted = claim.Granted ? _options.BonusAmount : 0,
            Coins = claim.Coins,
            SecondsUntilNext = SecondsUntilDay(claim.LastBonusDay + 1),
        };
        if (claim.Granted)
        {
            _server.Trace($"session {session.Id}: guest {id} took the bonus of {_options.BonusAmount}, now {claim.Coins}");
            return new Answer(reply, ErrorCode.None);
        }
        reply.Error = ErrorCode.BonusClaimed;
        return new Answer(reply, ErrorCode.BonusClaimed);
    }

    private Answer Heartbeat(GameSession session, HeartbeatRequest request) =>
        new(new HeartbeatReply { ServerTimeMs = _options.Clock.GetUtcNow().ToUnixTimeMilliseconds() }, ErrorCode.None);

    private Player? LoggedInPlayer(GameSession session) => PlayerOf(session) is { } id ? Players.Find(id) : null;

    // Days are counted in UTC from 0001-01-01, so "today" changes at midnight UTC.
    private long Today() => DateOnly.FromDateTime(_options.Clock.GetUtcNow().UtcDateTime).DayNumber;

    private long SecondsUntilDay(long dayNumber)
    {
        var start = new DateTimeOffset(DateOnly.FromDayNumber((int)dayNumber).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        return Math.Max(0, (long)Math.Ceiling((start - _options.Clock.GetUtcNow()).TotalSeconds));
    }

    public void Dispose()
    {
        foreach (var id in _registered) _server.Commands.Remove(id);
        Players.Dispose();
    }
}
