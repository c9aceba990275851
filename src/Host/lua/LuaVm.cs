using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Tessarin;

/// <summary>
/// The one Lua 5.4 state of the host, with NLua's object binding on top. Calls go through KeraLua
/// directly: the function is looked up by its dotted name on every call (a replaced function runs in
/// its new form), the arguments are pushed as Lua values (byte arrays as byte strings) and a Lua
/// error comes back as a <see cref="LuaScriptError"/> with the traceback. A release asked for while
/// a call runs takes effect when the outermost call has returned; from then on nothing calls in.
/// </summary>
public sealed class LuaVm : IDisposable
{
    private static readonly KeraLua.LuaFunction s_traceback = Traceback;
    private static LuaVm? s_live;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<IntPtr, LuaVm> s_byState = new();

    // Each dotted name as registry references to its parts, interned once as Lua strings: a lookup
    // then marshals no text. The function itself is looked up on every call.
    private readonly Dictionary<string, int[]> _names = new(StringComparer.Ordinal);
    private string? _lastName;
    private int[]? _lastParts;
    private readonly int _tracebackRef;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private NLua.Lua? _lua;
    private int _depth;
    private bool _releaseAsked;

    public LuaVm()
    {
        LuaNativeLibrary.EnsureLoaded();
        _lua = new NLua.Lua();
        State = _lua.State;
        State.Encoding = Encoding.UTF8;
        s_live = this;
        s_byState[State.Handle] = this;
        LuaDelegates.Own(this);
        State.PushCFunction(s_traceback);
        _tracebackRef = State.Ref(LuaRegistry.Index);
    }

    /// <summary>The live state; empty once released.</summary>
    public static LuaVm? Live => s_live;

    /// <summary>The state a C function was called on (the main thread or one of its coroutines) belongs to; null once it is gone.</summary>
    public static LuaVm? Of(LuaState L) => s_byState.TryGetValue(L.MainThread.Handle, out var vm) ? vm : null;

    public NLua.Lua Lua => _lua ?? throw new ObjectDisposedException(nameof(LuaVm));

    public LuaState State { get; }

    /// <summary>False from the moment a release was asked for.</summary>
    public bool IsLive => _lua is not null && !_releaseAsked;

    /// <summary>
    /// Every Lua error that reaches the host (where, message with traceback), whoever catches it
    /// afterwards: a runner that must fail on any script error listens here.
    /// </summary>
    public static event Action<string, string>? ScriptErrorRaised;

    public static void ReportScriptError(string where, string message) => ScriptErrorRaised?.Invoke(where, message);

    /// <summary>True while a call from the host into Lua runs.</summary>
    public bool InCall => _depth > 0;

    /// <summary>Runs a chunk; a Lua error raises a <see cref="LuaScriptError"/>.</summary>
    public object?[] DoChunk(byte[] chunk, string chunkName)
    {
        if (!IsLive) return Array.Empty<object?>();
        var L = State;
        int top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        if (L.LoadBuffer(chunk, chunkName) != LuaStatus.OK)
        {
            string message = L.ToString(-1, false) ?? "load failed";
            L.SetTop(top);
            ReportScriptError(chunkName.TrimStart('@', '='), message);
            throw new LuaScriptError(chunkName.TrimStart('@', '='), message);
        }
        return Invoke(top, 0, chunkName.TrimStart('@', '='));
    }

    /// <summary>Whether a function exists under the dotted name now.</summary>
    public bool HasFunction(string funcName)
    {
        if (!IsLive) return false;
        int top = State.GetTop();
        bool found = PushFunction(funcName);
        State.SetTop(top);
        return found;
    }

    /// <summary>
    /// Calls the function under the dotted name with the arguments as separate Lua values and gives
    /// its results; null when the function is missing (reported once per name) or the state released.
    /// </summary>
    public object?[]? Call(string funcName, ReadOnlySpan<object?> args)
    {
        if (!Begin(funcName, args.Length, out int top)) return null;
        foreach (var a in args) Push(a);
        return Invoke(top, args.Length, funcName);
    }

    /// <summary>Calls a Lua function value held by the host (a callback) with the arguments as Lua values.</summary>
    public object?[] CallValue(NLua.LuaFunction function, ReadOnlySpan<object?> args, string where)
    {
        if (!IsLive) return Array.Empty<object?>();
        int top = State.GetTop();
        if (!State.CheckStack(args.Length + 3)) throw new LuaScriptError(where, "no stack room for the call");
        State.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        Lua.Push(function);
        foreach (var a in args) Push(a);
        return Invoke(top, args.Length, where);
    }

    /// <summary>The hot form for received packets: command id, signed error code, body bytes.</summary>
    public void CallPacket(string funcName, int commandId, int errorCode, byte[] body)
    {
        if (!Begin(funcName, 3, out int top)) return;
        State.PushInteger(commandId);
        State.PushInteger(errorCode);
        State.PushBuffer(body);
        InvokeNoResults(top, 3, funcName);
    }

    /// <summary>The hot form for the frame tick: two numbers.</summary>
    public void CallNumbers(string funcName, double a, double b)
    {
        if (!Begin(funcName, 2, out int top)) return;
        State.PushNumber(a);
        State.PushNumber(b);
        InvokeNoResults(top, 2, funcName);
    }

    // Leaves the traceback function and the callee on the stack above top.
    private bool Begin(string funcName, int argCount, out int top)
    {
        top = 0;
        if (!IsLive) return false;
        top = State.GetTop();
        // Called back from inside a host method, the stack has room for only a few values.
        if (!State.CheckStack(PartsOf(funcName).Length + argCount + 3))
        {
            Logger.Error("[Lua] no stack room to call " + funcName);
            return false;
        }
        State.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        if (PushFunction(funcName)) return true;
        State.SetTop(top);
        if (_reportedMissing.Add(funcName)) Logger.Warning("[Lua] no function " + funcName + ": the call is skipped");
        return false;
    }

    // Leaves the tables of the path under the function; the call's SetTop takes them away.
    private bool PushFunction(string funcName)
    {
        var parts = PartsOf(funcName);
        var L = State;
        var type = L.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
        foreach (int part in parts)
        {
            if (type != LuaType.Table && type != LuaType.UserData) return false;
            L.RawGetInteger(LuaRegistry.Index, part);
            type = L.GetTable(-2);
        }
        return type == LuaType.Function;
    }

    private int[] PartsOf(string funcName)
    {
        if (ReferenceEquals(funcName, _lastName)) return _lastParts!;
        if (!_names.TryGetValue(funcName, out var parts))
        {
            var names = funcName.Split('.');
            parts = new int[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                State.PushString(names[i]);
                parts[i] = State.Ref(LuaRegistry.Index);
            }
            _names[funcName] = parts;
        }
        _lastName = funcName;
        _lastParts = parts;
        return parts;
    }

    private object?[] Invoke(int top, int argCount, string where)
    {
        var L = State;
        int first = L.GetTop() - argCount;
        Enter();
        LuaStatus status;
        try { status = L.PCall(argCount, -1, top + 1); }
        finally { Leave(); }
        if (status != LuaStatus.OK) Fail(top, where);
        int count = L.GetTop() - first + 1;
        var results = new object?[count];
        for (int i = 0; i < count; i++) results[i] = ToObject(first + i);
        L.SetTop(top);
        CompleteRelease();
        return results;
    }

    private void InvokeNoResults(int top, int argCount, string where)
    {
        Enter();
        LuaStatus status;
        try { status = State.PCall(argCount, 0, top + 1); }
        finally { Leave(); }
        if (status != LuaStatus.OK) Fail(top, where);
        State.SetTop(top);
        CompleteRelease();
    }

    private void Fail(int top, string where)
    {
        string message = State.ToString(-1, false) ?? "(no message)";
        State.SetTop(top);
        CompleteRelease();
        ReportScriptError(where, message);
        throw new LuaScriptError(where, message);
    }

    /// <summary>Marks a host-to-Lua call that does not go through this class (a resumed routine).</summary>
    public void Enter() => _depth++;

    public void Leave() => _depth--;

    /// <summary>After such a call, once its results are read: a release asked for meanwhile happens now.</summary>
    public void Settle() => CompleteRelease();

    /// <summary>Pushes a host value: integers as Lua integers, floats as numbers, text as UTF-8, bytes as a byte string, null and destroyed objects as nil.</summary>
    public void Push(object? value)
    {
        var L = State;
        switch (value)
        {
            case null: L.PushNil(); break;
            case string s: L.PushString(s); break;
            case byte[] bytes: L.PushBuffer(bytes); break;
            case bool b: L.PushBoolean(b); break;
            case int i: L.PushInteger(i); break;
            case long l: L.PushInteger(l); break;
            case short sh: L.PushInteger(sh); break;
            case ushort us: L.PushInteger(us); break;
            case uint ui: L.PushInteger(ui); break;
            case byte by: L.PushInteger(by); break;
            case sbyte sb: L.PushInteger(sb); break;
            case float f: L.PushNumber(f); break;
            case double d: L.PushNumber(d); break;
            // A destroyed object handed to a script is nothing.
            case Orvenkit.Engine.SceneObject { IsAlive: false }:
            case Orvenkit.Engine.Component { IsAlive: false }:
                L.PushNil();
                break;
            default:
                Lua.Push(value);
                BindingGuard.Adopt(L, -1);
                break;
        }
    }

    /// <summary>The value at <paramref name="index"/> of <paramref name="L"/>, which may be a coroutine of this state.</summary>
    public object? ToObject(LuaState L, int index)
    {
        if (L.Handle == State.Handle) return ToObject(index);
        if (!State.CheckStack(1)) return null;
        L.PushCopy(index);
        L.XMove(State, 1);
        object? value = ToObject(-1);
        State.Pop(1);
        return value;
    }

    /// <summary>The Lua value at <paramref name="index"/> as a host value (integers as long, other numbers as double).</summary>
    public object? ToObject(int index)
    {
        var L = State;
        switch (L.Type(index))
        {
            case LuaType.Nil:
            case LuaType.None:
                return null;
            case LuaType.Boolean:
                return L.ToBoolean(index);
            case LuaType.Number:
                return L.IsInteger(index) ? (object)L.ToInteger(index) : L.ToNumber(index);
            case LuaType.String:
                return L.ToString(index, false);
            default:
                L.PushCopy(index);
                return Lua.Pop();
        }
    }

    /// <summary>Releases the state now, or, while a call runs, once the outermost call has returned.</summary>
    public void Dispose()
    {
        if (_lua is null) return;
        _releaseAsked = true;
        if (ReferenceEquals(s_live, this)) s_live = null;
        CompleteRelease();
    }

    private void CompleteRelease()
    {
        if (!_releaseAsked || _depth > 0 || _lua is null) return;
        var lua = _lua;
        _lua = null;
        s_byState.TryRemove(State.Handle, out _);
        lua.Dispose();
    }

    // The message handler of every call: the error text (an error object through its __tostring) and the traceback.
    private static int Traceback(IntPtr p)
    {
        var L = LuaState.FromIntPtr(p);
        string message = L.ToString(1, true) ?? "(error object is not a string)";
        L.Traceback(L, message, 1);
        return 1;
    }
}
