using System.Globalization;
using System.Text;

namespace Orvenkit.ArtGen;

/// <summary>
/// Draws an atlas and writes it as the engine reads it: "NAME.png" and "NAME.json" holding
/// {"texture":"NAME.png","sprites":[{"name","x","y","w","h","border":[l,b,r,t]}]}, rectangles
/// in pixels from the top-left corner. The same sprites give the same bytes on every run.
/// </summary>
public static class AtlasFiles
{
    public const int Width = 512;

    public sealed record Result(byte[] Png, string Json, Canvas Page, IReadOnlyList<PlacedSprite> Sprites);

    public static Result Build(string name, IEnumerable<SpriteSpec> specs)
    {
        var drawn = specs.Select(s => (s, s.Draw())).ToList();
        var names = drawn.Select(d => d.s.Name).ToList();
        if (names.Distinct(StringComparer.Ordinal).Count() != names.Count) throw new ArgumentException("two sprites share a name");
        var (width, height, placed) = AtlasLayout.Arrange(drawn, Width);
        var page = new Canvas(width, height);
        foreach (var p in placed) page.Place(p.Image, p.X, p.Y);

        return new Result(page.EncodePng(), Describe(name + ".png", placed), page, placed);
    }

    /// <summary>Writes "NAME.png" and "NAME.json" into <paramref name="folder"/>; returns their paths.</summary>
    public static (string Png, string Json) Write(string folder, string name, IEnumerable<SpriteSpec> specs)
    {
        var result = Build(name, specs);
        Directory.CreateDirectory(folder);
        string png = Path.Combine(folder, name + ".png"), json = Path.Combine(folder, name + ".json");
        File.WriteAllBytes(png, result.Png);
        File.WriteAllBytes(json, Encoding.UTF8.GetBytes(result.Json));
        return (png, json);
    }

    private static string Describe(string texture, IReadOnlyList<PlacedSprite> sprites)
    {
        var json = new StringBuilder();
        json.Append("{\n  \"texture\": \"").Append(texture).Append("\",\n  \"sprites\": [\n");
        // Sorted by name, so a reader finds a sprite; names are plain words, nothing to escape.
        var ordered = sprites.OrderBy(s => s.Spec.Name, StringComparer.Ordinal).ToList();
        for (int i = 0; i < ordered.Count; i++)
        {
            var s = ordered[i];
            if (!s.Spec.Name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_')) throw new ArgumentException($"sprite name '{s.Spec.Name}'");
            json.Append(CultureInfo.InvariantCulture,
                $"    {{ \"name\": \"{s.Spec.Name}\", \"x\": {s.X}, \"y\": {s.Y}, \"w\": {s.Width}, \"h\": {s.Height}");
            var spec = s.Spec;
            if (spec.Left + spec.Bottom + spec.Right + spec.Top > 0)
                json.Append(CultureInfo.InvariantCulture, $", \"border\": [{spec.Left}, {spec.Bottom}, {spec.Right}, {spec.Top}]");
            json.Append(i + 1 < ordered.Count ? " },\n" : " }\n");
        }
        json.Append("  ]\n}\n");
        return json.ToString();
    }
}
