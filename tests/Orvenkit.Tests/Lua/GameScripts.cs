using System.Text;
using Tessarin;

namespace Orvenkit.Tests.Lua;

/// <summary>Scripts for tests of other areas that run the host into its run state.</summary>
internal static class GameScripts
{
    /// <summary>The game's scripts are not the host's: a scrambled Main that does nothing lets the run state start.</summary>
    public static void WriteIdleMain()
    {
        string main = Util.LuaDirectory + "Main.lua";
        Directory.CreateDirectory(Util.LuaDirectory);
        File.WriteAllBytes(main, ScriptScrambler.Scramble(main, Encoding.UTF8.GetBytes("function Main() end")));
    }
}
