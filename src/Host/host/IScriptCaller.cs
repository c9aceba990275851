namespace Tessarin;

/// <summary>
/// Calls a script function by its dotted global name ("LuaAPI.Tcp.OnSocket") with the
/// arguments as separate values; the Lua module registered as "LuaModule" provides it.
/// A missing function is skipped and gives null.
/// </summary>
public interface IScriptCaller
{
    object[]? CallFunction(string funcName, params object[] args);
}
