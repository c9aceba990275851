using KeraLua;
using Orvenkit;
using LuaState = KeraLua.Lua;

namespace Tessarin;

/// <summary>
/// Reads script files for <c>require</c>, <see cref="LuaModule.DoFile"/> and the start file. The only
/// search path is the data folder's "lua/"; a module name maps to a file with its dots as folders.
/// In packaged mode (always under local hotfix) a missing file is an error, and a file is descrambled
/// unless local hotfix mode is on or its full path holds one of the folders kept in the clear.
/// </summary>
public sealed class LuaScriptLoader
{
    /// <summary>The scrambler takes its start position from the base name, so longer names cannot be read.</summary>
    public const int MaxBaseNameLength = 255;

    private readonly KeraLua.LuaFunction _searcher;

    public LuaScriptLoader(string searchPath, bool packaged, long maxFileBytes = 16L * 1024 * 1024)
    {
        SearchPath = searchPath.Replace('\\', '/').TrimEnd('/') + "/";
        Packaged = packaged;
        MaxFileBytes = maxFileBytes;
        _searcher = Search;
    }

    /// <summary>Packaged mode unless the debug switch is on; local hotfix mode always forces it.</summary>
    public static bool PackagedModeNow => !AppConst.DebugMode || LocalHotfix.isLocalHotfix;

    public string SearchPath { get; }

    public bool Packaged { get; }

    public long MaxFileBytes { get; }

    /// <summary>The file a module name or file name maps to; null for a name that leads outside the search path.</summary>
    public string? FileOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string n = name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
        string? relative = SafePath.NormalizeRelative(n.Replace('.', '/'));
        if (relative is null || relative.Length == 0 || relative.EndsWith('/')) return null;
        return SearchPath + relative + ".lua";
    }

    /// <summary>
    /// The bytes of the script, ready to load; null when not in packaged mode and there is no such file.
    /// In packaged mode a missing or unreadable file raises <see cref="FileNotFoundException"/> or <see cref="IOException"/>.
    /// </summary>
    public byte[]? Read(string name)
    {
        string? path = FileOf(name);
        if (path is null)
        {
            if (!Packaged) return null;
            throw new FileNotFoundException("the script name '" + name + "' leads outside " + SearchPath);
        }
        if (!Packaged) return File.Exists(path) ? ReadLimited(path) : null;
        if (!File.Exists(path)) throw new FileNotFoundException("no script file " + path, path);
        byte[] bytes = ReadLimited(path);
        if (LocalHotfix.isLocalHotfix || LuaZIPConfig.Instance().IsStoredInClear(path)) return bytes;
        if (ScriptScrambler.StartPosition(path) > MaxBaseNameLength)
            throw new IOException("the script file name of " + path + " is longer than " + MaxBaseNameLength + " characters");
        return ScriptScrambler.Unscramble(path, bytes);
    }

    private byte[] ReadLimited(string path)
    {
        long length = new FileInfo(path).Length;
        if (length <= MaxFileBytes) return File.ReadAllBytes(path);
        string refusal = "the script file " + path + " has " + length + " bytes, the limit is " + MaxFileBytes;
        Logger.Error("[Lua] " + refusal);
        throw new IOException(refusal);
    }

    /// <summary>Puts this loader in place of Lua's own file searcher, so require reads through it.</summary>
    public void Install(LuaState L)
    {
        L.GetGlobal("package");
        L.PushString("");
        L.SetField(-2, "path");
        L.GetField(-1, "searchers");
        L.PushCFunction(_searcher);
        L.RawSetInteger(-2, 2);
        L.Pop(2);
    }

    private int Search(IntPtr p)
    {
        var L = LuaState.FromIntPtr(p);
        string name = L.ToString(1, false) ?? "";
        byte[]? bytes = null;
        string? failure = null;
        try
        {
            bytes = Read(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
        }
        // Raised outside the handler: a Lua error unwinds past this frame.
        if (failure is not null) return L.Error("cannot load module '" + name + "': " + failure);
        if (bytes is null)
        {
            L.PushString("\n\tno file '" + (FileOf(name) ?? name) + "'");
            return 1;
        }
        string file = FileOf(name)!;
        if (L.LoadBuffer(bytes, "@" + file) != LuaStatus.OK)
            return L.Error("error loading module '" + name + "' from file '" + file + "':\n\t" + L.ToString(-1, false));
        L.PushString(file);
        return 2;
    }
}
