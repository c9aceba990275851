namespace Orvenkit.ArtGen;

/// <summary>
/// The cockfight's health-bar atlas "UI/Cockfight/HpBarAtlas": a frame per fighter
/// ("healthbar_" + its number, the rim in the fighter's colour), the health and the trailing damage.
/// </summary>
public static class HpBarAtlas
{
    public const string Name = "HpBarAtlas";

    public static readonly IReadOnlyList<SpriteSpec> Sprites =
    [
        SpriteSpec.Sliced("healthbar_1", () => Frame(Rgba.Hex(0xE0662E)), 9),
        SpriteSpec.Sliced("healthbar_2", () => Frame(Rgba.Hex(0x2F7BE0)), 9),
        SpriteSpec.Sliced("healthbar_fill", () => SpriteArt.ProgressFill(32, 14), 7),
        SpriteSpec.Sliced("healthbar_trail", () => SpriteArt.ProgressFill(32, 14, Rgba.Hex(0xF2A23A)), 7),
    ];

    /// <summary>A dark rounded bar in a rim of the fighter's colour, lit from above.</summary>
    public static Canvas Frame(Rgba rim, int width = 40, int height = 22)
    {
        var c = new Canvas(width, height);
        c.Fill(Shapes.RoundRect(0, 0, width, height, height / 2.0), Canvas.Vertical(rim.Lighter(0.35), rim.Darker(0.3), 0, height));
        c.Fill(Shapes.RoundRect(3, 3, width - 6, height - 6, height / 2.0 - 3), Rgba.Hex(0x141418, 240));
        return c;
    }
}
