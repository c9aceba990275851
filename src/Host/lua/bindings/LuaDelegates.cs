using System.Reflection;
using System.Runtime.CompilerServices;
using NLua.Method;

namespace Tessarin;

/// <summary>
/// Host delegates made from Lua functions, for callback fields. The arguments are pushed as Lua
/// values (byte arrays as byte strings), a Lua error comes back as a <see cref="LuaScriptError"/>,
/// and once the state that owns the function was released the delegate does nothing, saying so once.
/// The binding builds the same delegates when a script assigns a function to a callback field.
/// </summary>
public static class LuaDelegates
{
    private static readonly ConditionalWeakTable<NLua.Lua, LuaVm> s_owners = new();
    private static readonly FieldInfo s_luaOfFunction =
        typeof(NLua.LuaBase).GetField("_lua", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException("NLua.LuaBase._lua");

    internal static void Own(LuaVm vm) => s_owners.AddOrUpdate(vm.Lua, vm);

    /// <summary>The adapter type that turns a Lua function into a delegate of <paramref name="delegateType"/>.</summary>
    public static Type AdapterFor(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType + " is not a delegate");
        var args = invoke.GetParameters().Select(p => p.ParameterType).ToList();
        if (args.Any(a => a.IsByRef)) throw new ArgumentException(delegateType + " has ref or out parameters");
        bool isAction = invoke.ReturnType == typeof(void);
        if (!isAction) args.Add(invoke.ReturnType);
        Type open = (isAction, args.Count) switch
        {
            (true, 0) => typeof(LuaAction),
            (true, 1) => typeof(LuaAction<>),
            (true, 2) => typeof(LuaAction<,>),
            (true, 3) => typeof(LuaAction<,,>),
            (true, 4) => typeof(LuaAction<,,,>),
            (true, 5) => typeof(LuaAction<,,,,>),
            (false, 1) => typeof(LuaFunc<>),
            (false, 2) => typeof(LuaFunc<,>),
            (false, 3) => typeof(LuaFunc<,,>),
            _ => throw new ArgumentException(delegateType + " has more parameters than a Lua callback takes"),
        };
        return open.IsGenericTypeDefinition ? open.MakeGenericType(args.ToArray()) : open;
    }

    /// <summary>A delegate of <paramref name="delegateType"/> that calls <paramref name="function"/>.</summary>
    public static Delegate Create(Type delegateType, NLua.LuaFunction function)
    {
        var adapter = (LuaDelegate)Activator.CreateInstance(AdapterFor(delegateType))!;
        adapter.Function = function;
        adapter.ReturnTypes = new[] { delegateType.GetMethod("Invoke")!.ReturnType };
        return Delegate.CreateDelegate(delegateType, adapter, "CallFunction");
    }

    /// <summary>Whether <paramref name="d"/> was made from a Lua function equal (the same Lua value) to <paramref name="function"/>.</summary>
    public static bool Wraps(Delegate d, NLua.LuaFunction function) =>
        d.Target is LuaDelegate { Function: { } f } && f.Equals(function);

    /// <summary>Whether <paramref name="d"/> calls a function of a host Lua state that was released: it can never run again.</summary>
    public static bool IsReleased(Delegate d) =>
        d.Target is LuaDelegate { Function: { } function } && OwnerOf(function, out bool foreign) is not { IsLive: true } && !foreign;

    // The host state that made the function; foreign for a state the host did not make (a plain NLua state).
    private static LuaVm? OwnerOf(NLua.LuaFunction function, out bool foreign)
    {
        var lua = s_luaOfFunction.GetValue(function) as NLua.Lua;
        LuaVm? vm = null;
        foreign = lua is not null && !s_owners.TryGetValue(lua, out vm);
        return vm;
    }

    internal static object? Invoke(LuaDelegate adapter, Type returnType, params object?[] args)
    {
        var function = adapter.Function;
        if (function is null) return Default(returnType);
        var vm = OwnerOf(function, out bool foreign);
        // A plain NLua state keeps the binding's own call.
        if (foreign) return adapter.CallFunction(args, args, Array.Empty<int>());
        if (vm is not { IsLive: true })
        {
            if (adapter is ILuaCallback { } said && !said.ReportedDead)
            {
                said.ReportedDead = true;
                Logger.Warning("[Lua] a Lua function left in a host callback was called after the Lua state was released: nothing runs");
            }
            return Default(returnType);
        }
        var results = vm.CallValue(function, args, "Lua callback");
        if (returnType == typeof(void)) return null;
        object? r = results.Length > 0 ? results[0] : null;
        return Convert(r, returnType);
    }

    private static object? Convert(object? value, Type type)
    {
        if (value is null) return Default(type);
        if (type.IsInstanceOfType(value)) return value;
        try { return System.Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new LuaScriptError("Lua callback", "returned " + value + " where " + type.Name + " was expected");
        }
    }

    private static object? Default(Type type) => type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;
}

internal interface ILuaCallback
{
    bool ReportedDead { get; set; }
}

public class LuaAction : LuaDelegate, ILuaCallback
{
    bool ILuaCallback.ReportedDead { get; set; }
    public void CallFunction() => LuaDelegates.Invoke(this, typeof(void));
}

public class LuaAction<T1> : LuaDelegate, ILuaCallback
{
    bool ILuaCallback.ReportedDead { get; set; }
    public void CallFunction(T1 a) => LuaDelegates.Invoke(this, typeof(void), a);
}

public class LuaAction<T1, T2> : LuaDelegate, ILuaCallback
{
    bool ILuaCallback.ReportedDead { get; set; }
    public void CallFunction(T1 a, T2 b) => LuaDelegates.Invoke(this, typeof(void), a, b);
}

public class LuaAction<T1, T2, T3> : LuaDelegate, ILuaCallback
{
    bool ILuaCallback.ReportedDead { get; set; }
    public void CallFunction(T1 a, T2 b, T3 c) => LuaDelegates.Invoke(this, typeof(void), a, b, c);
}

public class LuaAction<T1, T2, T3, T4> : LuaDelegate, ILuaCallback
{
    bool ILuaCallback.ReportedDead { get; set; }
    public void CallFunction(T1 a, T2 b, T3 c, T4 d) => LuaDelegates.Invoke(this, typeof(void), a, b, c, d);
}

public class LuaAction<T1, T2, T3, T4, T5> : LuaDelegate, ILuaCallback
{
    bool ILuaCallback.ReportedDead { get; set; }
    public void CallFunction(T1 a, T2 b, T3 c, T4 d, T5 e) => LuaDelegates.Invoke(this, typeof(void), a, b, c, d, e);
}

public class LuaFunc<TResult> : LuaDelegate, ILuaCallback
{
    bool ILuaCallback.ReportedDead { get; set; }
    public TResult CallFunction() => (TResult)LuaDelegates.Invoke(this, typeof(TResult))!;
}

public class LuaFunc<T1, TResult> : LuaDelegate, ILuaCallback
{
    bool ILuaCallback.ReportedDead { get; set; }
    public TResult CallFunction(T1 a) => (TResult)LuaDelegates.Invoke(this, typeof(TResult), a)!;
}

public class LuaFunc<T1, T2, TResult> : LuaDelegate, ILuaCallback
{
    bool ILuaCallback.ReportedDead { get; set; }
    public TResult CallFunction(T1 a, T2 b) => (TResult)LuaDelegates.Invoke(this, typeof(TResult), a, b)!;
}
