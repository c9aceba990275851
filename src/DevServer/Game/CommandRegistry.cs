using System.Collections.Concurrent;

namespace Orvenkit.DevServer.Game;

public delegate ValueTask CommandHandler(GameSession session, GameRequest request);

/// <summary>Handlers by command id. The sample game's commands register here beside the scripted ones.</summary>
public sealed class CommandRegistry
{
    private readonly ConcurrentDictionary<ushort, CommandHandler> _handlers = new();

    public void Register(ushort commandId, CommandHandler handler) => _handlers[commandId] = handler;

    public bool Remove(ushort commandId) => _handlers.TryRemove(commandId, out _);

    public bool TryGet(ushort commandId, out CommandHandler handler) => _handlers.TryGetValue(commandId, out handler!);
}
