using System.Text;
using KeraLua;
using Tessarin;

namespace Orvenkit.Bench.Lua;

/// <summary>
/// A temporary data folder whose "lua/Main.lua" holds a benchmark's script, scrambled as packaging
/// leaves it, and the one function benchmarks call bare (by a registry reference). Removed on dispose.
/// </summary>
internal sealed class BenchScripts : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "orvenkit-bench-" + Guid.NewGuid().ToString("N"));

    public BenchScripts(string main)
    {
        Util.DataPath = _data;
        Directory.CreateDirectory(Util.LuaDirectory);
        string path = Util.LuaDirectory + LuaModule.MainFile;
        File.WriteAllBytes(path, ScriptScrambler.Scramble(path, Encoding.UTF8.GetBytes(main)));
    }

    /// <summary>A registry reference to "LuaAPI.Tcp.OnSocket" of the module's state.</summary>
    public static int RefOnSocket(LuaModule module)
    {
        var L = module.Vm!.State;
        L.GetGlobal("LuaAPI");
        L.GetField(-1, "Tcp");
        L.GetField(-1, "OnSocket");
        int reference = L.Ref(LuaRegistry.Index);
        L.SetTop(0);
        return reference;
    }

    public void Dispose()
    {
        Util.UseFolders(null);
        Directory.Delete(_data, true);
    }
}
