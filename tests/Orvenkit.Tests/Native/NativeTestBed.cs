using System.Text.Json;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Host;
using Tessarin;

namespace Orvenkit.Tests.Native;

/// <summary>
/// A headless host in the run state with the native and input modules registered, a C# listener
/// standing in for the Lua module on the native channel, and a journal of every plugin call.
/// Everything static it sets is put back.
/// </summary>
internal sealed class NativeTestBed : IDisposable
{
    private readonly HostTestBed bed;

    public NativeTestBed(bool registerModules = true, Action<EngineOptions>? configure = null)
    {
        bed = new HostTestBed(configure: configure);
        Util.UseFolders(bed.Engine.Folders);
        Root = bed.CreateRoot();
        var modules = registerModules
            ? new List<ModuleFactory> { new(NativeModule.ModuleName, () => new NativeModule()), new(InputModule.ModuleName, () => new InputModule()) }
            : new List<ModuleFactory>();
        Root.FSM = new LumtableFSMStateMachine();
        Root.FSM.AddState(new AppRunState(modules, Array.Empty<FrameHook>()), true);
        NativePlugin.Journal = Journal;
        NativeModule.CallBackNotify = OnNotify;
        bed.Host.Step();
    }

    public HeadlessHost Host => bed.Host;
    public GameEngine Engine => bed.Engine;
    public RuvadIrozar Root { get; }
    public PluginCallJournal Journal { get; } = new();

    /// <summary>Every call on the native channel: (listener id, arguments).</summary>
    public List<(string Id, object[] Args)> Calls { get; } = new();

    /// <summary>What a listener does when it is called, by listener id.</summary>
    public Dictionary<string, Action<object[]>> Listeners { get; } = new();

    public NativeModule Native => Root.FindModule<NativeModule>(NativeModule.ModuleName)!;
    public InputModule Input => Root.FindModule<InputModule>(InputModule.ModuleName)!;

    public IReadOnlyList<(EngineLogKind Kind, string Text)> Lines => bed.Lines;
    public bool Logged(EngineLogKind kind, string text) => bed.Logged(kind, text);
    public int Count(EngineLogKind kind, string fragment) => bed.Count(kind, fragment);
    public bool AnyLineContains(string fragment) => bed.Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The JSON texts of the native events received, in order.</summary>
    public IReadOnlyList<JsonElement> Events =>
        Calls.Where(c => c.Args.Length == 1 && c.Args[0] is string).Select(c => JsonDocument.Parse((string)c.Args[0]).RootElement.Clone()).ToArray();

    /// <summary>The texts of the events with one id, in order.</summary>
    public IReadOnlyList<JsonElement> EventsOf(string method) => Events.Where(e => e.GetProperty("Method").GetString() == method).ToArray();

    /// <summary>Registers a listener id for an event through the scripts' entry.</summary>
    public void Listen(string eventId, string listenerId, Action<object[]>? behaviour = null)
    {
        SDKMgr.Instance.RegisterOperateType(eventId, listenerId);
        if (behaviour is not null) Listeners[listenerId] = behaviour;
    }

    private void OnNotify(string id, object[] args)
    {
        Calls.Add((id, args));
        if (Listeners.TryGetValue(id, out var behaviour)) behaviour(args);
    }

    public void Dispose()
    {
        NativeModule.CallBackNotify = null;
        NativePlugin.Reset();
        PluginMessages.Reset();
        SDKUtils.Sdk = new SDKBase();
        NativeToolkit.OnDownload = null;
        bed.Dispose();
        Util.UseFolders(null);
    }
}
