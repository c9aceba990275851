/*
 * Lists the sprites of the common atlas, each as a name paired with a delegate that draws it.
 * AtlasFiles.Build can take such a list, run the delegates and pack the images, so nothing is
 * drawn when the list itself is created.
 */
namespace Orvenkit.ArtGen;

/// <summary>The sample's shared atlas "UI/Common/CommonAtlas": every sprite the lobby and panels use.</summary>
public static class CommonAtlas
{
    /// <summary>The asset's file name without ending: the image and the description share it.</summary>
    public const string Name = "CommonAtlas";

    /// <summary>
    /// AtlasFiles demands unique names made of ASCII letters, digits and underscores, and an image
    /// may be at most 508 pixels wide (512 less padding on both sides). Order here doesn't affect
    /// the output, as both layout and description sort.
    /// </summary>
    public static readonly IReadOnlyList<SpriteSpec> Sprites =
    [
        SpriteSpec.Sliced("button_green", () => SpriteArt.Button(Rgba.Hex(0x3FAE49)), 16),
        SpriteSpec.Sliced("button_blue", () => SpriteArt.Button(Rgba.Hex(0x2F7BE0)), 16),
        SpriteSpec.Sliced("button_red", () => SpriteArt.Button(Rgba.Hex(0xD93A3A)), 16),
        SpriteSpec.Sliced("button_gold", () => SpriteArt.Button(Rgba.Hex(0xE9A91F)), 16),
        SpriteSpec.Sliced("button_grey", () => SpriteArt.Button(Rgba.Hex(0x8A8F99)), 16),
        SpriteSpec.Sliced("panel_frame", () => SpriteArt.PanelFrame(), 24),
        new("logo", () => SpriteArt.Logo()),
        new("coin", () => SpriteArt.Coin()),
        new("chip", () => SpriteArt.Chip()),
        new("card", () => SpriteArt.Card()),
        new("card_back", () => SpriteArt.CardBack()),
        SpriteSpec.Sliced("progress_bg", () => SpriteArt.ProgressBackground(), 10),
        SpriteSpec.Sliced("progress_fill", () => SpriteArt.ProgressFill(), 10),
        new("icon_settings", () => SpriteArt.SettingsIcon()),
        new("icon_bonus", () => SpriteArt.BonusIcon()),
        new("icon_notice", () => SpriteArt.NoticeIcon()),
        new("icon_close", () => SpriteArt.CloseIcon()),
        new("white", SpriteArt.White8),
    ];
}
