/*
 * Decides from a script's path whether its bytes are stored unscrambled. Dotted folder names are
 * expanded once into path fragments, and ScriptScrambler and LuaScriptLoader both query them, so
 * files must be packaged and loaded with the same list.
 */
namespace Tessarin;

/// <summary>The script folders that are stored in the clear; every other script file is scrambled.</summary>
public sealed class LuaZIPConfig
{
    private static LuaZIPConfig? s_instance;

    /// <summary>
    /// Copied when the instance is first built; later changes to the array do not reach
    /// NoEncryptPaths.
    /// </summary>
    public static readonly string[] NoEncryptionZIPPath =
    {
        "Game.Logic.Data", "Game.Common.Localizable", "Game.Logic.GameUI.Quick", "Game.Logic.GameUI.Room",
        "Game.Logic.GameUI.Club", "Game.Logic.GameUI.MatchInfo", "Game.Logic.GameState", "Game.Logic.Holdem",
        "Game.Logic.GameUI.Bingo", "Game.Logic.GameUI.ColorGame", "Game.Logic.Guide", "Game.Logic.GameUI.GameHall",
        "Game.Logic.GameUI.Friend", "Game.Logic.GameUI.CoinRoomList", "Game.Logic.GameUI.Setting",
        "Game.Logic.GameUI.Marquee", "Game.Logic.GameUI.Notice",
    };

    public static LuaZIPConfig Instance() => s_instance ??= new LuaZIPConfig();

    private LuaZIPConfig()
    {
        var paths = new List<string>(NoEncryptionZIPPath.Length * 2);
        foreach (var name in NoEncryptionZIPPath)
        {
            // Both separator styles are kept, so "Game.Logic.Guide" matches as Game/Logic/Guide or
            // Game\Logic\Guide.
            paths.Add(name.Replace('.', '/'));
            paths.Add(name.Replace('.', '\\'));
        }
        NoEncryptPaths = paths;
    }

    public IReadOnlyList<string> NoEncryptPaths { get; }

    /// <summary>The loader's rule: a plain substring test on the file's full path.</summary>
    public bool IsStoredInClear(string fullPath)
    {
        // Case counts, and a fragment may end mid-name: Game/Logic/Guide also matches
        // Game/Logic/GuideBook.lua.
        foreach (var p in NoEncryptPaths)
            if (fullPath.Contains(p, StringComparison.Ordinal)) return true;
        return false;
    }
}
