/*
 * Walks the tags of a protobuf message and builds a Lua table from them, matching each tag against
 * the message descriptor. Decode starts the walk; ReadMessage sends each field to a scalar,
 * nested, repeated or map reader, and these come back to ReadMessage for inner messages.
 * FillAbsent then completes each table. Values travel on the Lua stack: a key is pushed, then its
 * value, and RawSet takes both, so each helper must leave the stack at the height its caller
 * counts on.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;

namespace Tessarin;

/// <summary>
/// Reads a message in the wire format into a Lua table. Unknown fields, and known fields sent
/// with another wire type, are skipped; repeated scalars are read packed or not. Absent fields
/// are filled afterwards: scalars with their default (<see cref="PbDefaults"/>), repeated and map
/// fields with empty tables; messages, oneof members and proto3 optional fields stay nil.
/// Truncated or malformed bytes, and nesting deeper than <see cref="PbModule.MaxDepth"/>, fail
/// with a <see cref="PbScriptError"/> or an <see cref="InvalidProtocolBufferException"/>.
/// </summary>
internal sealed class PbDecoder
{
    private readonly KeraLua.Lua lua;
    private readonly PbTypeSet types;
    /// <summary>
    /// Nested streams are windows onto this one array, found by absolute offset.
    /// </summary>
    private readonly byte[] bytes;

    private PbDecoder(KeraLua.Lua lua, PbTypeSet types, byte[] bytes)
    {
        this.lua = lua;
        this.types = types;
        this.bytes = bytes;
    }

    public static void Decode(KeraLua.Lua lua, PbTypeSet types, MessageDescriptor type, byte[] bytes, int table)
    {
        var decoder = new PbDecoder(lua, types, bytes);
        // Later pushes shift relative indexes, so the caller's table is pinned with AbsIndex.
        // Values already in it stay unless the bytes set them, and a failure midway leaves in it
        // what was read so far.
        decoder.ReadMessage(type, new CodedInputStream(bytes), 0, lua.AbsIndex(table), 1);
    }

    // Positions of the streams are made absolute with their base, so a nested message is read in
    // place from the same array rather than copied out level by level.
    private void ReadMessage(MessageDescriptor type, CodedInputStream input, long origin, int table, int depth)
    {
        if (depth > PbModule.MaxDepth)
            throw new PbScriptError($"message '{type.FullName}' nested deeper than {PbModule.MaxDepth} levels");
        // Each level keeps its keys and tables on the stack while deeper levels run, so room is
        // asked for per level rather than once in Decode.
        if (!lua.CheckStack(8)) throw new PbScriptError("Lua stack exhausted");
        uint tag;
        // ReadTag gives 0 at the end of the stream, which for a nested message is the end of its
        // window.
        while ((tag = input.ReadTag()) != 0)
        {
            FieldDescriptor? field = type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            WireFormat.WireType wire = WireFormat.GetTagWireType(tag);
            if (field is null || field.FieldType == FieldType.Group)
            {
                // The value has to be consumed even when unwanted, or the next ReadTag would take
                // its bytes for a tag.
                input.SkipLastField();
                continue;
            }
            WireFormat.WireType expected = WireTypeOf(field.FieldType);
            if (field.IsMap)
            {
                if (wire != WireFormat.WireType.LengthDelimited) input.SkipLastField();
                else ReadMapEntry(field, input, origin, table, depth);
            }
            else if (field.IsRepeated)
            {
                // String, bytes and message elements expect LengthDelimited themselves and match
                // here, one element per tag. An int32 field expects Varint, so a LengthDelimited
                // tag for it means a packed run and takes the next branch.
                if (wire == expected) ReadRepeated(field, input, origin, table, depth, packed: false);
                else if (wire == WireFormat.WireType.LengthDelimited) ReadRepeated(field, input, origin, table, depth, packed: true);
                else input.SkipLastField();
            }
            else if (wire != expected)
            {
                input.SkipLastField();
            }
            else
            {
                // The last member on the wire wins, so the members read before it are set to nil
                // first.
                if (field.RealContainingOneof is { } oneof) ClearOneof(oneof, table);
                lua.PushString(field.Name);
                if (field.FieldType == FieldType.Message) ReadNested(field, input, origin, table, depth);
                else ReadScalar(field, input);
                lua.RawSet(table);
            }
        }
        // Fields may arrive in any order, so absence is known only once the tags have run out.
        FillAbsent(type, table);
    }

    // A singular message seen twice merges into the table read so far, as the wire format says.
    private void ReadNested(FieldDescriptor field, CodedInputStream input, long origin, int table, int depth)
    {
        // Leaves one table on the stack, found or new, as the value for the RawSet in ReadMessage.
        lua.PushString(field.Name);
        if (lua.RawGet(table) != LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable();
        }
        var (inner, innerOrigin) = Delimited(input, origin);
        ReadMessage(field.MessageType, inner, innerOrigin, lua.GetTop(), depth + 1);
    }

    private void ReadRepeated(FieldDescriptor field, CodedInputStream input, long origin, int table, int depth, bool packed)
    {
        int list = TableOf(field, table);
        // Elements go after those the list already holds, so several runs join up: with two
        // present, the next run starts at index 3.
        long next = (long)lua.RawLen(list) + 1;
        bool packable = field.FieldType is not (FieldType.String or FieldType.Bytes or FieldType.Message);
        if (packed && packable)
        {
            var (inner, _) = Delimited(input, origin);
            // The window ends with the run, so an element cut short there throws instead of
            // reading into the next field.
            while (!inner.IsAtEnd)
            {
                ReadScalar(field, inner);
                lua.RawSetInteger(list, next++);
            }
        }
        else if (field.FieldType == FieldType.Message)
        {
            lua.NewTable();
            var (inner, innerOrigin) = Delimited(input, origin);
            ReadMessage(field.MessageType, inner, innerOrigin, lua.GetTop(), depth + 1);
            lua.RawSetInteger(list, next);
        }
        else
        {
            ReadScalar(field, input);
            lua.RawSetInteger(list, next);
        }
        lua.Pop(1);
    }

    private void ReadMapEntry(FieldDescriptor field, CodedInputStream input, long origin, int table, int depth)
    {
        int map = TableOf(field, table);
        FieldDescriptor keyField = field.MessageType.FindFieldByNumber(1);
        FieldDescriptor valueField = field.MessageType.FindFieldByNumber(2);
        // The entry is read into a scratch table, so absent keys and values get their defaults.
        lua.NewTable();
        int entry = lua.GetTop();
        // Not a level of its own: encoding counts only the value's message.
        var (inner, innerOrigin) = Delimited(input, origin);
        ReadMessage(field.MessageType, inner, innerOrigin, entry, depth);
        lua.PushString(keyField.Name);
        lua.RawGet(entry);
        lua.PushString(valueField.Name);
        if (lua.RawGet(entry) == LuaType.Nil)
        {
            // A message value left out is an empty message.
            lua.Pop(1);
            lua.NewTable();
            FillAbsent(valueField.MessageType, lua.GetTop());
        }
        // Takes the key and value, leaving the map and the scratch entry for the Pop. A key sent
        // twice keeps its later value.
        lua.RawSet(map);
        lua.Pop(2);
    }

    // The length-delimited value under the last tag, as a stream of its own over the same bytes.
    private (CodedInputStream Input, long Origin) Delimited(CodedInputStream input, long origin)
    {
        // The tag is already consumed, so start is at the length prefix; skipping the field finds
        // its end and rejects a length that runs past the stream. For 0A 03 08 96 01, start is 1
        // and end is 5: the window holds 03 08 96 01, and ReadLength steps over the 03.
        long start = origin + input.Position;
        input.SkipLastField();
        long end = origin + input.Position;
        var inner = new CodedInputStream(bytes, (int)start, (int)(end - start));
        // Position may count from the start of the array or of the window. Subtracting its first
        // value, before ReadLength moves it, makes innerOrigin plus Position an absolute offset
        // either way.
        long innerOrigin = start - inner.Position;
        inner.ReadLength();
        return (inner, innerOrigin);
    }

    /// <summary>
    /// Leaves the list or map on the stack for the caller to pop. A new one is stored under the
    /// field at once, so later elements of the same field find it.
    /// </summary>
    private int TableOf(FieldDescriptor field, int table)
    {
        lua.PushString(field.Name);
        if (lua.RawGet(table) != LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable();
            lua.PushString(field.Name);
            lua.PushCopy(-2);
            lua.RawSet(table);
        }
        return lua.GetTop();
    }

    private void ReadScalar(FieldDescriptor field, CodedInputStream input)
    {
        switch (field.FieldType)
        {
            case FieldType.Int32: lua.PushInteger(input.ReadInt32()); break;
            case FieldType.Int64: lua.PushInteger(input.ReadInt64()); break;
            case FieldType.UInt32: lua.PushInteger(input.ReadUInt32()); break;
            // Lua integers are signed 64-bit, so large values wrap: 18446744073709551615 arrives
            // as -1, and PbEncoder casts it back.
            case FieldType.UInt64: lua.PushInteger(unchecked((long)input.ReadUInt64())); break;
            case FieldType.SInt32: lua.PushInteger(input.ReadSInt32()); break;
            case FieldType.SInt64: lua.PushInteger(input.ReadSInt64()); break;
            case FieldType.Fixed32: lua.PushInteger(input.ReadFixed32()); break;
            case FieldType.Fixed64: lua.PushInteger(unchecked((long)input.ReadFixed64())); break;
            case FieldType.SFixed32: lua.PushInteger(input.ReadSFixed32()); break;
            case FieldType.SFixed64: lua.PushInteger(input.ReadSFixed64()); break;
            case FieldType.Bool: lua.PushBoolean(input.ReadBool()); break;
            case FieldType.Float: lua.PushNumber(input.ReadFloat()); break;
            case FieldType.Double: lua.PushNumber(input.ReadDouble()); break;
            case FieldType.String:
            // The bytes are pushed as they came, without text decoding, so a string that is not
            // valid UTF-8 keeps its content.
            case FieldType.Bytes: lua.PushBuffer(input.ReadBytes().ToByteArray()); break;
            case FieldType.Enum:
                int number = input.ReadEnum();
                // A number the descriptor does not name stays a number. PbEncoder takes both
                // forms, so either can be written back.
                if (field.EnumType.FindValueByNumber(number) is { } value) lua.PushString(value.Name);
                else lua.PushInteger(number);
                break;
            default: throw new PbScriptError($"field '{field.FullName}': {field.FieldType} fields are not supported");
        }
    }

    private void ClearOneof(OneofDescriptor oneof, int table)
    {
        foreach (FieldDescriptor member in oneof.Fields)
        {
            lua.PushString(member.Name);
            lua.PushNil();
            lua.RawSet(table);
        }
    }

    private void FillAbsent(MessageDescriptor type, int table)
    {
        foreach (FieldDescriptor field in type.Fields.InDeclarationOrder())
        {
            bool empty = field.IsRepeated;
            // ContainingOneof, unlike RealContainingOneof, also covers the synthetic oneof behind
            // a proto3 optional field, which is how those fields stay nil.
            if (!empty && (field.FieldType is FieldType.Message or FieldType.Group || field.ContainingOneof is not null))
                continue;
            lua.PushString(field.Name);
            // Only nil counts as absent: false, 0 and values the target table brought along are
            // kept.
            if (lua.RawGet(table) != LuaType.Nil)
            {
                lua.Pop(1);
                continue;
            }
            lua.Pop(1);
            lua.PushString(field.Name);
            if (empty) lua.NewTable();
            else PbModule.PushValue(lua, types.DefaultOf(field));
            lua.RawSet(table);
        }
    }

    /// <summary>
    /// PbEncoder writes its tags from this same mapping, so both directions agree on the wire type
    /// of a kind.
    /// </summary>
    internal static WireFormat.WireType WireTypeOf(FieldType kind) => kind switch
    {
        FieldType.Fixed32 or FieldType.SFixed32 or FieldType.Float => WireFormat.WireType.Fixed32,
        FieldType.Fixed64 or FieldType.SFixed64 or FieldType.Double => WireFormat.WireType.Fixed64,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };
}
