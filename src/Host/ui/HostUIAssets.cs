using System.Text.Json;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// The host's own atlases and fonts from the built-in resources ("UI/Atlases/*.atlas.json",
/// "UI/Fonts/*.font.json"), registered by name so the host's templates can name them.
/// A font file lists faces in order: the first that opens draws, the others stand behind it
/// for the characters it lacks (the Chinese texts).
/// </summary>
public static class HostUIAssets
{
    public const string AtlasFolder = "UI/Atlases";
    public const string FontFolder = "UI/Fonts";
    private const string AtlasSuffix = ".atlas.json";
    private const string FontSuffix = ".font.json";

    /// <summary>Registers every atlas and font not registered yet; returns how many were added.</summary>
    public static int RegisterBuiltins(GameEngine engine)
    {
        int added = 0;
        string root = engine.Resources.Root;
        foreach (var file in Files(Path.Combine(root, AtlasFolder), AtlasSuffix))
        {
            string name = Path.GetFileName(file)[..^AtlasSuffix.Length];
            if (UIAssets.FindAtlas(name) is not null) continue;
            if (Atlas.Load(file, name) is { } atlas)
            {
                UIAssets.Register(atlas);
                added++;
            }
        }
        foreach (var file in Files(Path.Combine(root, FontFolder), FontSuffix))
        {
            string name = Path.GetFileName(file)[..^FontSuffix.Length];
            if (UIAssets.FindFont(name) is not null) continue;
            if (LoadFontSet(file, name) is { } font)
            {
                UIAssets.Register(font);
                added++;
            }
        }
        return added;
    }

    private static IEnumerable<string> Files(string folder, string suffix) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder).Where(f => f.EndsWith(suffix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)
            : [];

    /// <summary>The faces of a font file that exist, chained; null, with an error logged, when none opens.</summary>
    public static Font? LoadFontSet(string file, string name)
    {
        List<(string path, int index)> faces;
        try
        {
            faces = ReadFaces(File.ReadAllText(file), Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            Logger.Error("font " + name + ": " + file + " cannot be read: " + e.Message);
            return null;
        }
        var first = ChainFaces(faces, name);
        if (first is null) Logger.Error("font " + name + ": none of its faces could be opened (" + string.Join(", ", faces.Select(f => f.path)) + ")");
        return first;
    }

    /// <summary>The faces that exist and open, each standing behind the one before it for the characters it lacks; null when none opens.</summary>
    public static Font? ChainFaces(IEnumerable<(string path, int index)> faces, string name)
    {
        Font? first = null, last = null;
        foreach (var (path, index) in faces)
        {
            if (!File.Exists(path)) continue;
            var face = Font.Load(path, first is null ? name : name + "#" + Path.GetFileNameWithoutExtension(path), index);
            if (face is null) continue;
            if (first is null) first = face;
            else last!.Fallback = face;
            last = face;
        }
        return first;
    }

    private static List<(string, int)> ReadFaces(string json, string folder)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true });
        if (!doc.RootElement.TryGetProperty("faces", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("no \"faces\" array");
        var faces = new List<(string, int)>();
        foreach (var f in list.EnumerateArray())
        {
            string path = f.GetProperty("file").GetString() ?? throw new FormatException("a face without a file");
            int index = f.TryGetProperty("index", out var i) ? i.GetInt32() : 0;
            faces.Add((Path.IsPathRooted(path) ? path : Path.Combine(folder, path), index));
        }
        return faces;
    }
}
