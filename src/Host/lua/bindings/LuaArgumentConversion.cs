using System.Collections;
using System.Globalization;
using System.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Tessarin;

/// <summary>
/// Lua tables and functions given to host members, made into what the member takes: a sequence
/// table into an array, a List or any list or enumerable interface (a List); a table with keys into
/// a Dictionary for a dictionary interface; a function into a delegate that calls it
/// (<see cref="LuaDelegates"/>). Elements are converted as single values are (integers given a float
/// are cut to its integer part; text takes numbers too), except that a number that does not fit
/// its element type is refused. A table for any other interface, a table that is not a sequence
/// or an element of the wrong type is refused with a message naming the parameter.
/// </summary>
internal static class LuaArgumentConversion
{
    private enum Fit { Leave, Convert, Refuse }

    private sealed record Shape(bool IsMap, Type Element, Type? Value, bool IsArray);

    /// <summary>Converts, in place, the tables and functions from <paramref name="first"/> up for the first candidate that takes them.</summary>
    public static void Prepare(LuaState L, LuaVm vm, int first, IReadOnlyList<MethodBase> candidates)
    {
        int top = L.GetTop(), count = top - first + 1;
        for (int i = first; i <= top; i++)
        {
            var luaType = L.Type(i);
            if (luaType is not (LuaType.Table or LuaType.Function)) continue;
            int position = i - first;
            string? refusal = null;
            bool leave = false, converted = false;
            foreach (var method in candidates)
            {
                var parameters = method.GetParameters();
                // Other counts (params arrays) are left to the binding.
                if (parameters.Length != count) continue;
                var parameter = parameters[position];
                var type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
                var fit = Classify(type, luaType);
                if (fit == Fit.Convert)
                {
                    PrepareValue(L, vm, i, type, Where(method, position, parameter));
                    converted = true;
                    break;
                }
                if (fit == Fit.Leave) leave = true;
                else refusal ??= Where(method, position, parameter) + ": a Lua table cannot stand for the host interface " + NameOf(type);
            }
            if (!converted && !leave && refusal is not null) throw new ArgumentException(refusal);
        }
    }

    /// <summary>Replaces the table or function at <paramref name="index"/> with its host form for <paramref name="type"/>; an interface it cannot be is refused.</summary>
    public static void PrepareValue(LuaState L, LuaVm vm, int index, Type type, string where)
    {
        var fit = Classify(type, L.Type(index));
        if (fit == Fit.Leave) return;
        if (fit == Fit.Refuse) throw new ArgumentException(where + ": a Lua table cannot stand for the host interface " + NameOf(type));
        object? value = Convert(L, vm, index, type, where, "");
        // Onto the calling thread's stack: inside a routine that is the coroutine's, not the main state's.
        BindingGuard.Push(L, vm, value);
        BindingGuard.Adopt(L, -1);
        L.Replace(index);
    }

    private static Fit Classify(Type type, LuaType luaType)
    {
        if (luaType == LuaType.Function) return IsDelegate(type) ? Fit.Convert : Fit.Leave;
        if (luaType != LuaType.Table) return Fit.Leave;
        if (ShapeOf(type) is not null) return Fit.Convert;
        return type.IsInterface ? Fit.Refuse : Fit.Leave;
    }

    private static object? Convert(LuaState L, LuaVm vm, int index, Type type, string where, string what)
    {
        index = L.AbsIndex(index);
        if (!L.CheckStack(6)) throw new ArgumentException(where + ": the table is nested too deep");
        var luaType = L.Type(index);
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (luaType == LuaType.Nil)
        {
            if (type.IsValueType && plain == type) throw Refused(where, what, "is nil, not a " + NameOf(type));
            return null;
        }
        if (plain == typeof(object)) return vm.ToObject(L, index);
        if (luaType == LuaType.Table && ShapeOf(plain) is { } shape)
            return shape.IsMap ? Map(L, vm, index, plain, shape, where) : Sequence(L, vm, index, plain, shape, where, what);
        if (luaType == LuaType.Function && IsDelegate(plain))
        {
            try { return LuaDelegates.Create(plain, (NLua.LuaFunction)vm.ToObject(L, index)!); }
            catch (ArgumentException e) { throw Refused(where, what, "is a function, which cannot be a " + NameOf(plain) + " (" + e.Message + ")"); }
        }
        if (plain == typeof(string) && luaType is LuaType.String or LuaType.Number)
        {
            // A copy: turning a number into text in place would change the table's key.
            L.PushCopy(index);
            string text = L.ToString(-1, false);
            L.Pop(1);
            return text;
        }
        if (plain == typeof(bool) && luaType == LuaType.Boolean) return L.ToBoolean(index);
        if (plain == typeof(byte[]) && luaType == LuaType.String) return L.ToBuffer(index);
        if ((IsNumeric(plain) || plain.IsEnum) && luaType == LuaType.Number) return Number(L, index, plain, where, what);
        object? value = vm.ToObject(L, index);
        if (value is not null && plain.IsInstanceOfType(value)) return value;
        string got = luaType == LuaType.UserData && value is not null and not NLua.LuaUserData
            ? "a host " + value.GetType().Name
            : "a " + L.TypeName(luaType);
        throw Refused(where, what, "is " + got + ", not a " + NameOf(plain));
    }

    private static object Number(LuaState L, int index, Type type, string where, string what)
    {
        var target = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        bool integral = target != typeof(float) && target != typeof(double) && target != typeof(decimal);
        object number;
        string text;
        if (L.IsInteger(index))
        {
            long l = L.ToInteger(index);
            number = l;
            text = l.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            double d = L.ToNumber(index);
            // As for single integer parameters: a float is cut to its integer part.
            if (integral) d = Math.Truncate(d);
            number = d;
            text = d.ToString("R", CultureInfo.InvariantCulture);
            if (integral && !(d >= long.MinValue && d < 9.2233720368547758e18)) throw Refused(where, what, ", " + text + ", does not fit a " + NameOf(type));
            if (integral) number = (long)d;
        }
        try
        {
            object converted = System.Convert.ChangeType(number, target, CultureInfo.InvariantCulture);
            return type.IsEnum ? Enum.ToObject(type, converted) : converted;
        }
        catch (OverflowException)
        {
            throw Refused(where, what, ", " + text + ", does not fit a " + NameOf(type));
        }
    }

    private static object Sequence(LuaState L, LuaVm vm, int index, Type type, Shape shape, string where, string what)
    {
        int n = (int)L.RawLen(index);
        string? badKey = null;
        int keys = 0;
        L.PushNil();
        while (L.Next(index))
        {
            keys++;
            if (badKey is null && !(L.IsInteger(-2) && L.ToInteger(-2) is var k && k >= 1 && k <= n)) badKey = "with the key " + KeyText(L, -2);
            L.Pop(1);
        }
        if (badKey is null && keys != n)
        {
            for (int k = 1; k <= n && badKey is null; k++)
            {
                if (L.RawGetInteger(index, k) == LuaType.Nil) badKey = "without the key " + k;
                L.Pop(1);
            }
        }
        if (badKey is not null)
            throw Refused(where, what, "", (what.Length == 0 ? "" : what + ": ") + "a " + NameOf(type) + " is made from a sequence table (keys 1 to n), not one " + badKey);

        var items = Array.CreateInstance(shape.Element, n);
        for (int k = 1; k <= n; k++)
        {
            L.RawGetInteger(index, k);
            items.SetValue(Convert(L, vm, -1, shape.Element, where, Path(what, k)), k - 1);
            L.Pop(1);
        }
        if (shape.IsArray) return items;
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(shape.Element), n)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    private static object Map(LuaState L, LuaVm vm, int index, Type type, Shape shape, string where)
    {
        var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(shape.Element, shape.Value!))!;
        L.PushNil();
        while (L.Next(index))
        {
            string keyText = KeyText(L, -2);
            object key;
            // Keys are taken as they are: a number is not a text key.
            if (shape.Element == typeof(string) && L.Type(-2) != LuaType.String)
                throw Refused(where, "key " + keyText, "is a " + L.TypeName(L.Type(-2)) + ", not a String");
            L.PushCopy(-2);
            key = Convert(L, vm, -1, shape.Element, where, "key " + keyText)!;
            L.Pop(1);
            map[key] = Convert(L, vm, -1, shape.Value!, where, "the value of key " + keyText);
            L.Pop(1);
        }
        return map;
    }

    // The host collection a table can become for this type, if any.
    private static Shape? ShapeOf(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 ? new Shape(false, type.GetElementType()!, null, true) : null;
        if (type == typeof(IEnumerable) || type == typeof(ICollection) || type == typeof(IList)) return new Shape(false, typeof(object), null, false);
        if (type == typeof(IDictionary)) return new Shape(true, typeof(object), typeof(object), false);
        if (!type.IsGenericType) return null;
        var definition = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        if (definition == typeof(List<>)) return new Shape(false, args[0], null, false);
        if (!type.IsInterface) return null;
        if (definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>)) return new Shape(true, args[0], args[1], false);
        if (definition != typeof(IEnumerable<>) && definition != typeof(ICollection<>) && definition != typeof(IList<>)
            && definition != typeof(IReadOnlyCollection<>) && definition != typeof(IReadOnlyList<>)) return null;
        if (args[0].IsGenericType && args[0].GetGenericTypeDefinition() == typeof(KeyValuePair<,>)
            && args[0].GetGenericArguments() is var pair
            && type.IsAssignableFrom(typeof(Dictionary<,>).MakeGenericType(pair)))
            return new Shape(true, pair[0], pair[1], false);
        return new Shape(false, args[0], null, false);
    }

    private static bool IsDelegate(Type type) =>
        typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate);

    private static bool IsNumeric(Type type) =>
        (type.IsPrimitive && type != typeof(bool) && type != typeof(IntPtr) && type != typeof(UIntPtr)) || type == typeof(decimal);

    private static string Where(MethodBase method, int position, ParameterInfo parameter) =>
        (method.IsConstructor ? method.DeclaringType!.Name + " constructor" : method.DeclaringType!.Name + "." + method.Name)
        + " argument " + (position + 1) + " (" + parameter.Name + ")";

    private static string Path(string what, int k) => what.Length == 0 ? "element " + k : what + "." + k;

    private static string KeyText(LuaState L, int index)
    {
        var type = L.Type(index);
        if (type == LuaType.String) return L.ToString(index, false);
        if (type != LuaType.Number) return "(a " + L.TypeName(type) + ")";
        return L.IsInteger(index)
            ? L.ToInteger(index).ToString(CultureInfo.InvariantCulture)
            : L.ToNumber(index).ToString("R", CultureInfo.InvariantCulture);
    }

    private static ArgumentException Refused(string where, string what, string problem, string? whole = null)
    {
        if (whole is not null) return new ArgumentException(where + ": " + whole);
        string subject = what.Length == 0 ? "the value" : what;
        return new ArgumentException(where + ": " + subject + (problem.StartsWith(',') ? "" : " ") + problem);
    }

    /// <summary>A type as a reader writes it: String[], IDictionary&lt;String, Object&gt;.</summary>
    public static string NameOf(Type type)
    {
        if (type.IsArray) return NameOf(type.GetElementType()!) + "[]";
        if (!type.IsGenericType) return type.Name;
        string name = type.Name;
        int tick = name.IndexOf('`');
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", type.GetGenericArguments().Select(NameOf)) + ">";
    }
}
