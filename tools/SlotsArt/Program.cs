using System.Text;
using System.Text.Json;
using Orvenkit.ArtGen;

namespace Orvenkit.SlotsAtlas;

/// <summary>
/// Writes the slot machine's atlas (symbols, frame, win line, wheel and pointer) as a picture and
/// its sprite table, beside the program; the host draws the same atlas itself.
/// </summary>
public static class Program
{
    public const string DefaultFolder = "src/Host/Resources/Slots";
    /// <summary>The sample game's copy, packed into its "slots" bundle: write it with --out.</summary>
    public const string SampleFolder = "sample/assets/UI/Slots";

    /// <summary>Usage: [--out DIR] [--check].</summary>
    public static int Main(string[] args) => GeneratorCommand.Run(args, "SlotsArt", DefaultFolder,
        folder =>
        {
            var (png, json) = Files();
            return GeneratorCommand.Holds(Path.Combine(folder, Name + ".png"), png) &&
                   GeneratorCommand.Holds(Path.Combine(folder, Name + ".json"), json);
        },
        folder =>
        {
            var (png, json) = Files();
            Directory.CreateDirectory(folder);
            string pngPath = Path.Combine(folder, Name + ".png"), jsonPath = Path.Combine(folder, Name + ".json");
            File.WriteAllBytes(pngPath, png);
            File.WriteAllBytes(jsonPath, json);
            return $"wrote {pngPath} and {jsonPath}";
        });

    private static string Name => Tessarin.SlotsArt.AtlasName;

    /// <summary>The picture and the sprite table in the atlas format ("texture", "sprites" with rectangles and borders).</summary>
    public static (byte[] Png, byte[] Json) Files()
    {
        var atlas = Tessarin.SlotsArt.Build();
        var table = new
        {
            texture = Name + ".png",
            sprites = atlas.Sprites.Values.OrderBy(s => s.X).Select(s => new
            {
                name = s.Name, x = s.X, y = s.Y, w = s.Width, h = s.Height,
                border = new[] { s.BorderLeft, s.BorderBottom, s.BorderRight, s.BorderTop },
            }),
        };
        string json = JsonSerializer.Serialize(table, new JsonSerializerOptions { WriteIndented = true }) + "\n";
        return (atlas.Texture.EncodeToPng(), Encoding.UTF8.GetBytes(json));
    }
}
