using System.Reflection;
using System.Runtime.InteropServices;

namespace Tessarin;

/// <summary>
/// Loads the one Lua 5.4 runtime of the process with global symbols. Debian's Lua C modules
/// (lpeg, cjson, socket.core, bit) link no Lua library of their own: they find the lua_* symbols
/// only when the runtime was opened with RTLD_GLOBAL. Call <see cref="EnsureLoaded"/> before the
/// first Lua state is made.
/// </summary>
public static class LuaNativeLibrary
{
    private const int RtldNow = 0x2;
    private const int RtldGlobal = 0x100;
    private const string KeraLuaName = "lua54";
    private const string SystemLua = "liblua5.4.so.0";

    private static readonly object Gate = new();
    private static bool s_installed;
    private static IntPtr s_handle;

    /// <summary>The file the runtime was loaded from, once loaded.</summary>
    public static string? LoadedFrom { get; private set; }

    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (s_installed) return;
            s_installed = true;
            if (!OperatingSystem.IsLinux()) return;
            NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly, Resolve);
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != KeraLuaName) return IntPtr.Zero;
        lock (Gate)
        {
            if (s_handle != IntPtr.Zero) return s_handle;
            foreach (string candidate in Candidates())
            {
                IntPtr handle = dlopen(candidate, RtldNow | RtldGlobal);
                if (handle == IntPtr.Zero) continue;
                s_handle = handle;
                LoadedFrom = candidate;
                return handle;
            }
        }
        return IntPtr.Zero;
    }

    // KeraLua's own build beside the program first, then Debian's.
    private static IEnumerable<string> Candidates()
    {
        string baseDir = AppContext.BaseDirectory;
        string[] local =
        {
            Path.Combine(baseDir, "runtimes", "linux-x64", "native", "liblua54.so"),
            Path.Combine(baseDir, "liblua54.so"),
        };
        foreach (string path in local)
            if (File.Exists(path)) yield return path;
        yield return SystemLua;
    }

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen(string fileName, int flags);
}
