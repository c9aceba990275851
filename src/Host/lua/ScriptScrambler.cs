using Tessarin.TCP;

namespace Tessarin;

/// <summary>
/// Scrambles script files for packaging and unscrambles them on load. Both start the scrambler at the
/// length of the file's base name, and both leave the folders of <see cref="LuaZIPConfig"/> in the clear.
/// </summary>
public static class ScriptScrambler
{
    /// <summary>The scrambled bytes of a script file, or the bytes as they are for a folder kept in the clear.</summary>
    public static byte[] Scramble(string fullPath, byte[] bytes)
    {
        if (LuaZIPConfig.Instance().IsStoredInClear(fullPath)) return bytes;
        var enigma = Enigma.getInstance();
        enigma.SetEncodeIndex(StartPosition(fullPath));
        return enigma.encode(bytes);
    }

    /// <summary>The inverse of <see cref="Scramble"/>, as the script loader applies it in packaged mode.</summary>
    public static byte[] Unscramble(string fullPath, byte[] bytes)
    {
        if (LuaZIPConfig.Instance().IsStoredInClear(fullPath)) return bytes;
        var enigma = Enigma.getInstance();
        enigma.SetDecodeIndex(StartPosition(fullPath));
        return enigma.decode(bytes);
    }

    /// <summary>The number of characters of the file name without folder and extension ("Main.lua" gives 4).</summary>
    public static int StartPosition(string fullPath) =>
        Path.GetFileNameWithoutExtension(fullPath.Replace('\\', '/').Split('/')[^1]).Length;
}
