namespace Orvenkit.Engine.UI;

/// <summary>One character of a label after markup: its code point and, when markup coloured it, that colour.</summary>
public readonly record struct TextItem(int Codepoint, Color Color, bool Coloured);

/// <summary>
/// Colour markup of labels: [RRGGBB] or [RRGGBBAA] starts a colour, [-] returns to the one
/// before (colours nest as a stack). Anything else in brackets is shown as written.
/// </summary>
public static class TextMarkup
{
    /// <summary>The characters of <paramref name="text"/>, with markup read when <paramref name="markup"/> is on.</summary>
    public static void Parse(string text, bool markup, List<TextItem> into)
    {
        into.Clear();
        var stack = new List<Color>();
        int i = 0;
        while (i < text.Length)
        {
            if (markup && text[i] == '[' && TryTag(text, i, out int length, out Color? push))
            {
                if (push is { } c) stack.Add(c);
                else if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
                i += length;
                continue;
            }
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else cp = text[i++];
            if (cp == '\r') continue;
            bool coloured = stack.Count > 0;
            into.Add(new TextItem(cp, coloured ? stack[^1] : Color.White, coloured));
        }
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        var items = new List<TextItem>();
        Parse(text, true, items);
        var sb = new System.Text.StringBuilder(items.Count);
        foreach (var it in items) sb.Append(char.ConvertFromUtf32(it.Codepoint));
        return sb.ToString();
    }

    private static bool TryTag(string text, int start, out int length, out Color? push)
    {
        length = 0;
        push = null;
        if (start + 2 < text.Length && text[start + 1] == '-' && text[start + 2] == ']')
        {
            length = 3;
            return true;
        }
        foreach (int digits in (ReadOnlySpan<int>)[6, 8])
        {
            int close = start + 1 + digits;
            if (close < text.Length && text[close] == ']' && Color.TryParseHex(text.AsSpan(start + 1, digits), out var c))
            {
                length = digits + 2;
                push = c;
                return true;
            }
        }
        return false;
    }
}
