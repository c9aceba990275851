namespace Orvenkit.Packer;

/// <summary>The folders of a source folder and how its files are listed.</summary>
public static class SourceFiles
{
    public const string ScriptFolder = "lua";
    public const string AssetFolder = "assets";
    public const string LanguageFolder = "languages";

    /// <summary>
    /// Every file below <paramref name="folder"/> as "/"-separated paths relative to it, in ordinal
    /// order. Hidden files and editor metadata are left out; a missing folder lists nothing.
    /// </summary>
    public static List<string> List(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(IsContent)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private static bool IsContent(string relative) =>
        !relative.Split('/').Any(s => s.StartsWith('.')) && Tessarin.ArchivePacker.IsPackable(relative);

    /// <summary>
    /// The files of <paramref name="all"/> that <paramref name="selector"/> takes: "" takes all, a
    /// file path (or, with <paramref name="key"/>, a file's key) takes that file, a folder path everything below it. Null when it names nothing.
    /// </summary>
    public static List<string>? Select(IReadOnlyList<string> all, string selector, Func<string, string>? key = null)
    {
        if (selector.Length == 0) return all.ToList();
        string prefix = selector + "/";
        var taken = all.Where(f => f == selector || (key is not null && key(f) == selector) || f.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        return taken.Count > 0 ? taken : null;
    }
}
