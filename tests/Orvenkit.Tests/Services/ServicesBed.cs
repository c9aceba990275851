using Orvenkit.Tests.Lua;
using Orvenkit.Tests.Native;
using Tessarin;

namespace Orvenkit.Tests.Services;

/// <summary>
/// The run state with the native, input and Lua modules, the script prelude that records every
/// native event, and every outside-service facade as it was before any start. Puts it all back.
/// </summary>
internal sealed class ServicesBed : IDisposable
{
    public ServicesBed()
    {
        ResetServices();
        Lua = new LuaBed();
        Lua.Script("Main.lua", NativeLuaTests.Prelude);
        Lua.Root.FSM.AddState(new AppRunState(new List<ModuleFactory>
        {
            new(NativeModule.ModuleName, () => new NativeModule()),
            new(InputModule.ModuleName, () => new InputModule()),
            new(LuaModule.ModuleName, () => new LuaModule()),
        }, Array.Empty<FrameHook>()), true);
        NativePlugin.Journal = Journal;
        Lua.Bed.Host.Step();
    }

    public LuaBed Lua { get; }
    public PluginCallJournal Journal { get; } = new();

    public object? Global(string expression) => Lua.Global(expression);

    /// <summary>Listens from Lua to each event id, under its own name.</summary>
    public void Listen(params string[] eventIds)
    {
        foreach (var id in eventIds) Run("sdk:RegisterOperateType('" + id + "', '" + id + "')");
    }

    /// <summary>A plugin message from the phone, delivered on the next frame.</summary>
    public void Answer(string objectName, string method, string text)
    {
        Assert.True(PluginMessages.Send(objectName, method, text));
        Step();
    }

    /// <summary>The Lua-side check <paramref name="check"/> on the decoded event number <paramref name="n"/> (e).</summary>
    public bool Event(int n, string check) =>
        Global("(function(e) return " + check + " end)(cjson.decode(got[" + n + "].arg))") is true;

    /// <summary>The calls made on one plugin class's method, in order.</summary>
    public IReadOnlyList<PluginCall> Calls(string pluginClass, string method) =>
        Journal.Calls.Where(c => c.ClassName == pluginClass && c.Method == method).ToArray();

    /// <summary>Whether any log line holds <paramref name="fragment"/>.</summary>
    public bool AnyLineContains(string fragment) => Lua.Bed.Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    public void Run(string chunk) => Lua.Run(chunk);
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Lua.Bed.Host.Step();
    }

    /// <summary>Every facade and switch of the outside services back to its first state.</summary>
    public static void ResetServices()
    {
        ServiceAnswers.Reset();
        FBToolKit.Reset();
        AppleToolkit.Reset();
        Apple.Reset();
        FirebaseUtils.Reset();
        AppsFlyerToolKit.Reset();
        AdjustToolKit.Reset();
        TalkingDataToolKit.Reset();
        UmengToolKit.Reset();
        AdMobToolkit.Reset();
        OnesignalUtil.Reset();
        ADLocalLog.Reset();
        LineLoginUtil.Reset();
        MyIAPManager.Reset();
        SDKUtils.Sdk = new SDKForDesktop();
    }

    public void Dispose()
    {
        Lua.Dispose();
        NativeModule.CallBackNotify = null;
        NativePlugin.Reset();
        PluginMessages.Reset();
        ResetServices();
    }
}
