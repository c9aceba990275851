using System.Reflection;

namespace Tessarin;

/// <summary>
/// Orvenkit.Callbacks: adds Lua functions to a host object's or class's multicast callback field and
/// takes them off again. A function added twice runs twice; removal goes by the Lua function itself
/// (the last one added of that function goes first). Functions of a released Lua state leave the
/// field at its next use, so scripts restarted on a new state find only their own. Bad input is
/// logged and gives false.
/// </summary>
public static class ScriptCallbacks
{
    public static bool Add(object target, string field, NLua.LuaFunction function)
    {
        if (Resolve(target, field, "Add", function) is not { } slot) return false;
        var added = LuaDelegates.Create(slot.DelegateType, function);
        slot.Set(Delegate.Combine(slot.Live(), added));
        return true;
    }

    public static bool Remove(object target, string field, NLua.LuaFunction function)
    {
        if (Resolve(target, field, "Remove", function) is not { } slot) return false;
        var current = slot.Live();
        if (current is null) return false;
        var list = current.GetInvocationList();
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!LuaDelegates.Wraps(list[i], function)) continue;
            slot.Set(Delegate.Remove(current, list[i]));
            return true;
        }
        return false;
    }

    /// <summary>How many subscribers the field has now.</summary>
    public static int Count(object target, string field) =>
        Resolve(target, field, "Count", null) is { } slot ? slot.Live()?.GetInvocationList().Length ?? 0 : 0;

    private sealed record Slot(Type DelegateType, Func<Delegate?> Get, Action<Delegate?> Set)
    {
        /// <summary>The field's value without the functions of released states, which are dropped from it.</summary>
        public Delegate? Live()
        {
            var current = Get();
            if (current is null || !current.GetInvocationList().Any(LuaDelegates.IsReleased)) return current;
            var live = Delegate.Combine(current.GetInvocationList().Where(d => !LuaDelegates.IsReleased(d)).ToArray());
            Set(live);
            return live;
        }
    }

    private static Slot? Resolve(object? target, string? field, string what, object? function)
    {
        void refuse(string why) => Logger.Error("[Lua] Callbacks." + what + "(" + field + ") refused: " + why);
        if (target is null) { refuse("no object or class"); return null; }
        if (string.IsNullOrEmpty(field)) { refuse("no field name"); return null; }
        if (what != "Count" && function is null) { refuse("no function"); return null; }
        bool isClass = target is NLua.ProxyType;
        Type type = target is NLua.ProxyType proxy ? proxy.UnderlyingSystemType : target.GetType();
        object? instance = isClass ? null : target;
        var flags = BindingFlags.Public | (isClass ? BindingFlags.Static : BindingFlags.Instance);
        if (type.GetField(field, flags) is { } f && typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsInitOnly)
            return new Slot(f.FieldType, () => (Delegate?)f.GetValue(instance), v => f.SetValue(instance, v));
        if (type.GetProperty(field, flags) is { CanRead: true, CanWrite: true } p && typeof(Delegate).IsAssignableFrom(p.PropertyType))
            return new Slot(p.PropertyType, () => (Delegate?)p.GetValue(instance), v => p.SetValue(instance, v));
        refuse(type.Name + " has no " + (isClass ? "static" : "instance") + " callback field of that name");
        return null;
    }
}
