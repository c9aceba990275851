using KeraLua;
using Orvenkit.Engine;
using LuaState = KeraLua.Lua;

namespace Tessarin;

/// <summary>
/// How scripts see the members of host objects and classes, on top of the binding's own lookup:
/// a byte array read from a field or property, or returned by a method, arrives as a Lua byte string;
/// using a member of a destroyed scene object or component is a Lua error that names it (IsAlive
/// still answers, so scripts can ask).
/// Installed before any host object reaches the state, so every type's metatable takes it.
/// </summary>
internal static class MemberAccess
{
    private static readonly KeraLua.LuaFunction s_toBytes = ToBytes;
    private static readonly KeraLua.LuaFunction s_checkAlive = CheckAlive;
    private static readonly KeraLua.LuaFunction s_messageOf = MessageOf;

    // Instance members: the binding's index function with the byte and liveness rules around it.
    // Methods are cached per type in meta.cache, as the binding does, each wrapped once.
    private const string Chunk = @"
local get_member, bytes_mt, class_mt, function_mt, to_bytes, check_alive, message_of, guard_meta = ...
local none = {}
-- The first time a type is met, its own metamethods are guarded too.
local function adopt(value)
  if type(value) == 'userdata' then
    local mt = getmetatable(value)
    if mt ~= nil and mt.guarded == nil then guard_meta(mt) end
  end
end
-- A returned byte array becomes a byte string; a host exception a Lua error whose value is its
-- message, at the script's line.
local function pass(ok, first, ...)
  if ok then
    if getmetatable(first) == bytes_mt then return to_bytes(first), ... end
    adopt(first)
    -- Out parameters come after the result.
    for i = 1, select('#', ...) do adopt((select(i, ...))) end
    return first, ...
  end
  error(message_of(first), 2)
end
local function guard(method)
  return function(...) return pass(pcall(method, ...)) end
end
local function object_index(obj, name)
  local meta = getmetatable(obj)
  if meta.scene == nil then
    meta.scene = check_alive(obj, true)
    if meta.guarded == nil then guard_meta(meta) end
  end
  if meta.scene and name ~= 'IsAlive' then check_alive(obj, false, name) end
  local cached = meta.cache[name]
  if cached ~= nil then
    if cached == none then return nil end
    return cached
  end
  local value, cacheable = get_member(obj, name)
  if cacheable then
    if value ~= nil then value = guard(value) end
    meta.cache[name] = value == nil and none or value
  elseif getmetatable(value) == bytes_mt then
    value = to_bytes(value)
  else
    adopt(value)
  end
  return value
end
local class_index, class_call = class_mt.__index, class_mt.__call
local statics = setmetatable({}, { __mode = 'k' })
class_mt.__index = function(cls, name)
  local value = class_index(cls, name)
  local mt = getmetatable(value)
  if mt == bytes_mt then return to_bytes(value) end
  if mt ~= function_mt then
    adopt(value)
    return value
  end
  local per = statics[cls]
  if per == nil then per = {}; statics[cls] = per end
  local wrapped = per[name]
  if wrapped == nil then
    wrapped = guard(value)
    per[name] = wrapped
  end
  return wrapped
end
class_mt.__call = function(...) return pass(pcall(class_call, ...)) end
return object_index";

    public static void Install(LuaVm vm)
    {
        var L = vm.State;
        // First, so the wrappers below hold the guarded functions.
        BindingGuard.Install(vm);
        int top = L.GetTop();
        if (L.LoadString(Chunk, "=member access") != LuaStatus.OK)
            throw new InvalidOperationException("member access chunk: " + L.ToString(-1, false));
        L.GetGlobal("luanet");
        L.PushString("get_object_member");
        L.RawGet(-2);
        L.Remove(-2);
        vm.Lua.Push(Array.Empty<byte>());
        if (!L.GetMetaTable(-1)) throw new InvalidOperationException("byte arrays have no metatable");
        L.Remove(-2);
        L.GetMetaTable("luaNet_class");
        L.GetMetaTable("luaNet_function");
        L.PushCFunction(s_toBytes);
        L.PushCFunction(s_checkAlive);
        L.PushCFunction(s_messageOf);
        BindingGuard.PushAdopt(vm);
        if (L.PCall(8, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("member access: " + L.ToString(-1, false));
        // Every type's metatable copies this entry when the type is first seen.
        L.PushString("luaNet_indexfunction");
        L.Insert(-2);
        L.RawSet((int)LuaRegistry.Index);
        L.SetTop(top);
    }

    private static object? Target(LuaState L, int index) => LuaVm.Of(L)?.ToObject(L, index);

    // to_bytes(value): a byte array as a byte string; anything else as it is.
    private static int ToBytes(IntPtr p)
    {
        var L = LuaState.FromIntPtr(p);
        if (L.Type(1) == LuaType.UserData && Target(L, 1) is byte[] bytes)
        {
            L.PushBuffer(bytes);
            return 1;
        }
        L.SetTop(1);
        return 1;
    }

    // message_of(error value): the message of a host exception (the innermost one); anything else as it is.
    private static int MessageOf(IntPtr p)
    {
        var L = LuaState.FromIntPtr(p);
        if (L.Type(1) != LuaType.UserData || Target(L, 1) is not Exception e)
        {
            L.SetTop(1);
            return 1;
        }
        L.PushString(BindingGuard.MessageOf(e));
        return 1;
    }

    // check_alive(obj, true): whether obj is a scene object or component;
    // check_alive(obj, false, name): a Lua error when it was destroyed.
    private static int CheckAlive(IntPtr p)
    {
        var L = LuaState.FromIntPtr(p);
        object? target = Target(L, 1);
        if (L.ToBoolean(2))
        {
            L.PushBoolean(target is SceneObject or Component);
            return 1;
        }
        string? dead = target switch
        {
            SceneObject { IsAlive: false } so => "scene object '" + so.Name + "'",
            Component { IsAlive: false } c => "component " + c.GetType().Name,
            _ => null,
        };
        if (dead is null) return 0;
        return L.Error("attempt to use " + (L.ToString(3, false) ?? "a member") + " of the destroyed " + dead);
    }
}
