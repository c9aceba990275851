namespace Tessarin;

/// <summary>Names the scripts give for files and albums: one plain name, never a path.</summary>
public static class BareName
{
    public const int MaxLength = 200;

    /// <summary>True for a name without folder separators, "." or "..", control characters, or too many characters.</summary>
    public static bool IsBare(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxLength && name != "." && name != ".." &&
        name.IndexOfAny(new[] { '/', '\\' }) < 0 && !name.Any(char.IsControl);
}
