using System.Text.Json;

namespace Orvenkit.Engine.UI;

/// <summary>
/// A texture holding many sprites, described by a JSON file beside it:
/// {"texture":"x.png","sprites":[{"name":"btn","x":0,"y":0,"w":64,"h":32,"border":[l,b,r,t]}]}.
/// Rectangles are in pixels from the top-left corner.
/// </summary>
public sealed class Atlas
{
    private readonly Dictionary<string, AtlasSprite> _sprites = new(StringComparer.Ordinal);

    public Atlas(string name, Texture2D texture, IEnumerable<AtlasSprite>? sprites = null)
    {
        Name = name;
        Texture = texture;
        if (sprites is not null)
            foreach (var s in sprites) _sprites[s.Name] = s;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    /// <summary>The material sprites of this atlas draw with; null for the backend's default.</summary>
    public Material? Material { get; set; }
    public IReadOnlyDictionary<string, AtlasSprite> Sprites => _sprites;

    /// <summary>Bumped when sprites are added or replaced, so widgets showing them fill again.</summary>
    public int Version { get; private set; }

    public AtlasSprite? GetSprite(string? name) => name is not null && _sprites.TryGetValue(name, out var s) ? s : null;

    public void AddSprite(AtlasSprite sprite)
    {
        _sprites[sprite.Name] = sprite;
        Version++;
    }

    /// <summary>The sprite to show for <paramref name="name"/> in a language: "name_code" when the atlas has it, else the name itself.</summary>
    public string ResolveLanguageVariant(string name, string? language)
    {
        if (string.IsNullOrEmpty(language)) return name;
        string variant = name + "_" + language;
        return _sprites.ContainsKey(variant) ? variant : name;
    }

    /// <summary>Reads the JSON at <paramref name="jsonPath"/> and the texture it names (relative to the JSON's folder). Null, with an error logged, when either is missing or bad.</summary>
    public static Atlas? Load(string jsonPath, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(jsonPath);
        string json;
        try { json = File.ReadAllText(jsonPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"atlas '{name}': cannot read {jsonPath}: {e.Message}");
            return null;
        }
        if (!TryParse(json, name, out var textureFile, out var sprites)) return null;
        if (string.IsNullOrEmpty(textureFile))
        {
            EngineLog.Error($"atlas '{name}': no texture named in {jsonPath}");
            return null;
        }
        string folder = Path.GetDirectoryName(Path.GetFullPath(jsonPath)) ?? ".";
        string texturePath = Path.GetFullPath(Path.Combine(folder, textureFile));
        if (!texturePath.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            EngineLog.Error($"atlas '{name}': texture path '{textureFile}' leaves the atlas folder");
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(texturePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"atlas '{name}': cannot read texture {texturePath}: {e.Message}");
            return null;
        }
        var texture = Texture2D.Decode(bytes, name);
        if (texture is null)
        {
            EngineLog.Error($"atlas '{name}': {texturePath} is not an image");
            return null;
        }
        return new Atlas(name, texture, sprites);
    }

    /// <summary>An atlas from JSON text and a texture already loaded; null, with an error logged, when the JSON is bad.</summary>
    public static Atlas? FromJson(string json, Texture2D texture, string name) =>
        TryParse(json, name, out _, out var sprites) ? new Atlas(name, texture, sprites) : null;

    private static bool TryParse(string json, string name, out string? textureFile, out List<AtlasSprite> sprites)
    {
        textureFile = null;
        sprites = new List<AtlasSprite>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the root is not an object");
            if (root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String) textureFile = t.GetString();
            if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("no \"sprites\" array");
            foreach (var s in list.EnumerateArray())
            {
                string? spriteName = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                if (string.IsNullOrEmpty(spriteName)) throw new FormatException("a sprite without a name");
                int x = Int(s, "x"), y = Int(s, "y"), w = Int(s, "w"), h = Int(s, "h");
                if (x < 0 || y < 0 || w <= 0 || h <= 0) throw new FormatException($"sprite '{spriteName}' has a bad rectangle");
                int l = 0, b = 0, r = 0, top = 0;
                if (s.TryGetProperty("border", out var border))
                {
                    if (border.ValueKind != JsonValueKind.Array || border.GetArrayLength() != 4)
                        throw new FormatException($"sprite '{spriteName}': border must be [left, bottom, right, top]");
                    l = border[0].GetInt32(); b = border[1].GetInt32(); r = border[2].GetInt32(); top = border[3].GetInt32();
                    if (l < 0 || b < 0 || r < 0 || top < 0) throw new FormatException($"sprite '{spriteName}' has a negative border");
                }
                sprites.Add(new AtlasSprite(spriteName, x, y, w, h, l, b, r, top));
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            EngineLog.Error($"atlas '{name}': bad description: {e.Message}");
            return false;
        }
    }

    private static int Int(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number) throw new FormatException($"missing number \"{key}\"");
        return v.GetInt32();
    }
}
