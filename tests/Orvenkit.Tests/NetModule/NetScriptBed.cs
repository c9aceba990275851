using System.Diagnostics;
using Orvenkit.DevServer;
using Orvenkit.Engine;
using Orvenkit.Tests.Lua;
using Tessarin;
using Tessarin.Net;
using Tessarin.TCP;

namespace Orvenkit.Tests.NetModule;

/// <summary>
/// The host in its run state with the real modules (the Lua module, then the network module), a
/// test script and the dev server on loopback: each step is a whole frame (modules, TCP pump, HTTP
/// hand-over). The script notes every call of its entry points in the Lua table "notes".
/// </summary>
internal sealed class NetScriptBed : IDisposable
{
    /// <summary>
    /// Notes "socket f{frame} {id} {code} {third}" (integers plainly, other values as type:value; a
    /// packet body in hex, event texts as they are) and "http f{frame} {id} {hex of the reply}".
    /// </summary>
    public const string Script = @"
LuaAPI = { Tcp = {}, Http = {} }
notes = {}
frames = 0
client = Tessarin.TCP.TcpClient.getInstance()
http = Tessarin.Net.LumtableHttpClient.getInstance()
function note(s) notes[#notes + 1] = s end
function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
local function typed(v)
  if math.type(v) == 'integer' then return tostring(v) end
  return type(v) .. ':' .. tostring(v)
end
function Main()
  note('Main subscribers ' .. Orvenkit.Callbacks.Count(client, 'ReceiveTcpHanler'))
  Orvenkit.Callbacks.Add(client, 'TcpErrorHandler', function(e) note('raised f' .. frames .. ' ' .. e) end)
end
function LuaAPI.GameUpdate(dt, udt)
  frames = frames + 1
  if onFrame then onFrame() end
end
function LuaAPI.Tcp.OnStart(...)
  note('OnStart ' .. select('#', ...) .. ' subscribers ' .. Orvenkit.Callbacks.Count(client, 'ReceiveTcpHanler'))
end
function LuaAPI.Tcp.OnSocket(...)
  local id, code, third = ...
  local shown = (id >= 60002 and id <= 60006) and third or hex(third)
  note(string.format('socket f%d %s %s %s', frames, typed(id), typed(code), shown))
  if select('#', ...) ~= 3 then note('socket with ' .. select('#', ...) .. ' values') end
  if onSocket then onSocket(...) end
end
function LuaAPI.Http.OnNotify(id, reply)
  note(string.format('http f%d %s %s', frames, id, hex(reply)))
end
";

    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    public NetScriptBed(DevServerHost server)
    {
        Server = server;
        server.Game.ResetScripts();
        LumtableHttpClient.ResetForTests();
        Enigma.ResetForTests();
        Lua = new LuaBed();
    }

    public DevServerHost Server { get; }
    public LuaBed Lua { get; }
    public RuvadIrozar Root => Lua.Root;
    public TcpClient Tcp => TcpClient.getInstance();
    public LumtableHttpClient Http => LumtableHttpClient.getInstance();

    /// <summary>Writes Main.lua (the test script and <paramref name="more"/>) and enters the run state with the default modules and frame hooks.</summary>
    public void Start(string more = "", IReadOnlyList<ModuleFactory>? modules = null)
    {
        Lua.Script("Main.lua", Script + more);
        Root.FSM = new LumtableFSMStateMachine();
        Root.FSM.AddState(new AppRunState(modules ?? AppRunState.DefaultModules(), AppRunState.DefaultFrameHooks()), true);
        Step();
    }

    public void Step() => Lua.Bed.Host.Step();

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps frames until the condition holds; the network works in real time.</summary>
    public bool StepUntil(Func<bool> condition, TimeSpan? deadline = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > (deadline ?? Deadline)) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public object?[] Run(string chunk) => Lua.Run(chunk);

    public object? Global(string expression) => Lua.Global(expression);

    public long Frames => (long)Global("frames")!;

    public List<string> Notes()
    {
        long n = (long)Global("#notes")!;
        var notes = new List<string>();
        for (int i = 1; i <= n; i++) notes.Add((string)Global("notes[" + i + "]")!);
        return notes;
    }

    public List<string> NotesStarting(string prefix) => Notes().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public void ClearNotes() => Run("notes = {}");

    /// <summary>Connects from the script and steps until the client is connected.</summary>
    public void Connect(int? port = null)
    {
        Run("client:connectWithIP('127.0.0.1', " + (port ?? Server.TcpPort) + ")");
        Assert.True(StepUntil(Tcp.isConnected), "the client never connected");
    }

    public IEnumerable<string> Errors => Lua.Bed.Lines.Where(l => l.Kind == EngineLogKind.Error).Select(l => l.Text);

    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    public void Dispose()
    {
        Lua.Dispose();
        LumtableHttpClient.ResetForTests();
        Enigma.ResetForTests();
        Server.Game.ResetScripts();
    }
}
