using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// The machine's own art, drawn when first asked for: one atlas of symbols (a coloured tile with a
/// white ring, its centre left in the symbol's colour), the reel frame, a win line, the wheel and its
/// pointer; and a cell template per symbol showing its sprite.
/// </summary>
public static class SlotsArt
{
    public const string AtlasName = "SlotsArt";
    public const int Tile = 64;

    /// <summary>The symbols and their colours, in atlas order.</summary>
    public static readonly (string Name, Color Color)[] Symbols =
    {
        ("A", new Color(0.90f, 0.15f, 0.15f)), ("B", new Color(0.15f, 0.80f, 0.20f)), ("C", new Color(0.15f, 0.35f, 0.95f)),
        ("D", new Color(0.95f, 0.85f, 0.10f)), ("E", new Color(0.85f, 0.20f, 0.85f)), ("F", new Color(0.10f, 0.85f, 0.85f)),
        ("G", new Color(0.95f, 0.55f, 0.10f)),
    };

    public static readonly string[] Pieces = { "frame", "line", "wheel", "pointer" };

    public static Color ColorOf(string symbol) => Symbols.FirstOrDefault(s => s.Name == symbol).Color;

    /// <summary>The atlas, made and registered once.</summary>
    public static Atlas Atlas()
    {
        if (UIAssets.FindAtlas(AtlasName) is { } made) return made;
        var atlas = Build();
        UIAssets.Register(atlas);
        return atlas;
    }

    /// <summary>A new atlas, not registered.</summary>
    public static Atlas Build()
    {
        int count = Symbols.Length + Pieces.Length;
        var texture = new Texture2D(Tile * count, Tile, AtlasName);
        var sprites = new List<AtlasSprite>();
        for (int i = 0; i < Symbols.Length; i++)
        {
            Paint(texture, i, (x, y) => SymbolPixel(x, y, Symbols[i].Color));
            sprites.Add(new AtlasSprite(Symbols[i].Name, i * Tile, 0, Tile, Tile));
        }
        for (int j = 0; j < Pieces.Length; j++)
        {
            int slot = Symbols.Length + j;
            Func<int, int, Color> pixel = Pieces[j] switch
            {
                "frame" => (x, y) => Edge(x, y) < 6 ? new Color(0.75f, 0.6f, 0.2f) : new Color(0, 0, 0, 0),
                "line" => (_, y) => Math.Abs(y - Tile / 2) < 4 ? Color.White : new Color(1, 1, 1, 0),
                "wheel" => Wheel,
                _ => (x, y) => Math.Abs(x - Tile / 2) < (Tile - y) / 2 ? Color.White : new Color(1, 1, 1, 0),
            };
            Paint(texture, slot, pixel);
            // The frame stretches round the reels by its border; the line keeps off its neighbours'
            // edges, which filtering would otherwise smear onto the ends of a stretched line.
            sprites.Add(Pieces[j] switch
            {
                "frame" => new AtlasSprite("frame", slot * Tile, 0, Tile, Tile, 8, 8, 8, 8),
                "line" => new AtlasSprite("line", slot * Tile + 2, 0, Tile - 4, Tile),
                _ => new AtlasSprite(Pieces[j], slot * Tile, 0, Tile, Tile),
            });
        }
        texture.Apply();
        return new Atlas(AtlasName, texture, sprites);
    }

    /// <summary>A cell template for a symbol: a <see cref="SlotsCell"/> and its sprite of the given size.</summary>
    public static Template CellTemplate(string symbol, int width, int height, int depth = 2) => Template.Parse(
        $$"""
        { "name": "{{symbol}}", "layer": {{UILayers.UI}}, "components": [
            { "type": "SpriteWidget", "AtlasName": "{{AtlasName}}", "SpriteName": "{{symbol}}", "Width": {{width}}, "Height": {{height}}, "Depth": {{depth}} },
            { "type": "SlotsCell" } ] }
        """, symbol);

    private static void Paint(Texture2D t, int slot, Func<int, int, Color> pixel)
    {
        for (int y = 0; y < Tile; y++)
            for (int x = 0; x < Tile; x++)
                t.SetPixel(slot * Tile + x, y, pixel(x, y).ToColor32());
    }

    private static int Edge(int x, int y) => Math.Min(Math.Min(x, y), Math.Min(Tile - 1 - x, Tile - 1 - y));

    private static Color SymbolPixel(int x, int y, Color c)
    {
        if (Edge(x, y) < 3) return new Color(c.R * 0.5f, c.G * 0.5f, c.B * 0.5f);
        float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
        return d is > 20 and < 25 ? Color.White : c;
    }

    private static Color Wheel(int x, int y)
    {
        float dx = x - 31.5f, dy = y - 31.5f;
        if (dx * dx + dy * dy > 31 * 31) return new Color(0, 0, 0, 0);
        int sector = (int)((MathF.Atan2(dy, dx) + MathF.PI) / (MathF.PI / 4)) % 8;
        return Symbols[sector % Symbols.Length].Color;
    }
}
