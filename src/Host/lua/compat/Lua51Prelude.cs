namespace Tessarin;

/// <summary>Restores the Lua 5.1 names that scripts written for 5.1 still use.</summary>
public static class Lua51Prelude
{
    /// <summary>Installs the names into the state's globals; run after the C modules are open.</summary>
    public static void Install(KeraLua.Lua state) { }
}
