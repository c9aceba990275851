using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;
using NLua;
using LuaState = KeraLua.Lua;

namespace Tessarin;

/// <summary>
/// Every C function of the object binding runs inside a catch: a .NET exception thrown while Lua
/// called into the host (a bad argument, a failed conversion, a host member that throws outside a
/// call) becomes a Lua error with its message, catchable by pcall, instead of crossing Lua's C
/// frames, which ends the process. Before a host method, constructor, delegate or field sees them,
/// Lua tables and functions are made into the host collections and delegates it takes
/// (<see cref="LuaArgumentConversion"/>); a table is never handed to the binding's generated
/// interface implementations.
/// No Lua error is raised from C#: that jumps over the C# frames, and once an exception has been
/// thrown and handled there the runtime does not reliably survive it. The guarded function calls
/// the binding's work without the binding's own raise and returns a failure marker with the
/// message; a small Lua wrapper raises it.
/// The shared metatables are guarded when the state is set up, each type's own metatable the first
/// time a script meets an object of the type (<see cref="Adopt"/>).
/// </summary>
internal static class BindingGuard
{
    private static readonly FieldInfo s_method = WrapperField("_method");
    private static readonly FieldInfo s_members = WrapperField("_members");
    private static readonly FieldInfo s_isStatic = WrapperField("_isStatic");
    private static readonly FieldInfo s_target = WrapperField("_target");
    private static readonly Func<NLua.Lua, ObjectTranslator> s_translator =
        typeof(NLua.Lua).GetProperty("Translator", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetMethod
            ?.CreateDelegate<Func<NLua.Lua, ObjectTranslator>>()
        ?? throw new MissingMemberException("NLua.Lua.Translator");

    // The binding's C functions and their guarded twins; the twins live as long as the process.
    // Keyed by the native entry point Lua holds for each.
    private static readonly Dictionary<IntPtr, KeraLua.LuaFunction> s_twins = BuildTwins();
    private static readonly KeraLua.LuaFunction s_twinOf = TwinOf;
    private static readonly ConditionalWeakTable<LuaVm, Refs> s_refs = new();

    private sealed record Refs(int Failed, int Adopt);

    private const string Chunk = @"
local twin_of, failed = ...
local function check(first, ...)
  if first == failed then error((...), 2) end
  return first, ...
end
local function guard_table(t)
  for k, v in pairs(t) do
    local twin = type(v) == 'function' and twin_of(v)
    if twin then rawset(t, k, function(...) return check(twin(...)) end) end
  end
end
-- A type's metatable, once.
local function adopt(mt)
  if rawget(mt, 'guarded') == nil then
    rawset(mt, 'guarded', true)
    guard_table(mt)
  end
end
for _, name in ipairs({ 'luaNet_function', 'luaNet_class', 'luaNet_searchbase' }) do
  local mt = debug.getregistry()[name]
  if type(mt) == 'table' then guard_table(mt) end
end
guard_table(_G)
if type(luanet) == 'table' then guard_table(luanet) end
-- Type metatables sit in the registry under the type's name, each with its member cache.
for k, v in pairs(debug.getregistry()) do
  if type(k) == 'string' and type(v) == 'table' and type(rawget(v, 'cache')) == 'table' then adopt(v) end
end
return adopt";

    /// <summary>Guards the shared metatables, the global helpers and the type metatables made so far.</summary>
    public static void Install(LuaVm vm)
    {
        var L = vm.State;
        int top = L.GetTop();
        if (L.LoadString(Chunk, "=binding guard") != LuaStatus.OK)
            throw new InvalidOperationException("binding guard chunk: " + L.ToString(-1, false));
        L.PushCFunction(s_twinOf);
        L.NewTable();
        L.PushCopy(-1);
        int failed = L.Ref(LuaRegistry.Index);
        if (L.PCall(2, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("binding guard: " + L.ToString(-1, false));
        int adopt = L.Ref(LuaRegistry.Index);
        s_refs.AddOrUpdate(vm, new Refs(failed, adopt));
        L.SetTop(top);
    }

    /// <summary>guard_meta(mt) for the Lua side: guards a type metatable once.</summary>
    public static void PushAdopt(LuaVm vm)
    {
        if (s_refs.TryGetValue(vm, out var refs)) vm.State.RawGetInteger(LuaRegistry.Index, refs.Adopt);
        else vm.State.PushNil();
    }

    /// <summary>Guards the metatable of the host object at <paramref name="index"/>, once per type.</summary>
    public static void Adopt(LuaState L, int index)
    {
        if (L.Type(index) != LuaType.UserData || LuaVm.Of(L) is not { } vm || !s_refs.TryGetValue(vm, out var refs)) return;
        if (!L.CheckStack(4) || !L.GetMetaTable(index)) return;
        L.PushString("guarded");
        if (L.RawGet(-2) != LuaType.Nil)
        {
            L.Pop(2);
            return;
        }
        L.Pop(1);
        L.RawGetInteger(LuaRegistry.Index, refs.Adopt);
        L.Insert(-2);
        if (L.PCall(1, 0, 0) != LuaStatus.OK) L.Pop(1);
    }

    // twin_of(f): the guarded twin of one of the binding's C functions, or nil.
    private static int TwinOf(IntPtr p)
    {
        var L = LuaState.FromIntPtr(p);
        if (L.IsCFunction(1) && L.ToCFunction(1) is { } f
            && s_twins.TryGetValue(System.Runtime.InteropServices.Marshal.GetFunctionPointerForDelegate(f), out var twin))
            L.PushCFunction(twin);
        else L.PushNil();
        return 1;
    }

    private static Dictionary<IntPtr, KeraLua.LuaFunction> BuildTwins()
    {
        var prepared = new Dictionary<string, Action<LuaState, LuaVm>>
        {
            ["RunFunctionDelegate"] = PrepareMethodCall,
            ["CallConstructor"] = PrepareConstructorCall,
            ["CallDelegate"] = PrepareDelegateCall,
            ["SetFieldOrProperty"] = (L, vm) => PrepareAssignment(L, vm, BindingFlags.Instance),
            ["SetClassFieldOrProperty"] = (L, vm) => PrepareAssignment(L, vm, BindingFlags.Static),
        };
        var twins = new Dictionary<IntPtr, KeraLua.LuaFunction>();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        var fields = typeof(MetaFunctions).GetFields(all).Concat(typeof(ObjectTranslator).GetFields(all))
            .Where(f => f.FieldType == typeof(KeraLua.LuaFunction));
        foreach (var field in fields)
        {
            if (field.GetValue(null) is not KeraLua.LuaFunction original) continue;
            var entry = System.Runtime.InteropServices.Marshal.GetFunctionPointerForDelegate(original);
            if (twins.ContainsKey(entry) || BodyOf(original.Method) is not { } body) continue;
            prepared.TryGetValue(original.Method.Name, out var prepare);
            twins[entry] = Twin(body, prepare);
        }
        return twins;
    }

    // The binding's work behind one of its C functions, without its final raise: the binding raises
    // with a jump out of its C# frames, which the runtime does not reliably survive.
    private static Func<LuaState, LuaVm, int>? BodyOf(MethodInfo outer)
    {
        const BindingFlags any = BindingFlags.Public | BindingFlags.NonPublic;
        var type = outer.DeclaringType!;
        if (outer.Name == "RunFunctionDelegate") return RunFunction;
        if (type.GetMethod(outer.Name + "Internal", any | BindingFlags.Instance, new[] { typeof(LuaState) }) is { } inner)
        {
            if (type == typeof(MetaFunctions))
            {
                var call = inner.CreateDelegate<Func<MetaFunctions, LuaState, int>>();
                return (L, vm) => call(s_translator(vm.Lua).MetaFunctionsInstance, L);
            }
            var translatorCall = inner.CreateDelegate<Func<ObjectTranslator, LuaState, int>>();
            return (L, vm) => translatorCall(s_translator(vm.Lua), L);
        }
        var withTranslator = new[] { typeof(LuaState), typeof(ObjectTranslator) };
        if (outer.Name is "ToStringLua" or "UnaryNegationLua" or "CollectObject"
            && type.GetMethod(outer.Name, any | BindingFlags.Static, withTranslator) is { } direct)
        {
            var call = direct.CreateDelegate<Func<LuaState, ObjectTranslator, int>>();
            return (L, vm) => call(L, s_translator(vm.Lua));
        }
        string? op = outer.Name switch
        {
            "AddLua" => "op_Addition", "SubtractLua" => "op_Subtraction", "MultiplyLua" => "op_Multiply",
            "DivideLua" => "op_Division", "ModLua" => "op_Modulus", "EqualLua" => "op_Equality",
            "LessThanLua" => "op_LessThan", "LessThanOrEqualLua" => "op_LessThanOrEqual", _ => null,
        };
        if (op is not null && type.GetMethod("MatchOperator", any | BindingFlags.Static, new[] { typeof(LuaState), typeof(string), typeof(ObjectTranslator) }) is { } match)
        {
            var call = match.CreateDelegate<Func<LuaState, string, ObjectTranslator, int>>();
            return (L, vm) => call(L, op, s_translator(vm.Lua));
        }
        return null;
    }

    // The method userdata's own call: the wrapper reports a failure by leaving an exception on top.
    private static int RunFunction(LuaState L, LuaVm vm)
    {
        if (vm.ToObject(L, 1) is not KeraLua.LuaFunction function) throw new InvalidOperationException("not a host method");
        L.Remove(1);
        return function(L.Handle);
    }

    private static KeraLua.LuaFunction Twin(Func<LuaState, LuaVm, int> body, Action<LuaState, LuaVm>? prepare) => p =>
    {
        var L = LuaState.FromIntPtr(p);
        if (LuaVm.Of(L) is not { } vm || !s_refs.TryGetValue(vm, out var refs)) return 0;
        string? message = null;
        int results = 0;
        try
        {
            prepare?.Invoke(L, vm);
            results = body(L, vm);
            if (L.GetTop() > 0 && L.Type(-1) == LuaType.UserData && vm.ToObject(L, -1) is NLua.Exceptions.LuaScriptException pending)
                message = MessageOf(pending);
        }
        catch (Exception e)
        {
            message = MessageOf(e);
        }
        if (message is null) return results;
        L.SetTop(0);
        L.RawGetInteger(LuaRegistry.Index, refs.Failed);
        L.PushString(message);
        return 2;
    };

    /// <summary>The message of a host exception: the innermost one behind the binding's and reflection's wrappers.</summary>
    public static string MessageOf(Exception e)
    {
        while (e.InnerException is { } inner && e is NLua.Exceptions.LuaScriptException or TargetInvocationException) e = inner;
        return e.Message;
    }

    // Stack: the method, (the object,) the arguments.
    private static void PrepareMethodCall(LuaState L, LuaVm vm)
    {
        if (!HasTableOrFunction(L, 2) || vm.ToObject(L, 1) is not KeraLua.LuaFunction { Target: { } wrapper }
            || wrapper.GetType() != s_method.DeclaringType) return;
        if (s_method.GetValue(wrapper) is MethodBase single)
        {
            bool hasSelf = !single.IsStatic && !single.IsConstructor && s_target.GetValue(wrapper) is null;
            LuaArgumentConversion.Prepare(L, vm, hasSelf ? 3 : 2, new[] { single });
        }
        else if (s_members.GetValue(wrapper) is MethodInfo[] members)
        {
            LuaArgumentConversion.Prepare(L, vm, (bool)s_isStatic.GetValue(wrapper)! ? 2 : 3, members);
        }
    }

    // Stack: the class, the arguments.
    private static void PrepareConstructorCall(LuaState L, LuaVm vm)
    {
        if (HasTableOrFunction(L, 2) && vm.ToObject(L, 1) is ProxyType proxy)
            LuaArgumentConversion.Prepare(L, vm, 2, proxy.UnderlyingSystemType.GetConstructors());
    }

    // Stack: the delegate, the arguments.
    private static void PrepareDelegateCall(LuaState L, LuaVm vm)
    {
        if (HasTableOrFunction(L, 2) && vm.ToObject(L, 1) is Delegate d && d.GetType().GetMethod("Invoke") is { } invoke)
            LuaArgumentConversion.Prepare(L, vm, 2, new[] { invoke });
    }

    // Stack: the object or class, the member name, the value. The binding stores its type's default
    // when a value does not convert (a string for a delegate, 'abc' for a number): refused instead.
    private static void PrepareAssignment(LuaState L, LuaVm vm, BindingFlags kind)
    {
        if (L.GetTop() < 3 || L.Type(2) != LuaType.String) return;
        string name = L.ToString(2, false);
        Type? type = vm.ToObject(L, 1) switch
        {
            ProxyType proxy when kind == BindingFlags.Static => proxy.UnderlyingSystemType,
            { } o when kind == BindingFlags.Instance => o.GetType(),
            _ => null,
        };
        if (type is null || MemberTypeOf(type, name, kind) is not { } memberType) return;
        string where = type.Name + "." + name;
        if (L.Type(3) is LuaType.Table or LuaType.Function) LuaArgumentConversion.PrepareValue(L, vm, 3, memberType, where);
        // Text takes numbers, as Lua's own concatenation does (the binding alone would store nil).
        else if (L.Type(3) == LuaType.Number && memberType == typeof(string)) L.ToString(3, false);
        if (!Converts(L, vm, 3, memberType))
            throw new ArgumentException("cannot assign " + (L.Type(3) == LuaType.Nil ? "nil" : "a " + L.TypeName(L.Type(3))) + " to " + where + " (" + memberType.Name + ")");
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, BindingFlags), Type?> s_memberTypes = new();

    private static Type? MemberTypeOf(Type type, string name, BindingFlags kind) =>
        s_memberTypes.GetOrAdd((type, name, kind), static key =>
            key.Item1.GetMember(key.Item2, key.Item3 | BindingFlags.Public).FirstOrDefault() switch
            {
                FieldInfo f => f.FieldType,
                PropertyInfo p => p.PropertyType,
                _ => null,
            });

    private static readonly FieldInfo s_typeChecker = typeof(ObjectTranslator).GetField("typeChecker", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException("NLua.ObjectTranslator.typeChecker");
    private static readonly MethodInfo s_checkLuaType = s_typeChecker.FieldType.GetMethod("CheckLuaType", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        ?? throw new MissingMethodException("NLua.CheckType.CheckLuaType");

    // Whether the binding can make the value at index into the member's type: nil only for what can
    // hold null, anything else by the binding's own conversion check.
    private static bool Converts(LuaState L, LuaVm vm, int index, Type memberType)
    {
        if (L.Type(index) == LuaType.Nil) return !memberType.IsValueType || Nullable.GetUnderlyingType(memberType) is not null;
        var checker = s_typeChecker.GetValue(s_translator(vm.Lua));
        return s_checkLuaType.Invoke(checker, new object[] { L, index, memberType }) is not null;
    }

    private static bool HasTableOrFunction(LuaState L, int first)
    {
        for (int i = first, top = L.GetTop(); i <= top; i++)
            if (L.Type(i) is LuaType.Table or LuaType.Function) return true;
        return false;
    }

    private static FieldInfo WrapperField(string name) =>
        typeof(NLua.Lua).Assembly.GetType("NLua.Method.LuaMethodWrapper")?.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException("NLua.Method.LuaMethodWrapper." + name);
}
