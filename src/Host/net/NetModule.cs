using Tessarin.Net;
using Tessarin.TCP;

namespace Tessarin;

/// <summary>
/// The host module that connects the TCP and HTTP clients to the scripts. Received packets and
/// HTTP replies reach Lua at once, on the main thread. TCP errors, HTTP errors and network-detection
/// results are parked, one of each kind (the latest), and handed to "LuaAPI.Tcp.OnSocket" on the
/// next update as 60002, 60005 and 60006, in that order. A parked event is cleared before its call,
/// so a handler that fails hears it once; its failure is logged with the Lua traceback and the other
/// parked events of that update are still delivered. Without a Lua module events are dropped, and
/// that is logged once until one is there again.
/// </summary>
public sealed class NetModule : IGameModule
{
    public const string ModuleName = "NetModule";
    public const string TcpPrefix = "LuaAPI.Tcp.";
    public const string HttpPrefix = "LuaAPI.Http.";
    public const string OnStartFunction = "OnStart";
    public const int TcpErrorEvent = 60002;
    public const int HttpErrorEvent = 60005;
    public const int NetDetectionEvent = 60006;

    private IGameModuleManager? _owner;
    private LuaModule? _lua;
    private bool _reportedNoLua;
    // The clients subscribed to, so the release takes the handlers off those very instances.
    private TcpClient? _tcp;
    private LumtableHttpClient? _http;

    public string Name => ModuleName;

    /// <summary>The last TCP error text not yet delivered; empty when none is parked.</summary>
    public string TcpNetworkErorr { get; private set; } = "";

    /// <summary>The URL of the last HTTP error; it keeps its value after the delivery.</summary>
    public string HttpErrorUrl { get; private set; } = "";

    /// <summary>The last HTTP error text not yet delivered; empty when none is parked.</summary>
    public string HttpNetError { get; private set; } = "";

    /// <summary>The last network-detection result not yet delivered; empty when none is parked.</summary>
    public string NetDetectionRes { get; private set; } = "";

    /// <summary>The Lua module, found in the registry under "LuaModule" on first use and kept while it lives.</summary>
    public LuaModule? lua
    {
        get
        {
            if (_lua is { Vm: not null }) return _lua;
            var registry = _owner ?? RuvadIrozar.Instance;
            _lua = registry?.FindModule(LuaModule.ModuleName) as LuaModule;
            return _lua is { Vm: not null } ? _lua : null;
        }
    }

    /// <summary>Calls "LuaAPI.Tcp.OnStart" (the scripts' Main has run by now), then subscribes to both clients.</summary>
    public bool Initialize(IGameModuleManager owner)
    {
        _owner = owner;
        TcpCallMethod(OnStartFunction, Array.Empty<object>());
        Subscribe();
        return true;
    }

    public void OnRelease()
    {
        if (_tcp is { } tcp)
        {
            tcp.ReceiveTcpHanler -= TcpCallMethod;
            tcp.TcpErrorHandler -= TcpErrorHandler;
            _tcp = null;
        }
        if (_http is { } http)
        {
            http.ReceiveHttpHandler -= HandleHttpCmd;
            http.ReceiveHttpBytesHandler -= HandleHttpBytesCmd;
            http.HttpErrorHandler -= OnHttpError;
            http.ReceiveNetDetectionHandler -= NetDetectionHandler;
            _http = null;
        }
        _lua = null;
    }

    private void Subscribe()
    {
        if (_tcp is not null) return;
        _tcp = TcpClient.getInstance();
        _tcp.ReceiveTcpHanler += TcpCallMethod;
        _tcp.TcpErrorHandler += TcpErrorHandler;
        _http = LumtableHttpClient.getInstance();
        _http.ReceiveHttpHandler += HandleHttpCmd;
        _http.ReceiveHttpBytesHandler += HandleHttpBytesCmd;
        _http.HttpErrorHandler += OnHttpError;
        _http.ReceiveNetDetectionHandler += NetDetectionHandler;
    }

    /// <summary>Delivers what was parked since the last update; runs before the TCP pump and the HTTP hand-over.</summary>
    public void OnUpdate(float deltaTime, float uncaleTime)
    {
        if (TcpNetworkErorr.Length > 0)
        {
            string error = TcpNetworkErorr;
            TcpNetworkErorr = "";
            DeliverParked(TcpErrorEvent, 0, error);
        }
        if (HttpNetError.Length > 0)
        {
            string error = HttpNetError;
            HttpNetError = "";
            DeliverParked(HttpErrorEvent, HttpErrorUrl, error);
        }
        if (NetDetectionRes.Length > 0)
        {
            string result = NetDetectionRes;
            NetDetectionRes = "";
            DeliverParked(NetDetectionEvent, 0, result);
        }
    }

    // One parked event; a failure is logged here so the events after it still go.
    private void DeliverParked(int eventId, object second, string text)
    {
        if (LuaOrDrop("event " + eventId) is not { } module) return;
        try
        {
            module.CallFunction(LuaModule.OnSocketFunction, eventId, second, text);
        }
        catch (LuaScriptError e)
        {
            Logger.Error("[NetModule] " + e.Where + "(" + eventId + ") failed: " + e.LuaMessage);
        }
        catch (Exception e)
        {
            Logger.Error("[NetModule] " + LuaModule.OnSocketFunction + "(" + eventId + ") failed: " + e);
        }
    }

    /// <summary>"LuaAPI.Tcp." + <paramref name="func"/> with the arguments; the Lua results, or null.</summary>
    public object[]? TcpCallMethod(string func, object[] args) => Call(TcpPrefix + func, args);

    /// <summary>"LuaAPI.Http." + <paramref name="func"/> with the arguments; the Lua results, or null.</summary>
    public object[]? HttpCallMethod(string func, object[] args) => Call(HttpPrefix + func, args);

    private object[]? Call(string funcName, object[] args) => LuaOrDrop(funcName)?.CallFunction(funcName, args);

    /// <summary>A received packet: "LuaAPI.Tcp.OnSocket"(command id, error code, body bytes), in the frame it was polled.</summary>
    public void TcpCallMethod(InputPacket pack) => LuaOrDrop("a received packet")?.CallFunction(LuaModule.OnSocketFunction, pack);

    /// <summary>A text reply: "LuaAPI.Http.OnNotify"(id, text).</summary>
    public void HandleHttpCmd(string id, object json) => HttpCallMethod("OnNotify", new[] { id, json });

    /// <summary>A byte reply: "LuaAPI.Http.OnNotify"(id, bytes as a Lua byte string).</summary>
    public void HandleHttpBytesCmd(string id, object json)
    {
        if (json is not byte[] bytes)
        {
            Logger.Error("[NetModule] the byte reply " + id + " holds no bytes (" + (json?.GetType().Name ?? "null") + "): dropped");
            return;
        }
        LuaOrDrop("an HTTP reply")?.CallFunction(LuaModule.HttpNotifyFunction, id, bytes);
    }

    // An empty text parks nothing: it would otherwise wipe out an event parked before it.
    public void TcpErrorHandler(string error)
    {
        if (!string.IsNullOrEmpty(error)) TcpNetworkErorr = error;
    }

    public void OnHttpError(string url, string error)
    {
        if (string.IsNullOrEmpty(error)) return;
        HttpErrorUrl = url ?? "";
        HttpNetError = error;
    }

    public void NetDetectionHandler(string res)
    {
        if (!string.IsNullOrEmpty(res)) NetDetectionRes = res;
    }

    // The Lua module, or null with one log line until a Lua module is there again.
    private LuaModule? LuaOrDrop(string what)
    {
        if (lua is { } module)
        {
            _reportedNoLua = false;
            return module;
        }
        if (!_reportedNoLua)
        {
            _reportedNoLua = true;
            Logger.Warning("[NetModule] no Lua module is registered: " + what + " and the network events after it are dropped");
        }
        return null;
    }
}
