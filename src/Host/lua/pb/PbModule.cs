/*
 * Exposes protobuf encoding, decoding and type lookup to Lua scripts as a module table. Open
 * builds the table once per state and puts it where require looks. PushModule ties the raw C#
 * functions to a userdata holding an id, and Guarded uses that id on each call to find the state's
 * PbTypeSet in Sets. Collecting the userdata runs Release, which drops the entry. Results go back
 * as a count of values on top of the Lua stack, with a leading true or false where a call can
 * fail.
 */
using System.Runtime.InteropServices;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;

namespace Tessarin;

/// <summary>
/// The "pb" Lua module: protobuf messages described by loaded descriptor sets. Each state has its
/// own types. The C# functions never raise a Lua error themselves (that would unwind through
/// managed frames): they return false and a message, and the module's Lua wrappers raise it at
/// the script's call, where pcall catches it.
/// </summary>
public static class PbModule
{
    /// <summary>How deep messages may nest in pb.encode and pb.decode.</summary>
    public const int MaxDepth = 100;

    private const string RegistryKey = "orvenkit.pb";
    private const string ModuleName = "pb";

    /// <summary>
    /// Guards Sets and s_nextId, which all states share, whichever threads they run on.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Lua memory holds only the key, so the managed PbTypeSet is kept alive here until Release
    /// removes it.
    /// </summary>
    private static readonly Dictionary<long, PbTypeSet> Sets = new();
    private static long s_nextId;

    // Held for the life of the process: Lua keeps only the raw function pointers.
    private static readonly LuaFunction LoadFunction = LoadSet;
    private static readonly LuaFunction EncodeFunction = Encode;
    private static readonly LuaFunction DecodeFunction = Decode;
    private static readonly LuaFunction ClearFunction = Clear;
    private static readonly LuaFunction TypeFunction = TypeOf;
    private static readonly LuaFunction TypeNamesFunction = TypeNames;
    private static readonly LuaFunction EnumFunction = EnumValue;
    private static readonly LuaFunction FieldsFunction = Fields;
    private static readonly LuaFunction ReleaseFunction = Release;

    /// <summary>
    /// Static fields are initialised in textual order, so this array must stay below the delegates
    /// it copies; above them it would capture nulls.
    /// </summary>
    private static readonly (string Name, LuaFunction Function)[] RawFunctions =
    {
        ("load", LoadFunction), ("encode", EncodeFunction), ("decode", DecodeFunction),
        ("clear", ClearFunction), ("type", TypeFunction), ("typenames", TypeNamesFunction),
        ("enum", EnumFunction), ("fields", FieldsFunction),
    };

    // Raises the raw functions' failures at the caller's line.
    private const string WrapperSource = @"
local raw = ...
local error = error
local M = {}

M.load = raw.load
M.clear = raw.clear
M.type = raw.type
M.enum = raw.enum

function M.encode(name, data)
  local ok, result = raw.encode(name, data)
  if not ok then error(result, 2) end
  return result
end

function M.decode(name, bytes, target)
  local ok, result = raw.decode(name, bytes, target)
  if not ok then error(result, 2) end
  return result
end

function M.types()
  local names, i = raw.typenames(), 0
  return function()
    i = i + 1
    if names[i] then return raw.type(names[i]) end
  end
end

function M.fields(name)
  local ok, list = raw.fields(name)
  if not ok then error(list, 2) end
  local i = 0
  return function()
    i = i + 1
    local f = list[i]
    if f then return f.name, f.number, f.type, f.default, f.label, f.oneof end
  end
end

return M
";

    /// <summary>How many states have the module open; a closed state's types are dropped with it.</summary>
    internal static int OpenStates
    {
        get { lock (Gate) return Sets.Count; }
    }

    /// <summary>Makes "pb" available to require in the given state; a second call changes nothing.</summary>
    public static void Open(KeraLua.Lua state)
    {
        int top = state.GetTop();
        try
        {
            // The registry keeps the module between calls, so a second Open finds the same table
            // and its loaded types instead of starting a new set.
            if (state.GetField(LuaRegistry.Index, RegistryKey) != LuaType.Table)
            {
                state.Pop(1);
                PushModule(state);
                state.PushCopy(-1);
                state.SetField((int)LuaRegistry.Index, RegistryKey);
            }
            // This is package.loaded, which require consults first, so no file is searched for.
            state.GetSubTable((int)LuaRegistry.Index, "_LOADED");
            state.PushCopy(-2);
            state.SetField(-2, ModuleName);
        }
        finally
        {
            // Restores the stack on success and on a throw from PushModule alike.
            state.SetTop(top);
        }
    }

    /// <summary>
    /// Leaves just the module table on the stack. The type set is registered before any function
    /// that could look it up exists.
    /// </summary>
    private static void PushModule(KeraLua.Lua state)
    {
        long id;
        lock (Gate)
        {
            id = ++s_nextId;
            Sets[id] = new PbTypeSet();
        }
        state.NewTable();
        int raw = state.GetTop();
        // The functions share one userdata that names the state's types; collecting it forgets them.
        Marshal.WriteInt64(state.NewUserData(sizeof(long)), id);
        state.NewTable();
        state.PushCFunction(ReleaseFunction);
        // Must be set before SetMetaTable: Lua marks an object for finalisation only if __gc is
        // present at that moment.
        state.SetField(-2, "__gc");
        state.SetMetaTable(-2);
        int token = state.GetTop();
        foreach (var (name, function) in RawFunctions)
        {
            state.PushCopy(token);
            // Takes the token copy as upvalue 1, where Guarded looks for it. The closures keep the
            // userdata alive, so the types last as long as any of these functions can be reached.
            state.PushCClosure(function, 1);
            state.SetField(raw, name);
        }
        state.Pop(1);
        // Compiles the wrapper, which is then called with the raw table as its one argument and
        // returns the module table.
        if (state.LoadString(WrapperSource, "=pb") != LuaStatus.OK)
            throw new InvalidOperationException("pb: " + state.ToString(-1, false));
        state.PushCopy(raw);
        if (state.PCall(1, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("pb: " + state.ToString(-1, false));
        // Only the reference on the stack goes; the wrappers still hold the raw table.
        state.Remove(raw);
    }

    private static int LoadSet(IntPtr pointer) => Guarded(pointer, "pb.load", static (lua, types) =>
    {
        if (lua.Type(1) != LuaType.String)
            return Refuse(lua, $"pb.load: descriptor set bytes expected, got {lua.TypeName(lua.Type(1))}");
        // Load answers with null on success, otherwise with the text of the problem, which the
        // script gets as a second result instead of an error.
        string? problem = types.Load(lua.ToBuffer(1, false) ?? Array.Empty<byte>());
        if (problem is not null) return Refuse(lua, "pb.load: " + problem);
        lua.PushBoolean(true);
        return 1;
    });

    private static int Encode(IntPtr pointer) => Guarded(pointer, "pb.encode", static (lua, types) =>
    {
        MessageDescriptor type = MessageArgument(lua, types);
        if (lua.Type(2) != LuaType.Table)
            throw new PbScriptError($"table expected for '{type.FullName}', got {lua.TypeName(lua.Type(2))}");
        byte[] bytes = PbEncoder.Encode(lua, type, 2);
        // The order of pushes is the order of results, so the flag comes first; the Lua wrapper
        // strips it.
        lua.PushBoolean(true);
        lua.PushBuffer(bytes);
        return 2;
    });

    private static int Decode(IntPtr pointer) => Guarded(pointer, "pb.decode", static (lua, types) =>
    {
        MessageDescriptor type = MessageArgument(lua, types);
        LuaType bytesType = lua.Type(2);
        if (bytesType is not (LuaType.String or LuaType.Nil or LuaType.None))
            throw new PbScriptError($"byte string expected for '{type.FullName}', got {lua.TypeName(bytesType)}");
        // Both types are read before anything is pushed: with only two arguments, the boolean
        // pushed below would itself sit at index 3.
        LuaType targetType = lua.Type(3);
        if (targetType is not (LuaType.Table or LuaType.Nil or LuaType.None))
            throw new PbScriptError($"table or nil expected as the target, got {lua.TypeName(targetType)}");
        // Missing bytes are decoded as an empty message, which yields a table of defaults.
        byte[] bytes = bytesType == LuaType.String ? lua.ToBuffer(2, false) ?? Array.Empty<byte>() : Array.Empty<byte>();
        lua.PushBoolean(true);
        // A given target is filled in place and also returned, so its existing values merge with
        // the decoded ones.
        if (targetType == LuaType.Table) lua.PushCopy(3);
        else lua.NewTable();
        try
        {
            PbDecoder.Decode(lua, types, type, bytes, -1);
        }
        catch (InvalidProtocolBufferException e)
        {
            // Turned into a PbScriptError so that Guarded reports bad input to the script without
            // logging it as an internal failure.
            throw new PbScriptError($"malformed bytes for '{type.FullName}': {e.Message}");
        }
        return 2;
    });

    private static int Clear(IntPtr pointer) => Guarded(pointer, "pb.clear", static (lua, types) =>
    {
        if (lua.Type(1) == LuaType.String)
        {
            lua.PushBoolean(types.Clear(Text(lua, 1)));
            return 1;
        }
        // Any argument other than a string ends up here, not just a missing one, and clears the
        // whole set.
        types.Clear();
        lua.PushBoolean(true);
        return 1;
    });

    // Full name with its leading dot, the last part of it, and "message" or "enum"; nil when unknown.
    private static int TypeOf(IntPtr pointer) => Guarded(pointer, "pb.type", static (lua, types) =>
    {
        // Returning 0 means no results, which the script sees as nil.
        if (lua.Type(1) != LuaType.String) return 0;
        string name = Text(lua, 1);
        // Messages are tried first, then enums.
        IDescriptor? type = (IDescriptor?)types.FindMessage(name) ?? types.FindEnum(name);
        if (type is null) return 0;
        PushText(lua, "." + type.FullName);
        PushText(lua, type.Name);
        lua.PushString(type is EnumDescriptor ? "enum" : "message");
        return 3;
    });

    private static int TypeNames(IntPtr pointer) => Guarded(pointer, "pb.types", static (lua, types) =>
    {
        lua.NewTable();
        long i = 0;
        // Sorted by ordinal value so that scripts see the same order whatever the culture. The
        // list is filled from index 1 without gaps, because the Lua iterator stops at the first
        // nil.
        foreach (string name in types.TypeNames.Order(StringComparer.Ordinal))
        {
            PushText(lua, name);
            lua.RawSetInteger(-2, ++i);
        }
        return 1;
    });

    // The number of a value name, or the name of a number; nil when either is unknown.
    private static int EnumValue(IntPtr pointer) => Guarded(pointer, "pb.enum", static (lua, types) =>
    {
        if (lua.Type(1) != LuaType.String) return 0;
        EnumDescriptor? type = types.FindEnum(Text(lua, 1));
        if (type is null) return 0;
        if (lua.Type(2) == LuaType.String)
        {
            if (type.FindValueByName(Text(lua, 2)) is not { } byName) return 0;
            lua.PushInteger(byName.Number);
            return 1;
        }
        // Only Lua's integer subtype counts here, so 1.0 finds nothing, unlike in pb.encode.
        if (!lua.IsInteger(2)) return 0;
        long number = lua.ToInteger(2);
        // The range is tested before the cast, or 4294967296 would wrap to 0 and find the name of
        // value 0.
        if (number < int.MinValue || number > int.MaxValue || type.FindValueByNumber((int)number) is not { } byNumber) return 0;
        PushText(lua, byNumber.Name);
        return 1;
    });

    private static int Fields(IntPtr pointer) => Guarded(pointer, "pb.fields", static (lua, types) =>
    {
        MessageDescriptor type = MessageArgument(lua, types);
        lua.PushBoolean(true);
        lua.NewTable();
        long i = 0;
        foreach (FieldDescriptor field in type.Fields.InFieldNumberOrder())
        {
            lua.NewTable();
            PushText(lua, field.Name);
            lua.SetField(-2, "name");
            lua.PushInteger(field.FieldNumber);
            lua.SetField(-2, "number");
            PushText(lua, field.FieldType switch
            {
                FieldType.Message or FieldType.Group => "." + field.MessageType.FullName,
                FieldType.Enum => "." + field.EnumType.FullName,
                _ => field.FieldType.ToString().ToLowerInvariant(),
            });
            lua.SetField(-2, "type");
            // A field without a default pushes nil, and setting nil leaves the key out of the row.
            PushValue(lua, types.DefaultOf(field));
            lua.SetField(-2, "default");
            // Map is tested first because map fields also report IsRepeated.
            lua.PushString(field.IsMap ? "map" : !field.IsRepeated ? (field.IsRequired ? "required" : "optional") : field.IsPacked ? "packed" : "repeated");
            lua.SetField(-2, "label");
            // The synthetic oneof of a proto3 optional field is not reported.
            if (field.RealContainingOneof is { } oneof)
            {
                PushText(lua, oneof.Name);
                lua.SetField(-2, "oneof");
            }
            lua.RawSetInteger(-2, ++i);
        }
        return 2;
    });

    /// <summary>
    /// Lua calls this with the userdata as its argument, on collection or when the state closes. It
    /// has no upvalue to find types by, so it does not go through Guarded.
    /// </summary>
    private static int Release(IntPtr pointer)
    {
        var lua = KeraLua.Lua.FromIntPtr(pointer);
        IntPtr block = lua.ToUserData(1);
        if (block == IntPtr.Zero) return 0;
        lock (Gate) Sets.Remove(Marshal.ReadInt64(block));
        return 0;
    }

    // Runs a raw function's body; every failure becomes false and a message on the Lua stack.
    private static int Guarded(IntPtr pointer, string what, Func<KeraLua.Lua, PbTypeSet, int> body)
    {
        var lua = KeraLua.Lua.FromIntPtr(pointer);
        int top = lua.GetTop();
        try
        {
            PbTypeSet? types;
            // The lock covers only the lookup; the body runs outside it, so a long decode in one
            // state does not hold up the others.
            lock (Gate) Sets.TryGetValue(Marshal.ReadInt64(lua.ToUserData(KeraLua.Lua.UpValueIndex(1))), out types);
            // A function may still be called after Release, for instance from another finaliser
            // while the state closes.
            if (types is null) return Fail(lua, top, what + ": the module was released");
            return body(lua, types);
        }
        catch (PbScriptError e)
        {
            // The script's own mistakes go back without a log entry; other exceptions are logged
            // below with their stack trace.
            return Fail(lua, top, $"{what}: {e.Message}");
        }
        catch (Exception e)
        {
            Logger.Error($"{what} failed: {e}");
            return Fail(lua, top, $"{what}: {e.Message}");
        }
    }

    private static int Fail(KeraLua.Lua lua, int top, string message)
    {
        // Drops whatever the body had pushed before it failed, so that false and the message are
        // all that is added.
        lua.SetTop(top);
        lua.PushBoolean(false);
        PushText(lua, message);
        return 2;
    }

    // A refusal that the call returns rather than raises: logged, as script-facing refusals are.
    private static int Refuse(KeraLua.Lua lua, string message)
    {
        Logger.Warning(message);
        // Needs no SetTop, as Lua takes only the top two values as results.
        lua.PushBoolean(false);
        PushText(lua, message);
        return 2;
    }

    private static MessageDescriptor MessageArgument(KeraLua.Lua lua, PbTypeSet types)
    {
        if (lua.Type(1) != LuaType.String)
            throw new PbScriptError($"type name expected, got {lua.TypeName(lua.Type(1))}");
        string name = Text(lua, 1);
        return types.FindMessage(name) ?? throw new PbScriptError($"unknown type '{name}'");
    }

    /// <summary>
    /// Bytes that are not valid UTF-8 become replacement characters instead of throwing, so such a
    /// name normally just finds no match.
    /// </summary>
    internal static string Text(KeraLua.Lua lua, int index) =>
        Encoding.UTF8.GetString(lua.ToBuffer(index, false) ?? Array.Empty<byte>());

    /// <summary>
    /// Encodes here, so the result does not depend on the state's own Encoding setting.
    /// </summary>
    internal static void PushText(KeraLua.Lua lua, string text) => lua.PushBuffer(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Pushes exactly one value in each case, nil included; callers follow it with RawSet or
    /// SetField, which would otherwise take the wrong slots.
    /// </summary>
    internal static void PushValue(KeraLua.Lua lua, object? value)
    {
        switch (value)
        {
            case long integer: lua.PushInteger(integer); break;
            case double number: lua.PushNumber(number); break;
            case bool flag: lua.PushBoolean(flag); break;
            case byte[] bytes: lua.PushBuffer(bytes); break;
            case string text: PushText(lua, text); break;
            default: lua.PushNil(); break;
        }
    }
}
