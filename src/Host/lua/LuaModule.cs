using KeraLua;
using Tessarin.TCP;

namespace Tessarin;

/// <summary>
/// The host module that owns the Lua virtual machine: it opens the Lua modules, registers the
/// script-facing classes, loads "Main.lua" and calls "Main" when it starts, and turns host events
/// into calls of the fixed Lua entry points. Every entry point is looked up at each call, so one a
/// script replaced runs in its new form and a missing one is skipped; a Lua error inside one reaches
/// the caller as a <see cref="LuaScriptError"/>. After <see cref="OnRelease"/> events reach nothing.
/// </summary>
public sealed partial class LuaModule : IGameModule, IScriptCaller
{
    public const string ModuleName = "LuaModule";
    public const string MainFile = "Main.lua";
    public const string MainFunction = "Main";
    public const string GameUpdateFunction = "LuaAPI.GameUpdate";
    public const string OnSocketFunction = "LuaAPI.Tcp.OnSocket";
    public const string HttpNotifyFunction = "LuaAPI.Http.OnNotify";

    private static LuaModule? instance;

    private LuaVm? lua;
    private readonly LuaScriptLoader loader;

    public LuaModule()
    {
        instance = this;
        loader = new LuaScriptLoader(Util.LuaDirectory, LuaScriptLoader.PackagedModeNow, HostSettings.Current.Lua.MaxScriptFileBytes);
        lua = new LuaVm();
        try
        {
            var state = lua.State;
            PbModule.Open(state);
            LuaCModules.Open(lua, HostSettings.Current.Lua.CModuleFolder);
            Lua51Prelude.Install(state);
            state.SetTop(0);
            ScriptApi.Register(lua);
        }
        catch
        {
            // A half-made module must not stay the live one.
            lua.Dispose();
            lua = null;
            if (ReferenceEquals(instance, this)) instance = null;
            throw;
        }
    }

    /// <summary>The live module, or null before one exists and after its release.</summary>
    public static LuaModule? Instance => instance;

    public string Name => ModuleName;

    /// <summary>The virtual machine, until the release.</summary>
    public LuaVm? Vm => lua;

    /// <summary>Whether scripts load in packaged mode (descrambled, a missing file an error).</summary>
    public bool PackagedMode => loader.Packaged;

    public LuaScriptLoader Loader => loader;

    public bool Initialize(IGameModuleManager owner)
    {
        Subscribe();
        InitStart();
        return true;
    }

    public void InitStart()
    {
        if (lua is null) return;
        loader.Install(lua.State);
        StartMain();
    }

    public void StartMain()
    {
        DoFile(MainFile);
        CallFunction(MainFunction);
    }

    public void OnUpdate(float deltaTime, float uncaleTime) => lua?.CallNumbers(GameUpdateFunction, deltaTime, uncaleTime);

    public void OnRelease()
    {
        Unsubscribe();
        // While a Lua call runs, the state goes once that call has returned.
        lua?.Dispose();
        lua = null;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Calls the function under the dotted name with the arguments as separate values; null when it is missing.</summary>
    public object[]? CallFunction(string funcName, params object[] args) =>
        lua?.Call(funcName, args ?? Array.Empty<object>()) as object[];

    /// <summary>Two arguments: the id and the bytes as a Lua byte string.</summary>
    public object[]? CallFunction(string funcName, string id, byte[] bytes) =>
        lua?.Call(funcName, new object?[] { id, bytes }) as object[];

    /// <summary>Three arguments: command id, signed error code, body as a byte string. Index id and mark are not passed.</summary>
    public void CallFunction(string funcName, InputPacket packet) =>
        lua?.CallPacket(funcName, packet.CommandID, packet.ErrorCode, packet.Body ?? Array.Empty<byte>());

    /// <summary>Runs a script file through the loader; a missing file or a Lua error raises.</summary>
    public object?[] DoFile(string filename)
    {
        if (lua is null) return Array.Empty<object?>();
        byte[] bytes = loader.Read(filename) ?? throw new FileNotFoundException("no script file " + loader.FileOf(filename));
        return lua.DoChunk(bytes, "@" + (loader.FileOf(filename) ?? filename));
    }

    /// <summary>The function under the dotted name, or null.</summary>
    public NLua.LuaFunction? GetFunction(string funcName) =>
        lua is { IsLive: true } vm && vm.HasFunction(funcName) ? vm.Lua.GetFunction(funcName) : null;

    /// <summary>A full collection of the Lua heap.</summary>
    public void LuaGC() => lua?.State.GarbageCollector(KeraLua.LuaGC.Collect, 0);
}
