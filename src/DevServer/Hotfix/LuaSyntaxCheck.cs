using KeraLua;
using Tessarin;

namespace Orvenkit.DevServer.Hotfix;

/// <summary>Compiles scripts without running them, so a repack never ships one that cannot load.</summary>
public static class LuaSyntaxCheck
{
    /// <summary>The first script below <paramref name="folder"/> that does not compile, as Lua words it ("lua/Game/X.lua:12: ..."); null when all do.</summary>
    public static string? FirstError(string folder, string shownAs = "lua")
    {
        if (!Directory.Exists(folder)) return null;
        LuaNativeLibrary.EnsureLoaded();
        using var lua = new Lua(openLibs: false);
        foreach (string file in Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string name = shownAs + "/" + Path.GetRelativePath(folder, file).Replace('\\', '/');
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return name + ": cannot be read: " + e.Message;
            }
            int top = lua.GetTop();
            if (lua.LoadBuffer(bytes, "@" + name) != LuaStatus.OK) return lua.ToString(-1, false) ?? name + ": does not compile";
            lua.SetTop(top);
        }
        return null;
    }
}
