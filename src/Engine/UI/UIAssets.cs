namespace Orvenkit.Engine.UI;

/// <summary>
/// Loaded atlases and fonts by name, so widgets made from templates can name them.
/// Main thread only, like the widgets that read it.
/// </summary>
public static class UIAssets
{
    private static readonly Dictionary<string, Atlas> s_atlases = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Font> s_fonts = new(StringComparer.Ordinal);

    /// <summary>Bumped whenever an entry is added or removed; widgets resolve their names again.</summary>
    public static int Version { get; private set; }

    public static void Register(Atlas atlas)
    {
        s_atlases[atlas.Name] = atlas;
        Version++;
    }

    public static void Register(Font font)
    {
        s_fonts[font.Name] = font;
        Version++;
    }

    public static Atlas? FindAtlas(string? name) => name is not null && s_atlases.TryGetValue(name, out var a) ? a : null;
    public static Font? FindFont(string? name) => name is not null && s_fonts.TryGetValue(name, out var f) ? f : null;

    public static bool RemoveAtlas(string name)
    {
        bool removed = s_atlases.Remove(name);
        if (removed) Version++;
        return removed;
    }

    public static bool RemoveFont(string name)
    {
        bool removed = s_fonts.Remove(name);
        if (removed) Version++;
        return removed;
    }

    public static IReadOnlyCollection<string> AtlasNames => s_atlases.Keys;
    public static IReadOnlyCollection<string> FontNames => s_fonts.Keys;

    /// <summary>Forgets everything (fonts are not disposed: others may hold them).</summary>
    public static void Clear()
    {
        s_atlases.Clear();
        s_fonts.Clear();
        Version++;
    }
}
