namespace Tessarin;

/// <summary>
/// Names that come from archives and server lists end up as file paths. These checks keep
/// such a name below the folder it is meant for.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// The name with "\" read as "/", empty and "." segments dropped; null when the name is
    /// rooted, names a drive, holds a ".." segment or a NUL, or is empty.
    /// </summary>
    public static string? NormalizeRelative(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0')) return null;
        string n = name.Replace('\\', '/');
        if (n[0] == '/') return null;
        if (n.Length >= 2 && n[1] == ':' && char.IsAsciiLetter(n[0])) return null;
        var kept = new List<string>();
        foreach (string seg in n.Split('/'))
        {
            if (seg.Length == 0 || seg == ".") continue;
            if (seg == "..") return null;
            kept.Add(seg);
        }
        if (kept.Count == 0) return null;
        string joined = string.Join('/', kept);
        return n.EndsWith('/') ? joined + "/" : joined;
    }

    /// <summary>True when <paramref name="fullPath"/> lies inside <paramref name="fullFolder"/> (both absolute).</summary>
    public static bool IsInside(string fullFolder, string fullPath)
    {
        string root = Path.TrimEndingDirectorySeparator(fullFolder) + Path.DirectorySeparatorChar;
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return fullPath.StartsWith(root, cmp);
    }

    /// <summary>
    /// <paramref name="folder"/> joined with a relative name; throws <see cref="ArgumentException"/>
    /// when the name would lead outside the folder.
    /// </summary>
    public static string Combine(string folder, string name)
    {
        string rel = NormalizeRelative(name) ?? throw new ArgumentException($"the name \"{name}\" leads outside its folder", nameof(name));
        string full = Path.GetFullPath(Path.Combine(folder, rel));
        if (!IsInside(Path.GetFullPath(folder), full)) throw new ArgumentException($"the name \"{name}\" leads outside its folder", nameof(name));
        return full;
    }
}
