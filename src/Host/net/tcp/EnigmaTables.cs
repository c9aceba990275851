using System.Text.Json;

namespace Tessarin.TCP;

/// <summary>
/// The scrambler's two table sets, read from "enigma.tables.json" beside the program. The
/// packer reads the same file, so both ends always hold the same tables.
/// </summary>
public sealed class EnigmaTables
{
    public const string FileName = "enigma.tables.json";
    public const int TableLength = 256;

    private EnigmaTables(byte[][] standard, byte[][] mono)
    {
        Standard = standard;
        Mono = mono;
    }

    /// <summary>The standard set: gear 1, 2, 3.</summary>
    public IReadOnlyList<byte[]> Standard { get; }
    /// <summary>The alternative set: gear 1, 2, 3.</summary>
    public IReadOnlyList<byte[]> Mono { get; }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads and checks a table file; a missing or malformed file raises <see cref="InvalidDataException"/>.</summary>
    public static EnigmaTables Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cannot read the scrambler tables '{path}': {e.Message}", e);
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            return new EnigmaTables(ReadSet(doc.RootElement, "standard"), ReadSet(doc.RootElement, "mono"));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException($"the scrambler tables '{path}' are malformed: {e.Message}", e);
        }
    }

    private static byte[][] ReadSet(JsonElement root, string name)
    {
        var set = root.GetProperty(name);
        if (set.GetArrayLength() != 3) throw new FormatException($"'{name}' must hold three tables");
        var tables = new byte[3][];
        for (int i = 0; i < 3; i++)
        {
            tables[i] = Convert.FromHexString(set[i].GetString() ?? "");
            if (tables[i].Length != TableLength)
                throw new FormatException($"table {i + 1} of '{name}' has {tables[i].Length} bytes, not {TableLength}");
        }
        return tables;
    }
}
