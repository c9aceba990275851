/*
 * Works out a field's default value from its descriptor. Parse takes the default's text from the
 * field's proto, if it declares one, and converts it by kind, with ParseFloat and Unescape
 * handling the two text forms that need more than a plain parse. The result is boxed in one of the
 * types that PbModule.PushValue recognises; another type, such as int, would reach Lua as nil.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;

namespace Tessarin;

/// <summary>
/// The value an absent singular field decodes to: the declared default of proto2, else the zero
/// of its kind; an enum's first value. Integers come back as long, floats as double, strings and
/// bytes as byte[], enums as their value name; messages and repeated fields have none (null).
/// </summary>
internal static class PbDefaults
{
    public static object? Parse(FieldDescriptor field)
    {
        if (field.IsRepeated || field.FieldType is FieldType.Message or FieldType.Group) return null;
        FieldDescriptorProto proto = field.ToProto();
        string? text = proto.HasDefaultValue ? proto.DefaultValue : null;
        switch (field.FieldType)
        {
            case FieldType.Enum:
                EnumValueDescriptor? value = text is null ? field.EnumType.Values.FirstOrDefault() : field.EnumType.FindValueByName(text);
                // Null when the declared name is not among the enum's values.
                return value?.Name;
            case FieldType.Bool:
                return text == "true";
            case FieldType.Float:
            case FieldType.Double:
                return text is null ? 0.0 : ParseFloat(text);
            case FieldType.String:
                return text is null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(text);
            case FieldType.Bytes:
                return text is null ? Array.Empty<byte>() : Unescape(text);
            case FieldType.UInt64:
            case FieldType.Fixed64:
                // Wraps as PbDecoder does for values on the wire: 18446744073709551615 becomes -1.
                return text is null ? 0L : unchecked((long)ulong.Parse(text, CultureInfo.InvariantCulture));
            default:
                // The 32-bit kinds, unsigned ones included, fit in a long without wrapping.
                return text is null ? 0L : long.Parse(text, CultureInfo.InvariantCulture);
        }
    }

    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    // protoc writes bytes defaults C-escaped: \n \r \t \\ \' \" \? octal \ooo and hex \xHH.
    private static byte[] Unescape(string text)
    {
        // Each character or escape gives one byte, so the text's length is enough capacity.
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A backslash that ends the text has nothing to escape and is kept as itself.
            if (c != '\\' || i + 1 >= text.Length)
            {
                bytes.Add((byte)c);
                continue;
            }
            char e = text[++i];
            switch (e)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case 'x':
                case 'X':
                {
                    int value = 0, n = 0;
                    // Takes at most two digits: \x414 gives the byte 65 and then the character 4.
                    // With no digit after the x the byte is 0.
                    while (n < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1]))
                    {
                        value = value * 16 + Convert.ToInt32(text[++i].ToString(), 16);
                        n++;
                    }
                    bytes.Add((byte)value);
                    break;
                }
                case >= '0' and <= '7':
                {
                    int value = e - '0', n = 1;
                    // Counts the digit already in e, so at most three are taken: \1012 gives 65
                    // and then the character 2, and \377 gives 255.
                    while (n < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7')
                    {
                        value = value * 8 + (text[++i] - '0');
                        n++;
                    }
                    bytes.Add((byte)value);
                    break;
                }
                // Covers the backslash, the quotes and the question mark, which stand for
                // themselves once the leading backslash is dropped.
                default: bytes.Add((byte)e); break;
            }
        }
        return bytes.ToArray();
    }
}
