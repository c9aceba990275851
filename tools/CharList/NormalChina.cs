using System.Text;

namespace Orvenkit.CharList;

/// <summary>
/// The list of Chinese characters fonts are warmed with ("NormalChina"): every CJK character the
/// host's own Chinese texts use, once each, in code point order, on one line.
/// </summary>
public static class NormalChina
{
    public const string FileName = "NormalChina.txt";

    /// <summary>The host's Chinese texts, below its resources folder.</summary>
    public static readonly string[] Sources = ["CSLanguage/CSLocalizable_ZH.txt", "Language/PrefabLabelIn_ZH.txt"];

    public static string Build(string resources)
    {
        var chars = new SortedSet<int>();
        foreach (var source in Sources)
            foreach (var rune in File.ReadAllText(Path.Combine(resources, source)).EnumerateRunes())
                if (IsCjk(rune.Value)) chars.Add(rune.Value);
        var text = new StringBuilder();
        foreach (int c in chars) text.Append(char.ConvertFromUtf32(c));
        return text.Append('\n').ToString();
    }

    /// <summary>Ideographs and CJK punctuation and full-width forms.</summary>
    private static bool IsCjk(int c) => c is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFFEF;
}
