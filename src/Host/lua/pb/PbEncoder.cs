/*
 * Builds protobuf bytes from a Lua table, driven by the message descriptor rather than by the
 * table's keys. WriteMessage fetches each field's value onto the Lua stack and passes its index to
 * the map, repeated, nested or scalar writer, then pops it. Nested messages, map entries and
 * packed runs go to a buffer of their own first, because their length precedes them on the wire.
 * Each such buffer's stream must be flushed before WriteDelimited copies it out. A throw leaves
 * the stack as it stands, and PbModule's Guarded resets it.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;

namespace Tessarin;

/// <summary>
/// Writes a Lua table as a message in the wire format. Fields are read with raw access (no
/// metamethods), in field-number order; keys that name no field are ignored. A value of the wrong
/// kind, a table nested deeper than <see cref="PbModule.MaxDepth"/> (a table that holds itself)
/// or two members of one oneof fail with a <see cref="PbScriptError"/>.
/// </summary>
internal static class PbEncoder
{
    public static byte[] Encode(KeraLua.Lua lua, MessageDescriptor type, int index)
    {
        var buffer = new MemoryStream();
        // The index is made absolute because the pushes below would shift a relative one.
        WriteMessage(lua, type, lua.AbsIndex(index), buffer, 1);
        return buffer.ToArray();
    }

    private static void WriteMessage(KeraLua.Lua lua, MessageDescriptor type, int table, MemoryStream buffer, int depth)
    {
        if (depth > PbModule.MaxDepth)
            throw new PbScriptError($"message '{type.FullName}' nested deeper than {PbModule.MaxDepth} levels");
        // Recursion holds a value on the stack at each level, so room is asked for per level.
        if (!lua.CheckStack(8)) throw new PbScriptError("Lua stack exhausted");
        var output = new CodedOutputStream(buffer, leaveOpen: true);
        HashSet<OneofDescriptor>? oneofs = null;
        foreach (FieldDescriptor field in type.Fields.InFieldNumberOrder())
        {
            lua.PushString(field.Name);
            // Nil means absent: nothing is written, and the reader decides what to fill in.
            if (lua.RawGet(table) == LuaType.Nil)
            {
                lua.Pop(1);
                continue;
            }
            // Add returns false for a oneof already seen, which marks the second member. A member
            // set to 0 or false counts as set too. The set is created only when a oneof member
            // turns up.
            if (field.RealContainingOneof is { } oneof && !(oneofs ??= new()).Add(oneof))
                throw new PbScriptError($"oneof '{oneof.FullName}' has more than one member set");
            if (field.FieldType == FieldType.Group)
                throw new PbScriptError($"field '{field.FullName}': groups are not supported");
            int value = lua.GetTop();
            if (field.IsMap) WriteMap(lua, field, value, output, depth);
            else if (field.IsRepeated) WriteRepeated(lua, field, value, output, depth);
            else if (field.FieldType == FieldType.Message) WriteNested(lua, field, value, output, depth);
            else WriteScalar(lua, field, value, output, skipZero: !field.HasPresence, tag: true);
            lua.Pop(1);
        }
        // CodedOutputStream holds bytes back in its own buffer; without the flush the caller would
        // read an incomplete MemoryStream.
        output.Flush();
    }

    private static void WriteNested(KeraLua.Lua lua, FieldDescriptor field, int value, CodedOutputStream output, int depth)
    {
        ExpectTable(lua, field, value);
        var inner = new MemoryStream();
        WriteMessage(lua, field.MessageType, value, inner, depth + 1);
        // The tag is written even when the inner message came out empty, so an empty table still
        // arrives as a present message with length 0.
        output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
        WriteDelimited(output, inner);
    }

    private static void WriteRepeated(KeraLua.Lua lua, FieldDescriptor field, int list, CodedOutputStream output, int depth)
    {
        ExpectTable(lua, field, list);
        long count = lua.RawLen(list);
        bool packed = field.IsPacked && IsPackable(field.FieldType);
        CodedOutputStream target = output;
        MemoryStream? packedBuffer = null;
        if (packed)
        {
            // An empty packed list writes nothing at all, not a tag with length 0.
            if (count == 0) return;
            packedBuffer = new MemoryStream();
            target = new CodedOutputStream(packedBuffer, leaveOpen: true);
        }
        for (long i = 1; i <= count; i++)
        {
            // A hole inside the length Lua reports is refused, since skipping it would move later
            // elements to other indexes.
            if (lua.RawGetInteger(list, i) == LuaType.Nil)
                throw new PbScriptError($"field '{field.FullName}': no value at index {i} of {count}");
            int item = lua.GetTop();
            if (field.FieldType == FieldType.Message) WriteNested(lua, field, item, target, depth);
            else WriteScalar(lua, field, item, target, skipZero: false, tag: !packed);
            lua.Pop(1);
        }
        if (packedBuffer is not null)
        {
            target.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            WriteDelimited(output, packedBuffer);
        }
    }

    private static void WriteMap(KeraLua.Lua lua, FieldDescriptor field, int map, CodedOutputStream output, int depth)
    {
        ExpectTable(lua, field, map);
        FieldDescriptor keyField = field.MessageType.FindFieldByNumber(1);
        FieldDescriptor valueField = field.MessageType.FindFieldByNumber(2);
        lua.PushNil();
        // Next takes the previous key from the stack and pushes the following key and value, so
        // the loop pops only the value. Lua does not define the order, so equal maps may give
        // different bytes.
        while (lua.Next(map))
        {
            int key = lua.GetTop() - 1, value = key + 1;
            var entry = new MemoryStream();
            var entryOutput = new CodedOutputStream(entry, leaveOpen: true);
            // WriteScalar checks the Lua type before it reads text. That matters for keys: reading
            // a number key as a string would convert it in place and confuse Next.
            WriteScalar(lua, keyField, key, entryOutput, skipZero: false, tag: true);
            if (valueField.FieldType == FieldType.Message)
            {
                WriteNested(lua, valueField, value, entryOutput, depth);
            }
            else
            {
                WriteScalar(lua, valueField, value, entryOutput, skipZero: false, tag: true);
            }
            entryOutput.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            WriteDelimited(output, entry);
            lua.Pop(1);
        }
    }

    /// <summary>
    /// Works in two steps: the first switch checks and reads the Lua value, the second writes it. A
    /// value of the wrong kind therefore fails even where a zero would be skipped, and no tag goes
    /// out before its value has passed. Strings that look like numbers are not accepted as numbers.
    /// </summary>
    private static void WriteScalar(KeraLua.Lua lua, FieldDescriptor field, int index, CodedOutputStream output, bool skipZero, bool tag)
    {
        FieldType kind = field.FieldType;
        long integer = 0;
        double number = 0;
        byte[]? bytes = null;
        bool zero;
        switch (kind)
        {
            case FieldType.Bool:
                if (lua.Type(index) != LuaType.Boolean) throw Expected(lua, field, index, "boolean");
                integer = lua.ToBoolean(index) ? 1 : 0;
                zero = integer == 0;
                break;
            case FieldType.Float:
            case FieldType.Double:
                if (lua.Type(index) != LuaType.Number) throw Expected(lua, field, index, "number");
                number = lua.ToNumber(index);
                // Negative zero is not the zero value: it must survive the trip.
                zero = number == 0 && !double.IsNegative(number);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                if (lua.Type(index) != LuaType.String) throw Expected(lua, field, index, "string");
                bytes = lua.ToBuffer(index, false) ?? Array.Empty<byte>();
                zero = bytes.Length == 0;
                break;
            case FieldType.Enum:
                integer = EnumNumber(lua, field, index);
                zero = integer == 0;
                break;
            default:
                integer = Integer(lua, field, index);
                zero = integer == 0;
                break;
        }
        if (skipZero && zero) return;
        if (tag) output.WriteTag(field.FieldNumber, PbDecoder.WireTypeOf(kind));
        switch (kind)
        {
            case FieldType.Bool: output.WriteBool(integer != 0); break;
            case FieldType.Float: output.WriteFloat((float)number); break;
            case FieldType.Double: output.WriteDouble(number); break;
            case FieldType.String:
            case FieldType.Bytes: output.WriteBytes(UnsafeByteOperations.UnsafeWrap(bytes)); break;
            case FieldType.Enum: output.WriteEnum((int)integer); break;
            // Integer has already checked the range, so the 32-bit casts here lose nothing.
            case FieldType.Int32: output.WriteInt32((int)integer); break;
            case FieldType.SInt32: output.WriteSInt32((int)integer); break;
            case FieldType.UInt32: output.WriteUInt32((uint)integer); break;
            case FieldType.Int64: output.WriteInt64(integer); break;
            case FieldType.SInt64: output.WriteSInt64(integer); break;
            // Reverses the wrap made when decoding: -1 goes out as 18446744073709551615.
            case FieldType.UInt64: output.WriteUInt64(unchecked((ulong)integer)); break;
            case FieldType.Fixed32: output.WriteFixed32((uint)integer); break;
            case FieldType.SFixed32: output.WriteSFixed32((int)integer); break;
            case FieldType.Fixed64: output.WriteFixed64(unchecked((ulong)integer)); break;
            case FieldType.SFixed64: output.WriteSFixed64(integer); break;
        }
    }

    // A Lua integer, or a float with an integral value (JSON gives those), within the field's range.
    private static long Integer(KeraLua.Lua lua, FieldDescriptor field, int index)
    {
        if (lua.Type(index) != LuaType.Number) throw Expected(lua, field, index, "integer");
        // Integral settles that the value is whole, then the switch picks the range. Int64 and the
        // unsigned 64-bit kinds accept any long, negative ones included, since Lua holds large
        // unsigned values that way.
        long value = Integral(lua, field, index);
        (long min, long max) = field.FieldType switch
        {
            FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 or FieldType.Enum => ((long)int.MinValue, (long)int.MaxValue),
            FieldType.UInt32 or FieldType.Fixed32 => (0L, (long)uint.MaxValue),
            _ => (long.MinValue, long.MaxValue),
        };
        if (value < min || value > max)
            throw new PbScriptError($"field '{field.FullName}': {value} is out of range for {field.FieldType}");
        return value;
    }

    private static long Integral(KeraLua.Lua lua, FieldDescriptor field, int index)
    {
        if (lua.IsInteger(index)) return lua.ToInteger(index);
        double d = lua.ToNumber(index);
        // The limits are -2^63, allowed, and 2^63, refused: long.MaxValue has no exact double and
        // would round up to 2^63. NaN fails the first test because it equals nothing, and infinity
        // fails the range. So 3.0 passes as 3, while 3.5 is refused.
        if (d != Math.Floor(d) || d < -9.2233720368547758e18 || d >= 9.2233720368547758e18)
            throw new PbScriptError($"field '{field.FullName}': integer expected, got {d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}");
        return (long)d;
    }

    private static int EnumNumber(KeraLua.Lua lua, FieldDescriptor field, int index)
    {
        // A string is looked up as a value name even when it holds digits. A number need only fit
        // in an int and may be one the enum does not declare, which lets numbers kept by PbDecoder
        // pass back.
        if (lua.Type(index) == LuaType.String)
        {
            string name = PbModule.Text(lua, index);
            return field.EnumType.FindValueByName(name)?.Number
                ?? throw new PbScriptError($"field '{field.FullName}': '{name}' is not a value of enum '{field.EnumType.FullName}'");
        }
        if (lua.Type(index) != LuaType.Number) throw Expected(lua, field, index, "enum name or number");
        return (int)Integer(lua, field, index);
    }

    private static bool IsPackable(FieldType kind) =>
        kind is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static void ExpectTable(KeraLua.Lua lua, FieldDescriptor field, int index)
    {
        if (lua.Type(index) != LuaType.Table) throw Expected(lua, field, index, "table");
    }

    /// <summary>
    /// Returns the error for the caller to throw, so the compiler can see that the branch ends
    /// there.
    /// </summary>
    private static PbScriptError Expected(KeraLua.Lua lua, FieldDescriptor field, int index, string what) =>
        new($"field '{field.FullName}': {what} expected, got {lua.TypeName(lua.Type(index))}");

    private static void WriteDelimited(CodedOutputStream output, MemoryStream inner)
    {
        // WriteBytes puts the length before the content, which is the layout of a length-delimited
        // field. GetBuffer returns the whole backing array, often longer than what was written, so
        // it is cut to Length. The wrap avoids a copy, and inner must not change until the write
        // is done.
        output.WriteBytes(UnsafeByteOperations.UnsafeWrap(inner.GetBuffer().AsMemory(0, (int)inner.Length)));
    }
}
