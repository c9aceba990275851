namespace Tessarin;

/// <summary>A Lua error that reached the host: the Lua message with the Lua traceback at the point of the error.</summary>
public sealed class LuaScriptError : Exception
{
    public LuaScriptError(string where, string luaMessage) : base(where + ": " + luaMessage)
    {
        Where = where;
        LuaMessage = luaMessage;
    }

    /// <summary>The entry point, file or routine in which the error arose.</summary>
    public string Where { get; }

    /// <summary>The Lua error text followed by its traceback.</summary>
    public string LuaMessage { get; }
}
