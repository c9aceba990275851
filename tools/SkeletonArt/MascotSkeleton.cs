/*
 * Draws the mascot's sprites in code and holds the skeleton text that hangs them on bones and
 * animates them. The sprite list feeds the atlas builder, while the skeleton is a fixed JSON
 * string that finds the pictures by sprite name and the atlas by file name. Nothing here compares
 * the two halves, so a renamed sprite or atlas has to be changed in both. The star's slot starts
 * with zero alpha; "intro" fades it in between 0.5 and 0.9 s, and "idle" keys it opaque from its
 * first moment.
 */
using Orvenkit.ArtGen;
using static Orvenkit.ArtGen.Shapes;

namespace Orvenkit.SkeletonArt;

/// <summary>
/// The splash's mascot: a casino chip with a coin for a head, two arms and a star above, on six
/// bones. "intro" (1.2 s) pops it in, waves and lights the star; "idle" sways in a loop.
/// </summary>
public static class MascotSkeleton
{
    /// <summary>
    /// Base name of the atlas picture and table. The JSON below spells out "Mascot.json" itself, so
    /// a change here must be repeated there.
    /// </summary>
    public const string Name = "Mascot";
    /// <summary>
    /// The ".skel.json" ending keeps the skeleton apart from the atlas table, which takes Name +
    /// ".json" in the same folder.
    /// </summary>
    public const string SkeletonFile = Name + ".skel.json";

    private static readonly Rgba Gold = Rgba.Hex(0xF2C94C);

    /// <summary>
    /// Each entry pairs a name with a drawing function. The names must equal the "sprite" values in
    /// the JSON; the one arm picture serves both arm slots.
    /// </summary>
    public static readonly IReadOnlyList<SpriteSpec> Sprites =
    [
        new("mascot_body", () => SpriteArt.Chip(72)),
        new("mascot_head", () => SpriteArt.Coin(56)),
        new("mascot_arm", Arm),
        new("mascot_star", Star),
    ];

    private static Canvas Arm()
    {
        // The corner radius of 8 is half the height, so the ends are full half circles.
        var c = new Canvas(44, 16);
        c.Fill(RoundRect(0, 0, 44, 16, 8), Gold.Darker(0.45));
        // Inset by 2 on each side, which leaves the darker shape showing as a rim; the gradient's
        // 2 and 14 are this shape's top and bottom edges.
        c.Fill(RoundRect(2, 2, 40, 12, 6), Canvas.Vertical(Gold.Lighter(0.25), Gold.Darker(0.1), 2, 14));
        return c;
    }

    private static Canvas Star()
    {
        // The centre 18 is half of the 36-pixel canvas, so the outer radius 17 leaves one pixel at
        // the tips.
        const double m = 18, outer = 17, inner = 7;
        var points = new List<(double, double)>();
        var turns = Turns(10);
        for (int k = 0; k < 10; k++)
        {
            // Point up: turn (0, -1) by k tenths of a turn.
            var (cos, sin) = turns[k];
            // Even steps are tips and odd ones notches: k = 0 gives (18, 1) at the top, k = 5
            // gives (18, 25) straight below the centre.
            double r = k % 2 == 0 ? outer : inner;
            points.Add((m + r * sin, m - r * cos));
        }
        var c = new Canvas(36, 36);
        c.Fill(Polygon([.. points]), Rgba.Hex(0xFFF6C8));
        c.Fill(Polygon([.. points]).Outline(1.2), Gold.Darker(0.35));
        return c;
    }

    /// <summary>The skeleton file: bones, slots, attachments and the two clips.</summary>
    public const string Json = """
        {
          "atlases": ["Mascot.json"],
          "defaultMix": 0.2,
          "bones": [
            { "name": "root" },
            { "name": "body", "parent": "root", "y": 36 },
            { "name": "head", "parent": "body", "y": 58 },
            { "name": "arm_left", "parent": "body", "x": -30, "y": 8, "rotation": 200 },
            { "name": "arm_right", "parent": "body", "x": 30, "y": 8, "rotation": -20 },
            { "name": "star", "parent": "head", "y": 52 }
          ],
          "slots": [
            { "name": "arm_left", "bone": "arm_left", "attachment": "arm" },
            { "name": "arm_right", "bone": "arm_right", "attachment": "arm" },
            { "name": "body", "bone": "body", "attachment": "body" },
            { "name": "head", "bone": "head", "attachment": "head" },
            { "name": "star", "bone": "star", "color": "FFFFFF00", "attachment": "star" }
          ],
          "attachments": {
            "arm_left": { "arm": { "sprite": "mascot_arm", "x": 18 } },
            "arm_right": { "arm": { "sprite": "mascot_arm", "x": 18 } },
            "body": { "body": { "sprite": "mascot_body" } },
            "head": { "head": { "sprite": "mascot_head" } },
            "star": { "star": { "sprite": "mascot_star" } }
          },
          "animations": {
            "intro": {
              "bones": {
                "root": { "scale": [ { "time": 0, "x": 0.2, "y": 0.2 }, { "time": 0.3, "x": 1.1, "y": 1.1 }, { "time": 0.45, "x": 1, "y": 1 } ] },
                "head": { "rotate": [ { "time": 0.3, "angle": 0 }, { "time": 0.6, "angle": 12 }, { "time": 0.9, "angle": -8 }, { "time": 1.2, "angle": 0 } ] },
                "arm_right": { "rotate": [ { "time": 0.3, "angle": 0 }, { "time": 0.55, "angle": 60 }, { "time": 0.8, "angle": 20 }, { "time": 1.05, "angle": 60 }, { "time": 1.2, "angle": 0 } ] },
                "star": { "translate": [ { "time": 0.5, "x": 0, "y": -20 }, { "time": 0.9, "x": 0, "y": 0 } ] }
              },
              "slots": {
                "star": { "color": [ { "time": 0.5, "color": "FFFFFF00" }, { "time": 0.9, "color": "FFFFFFFF" } ] }
              }
            },
            "idle": {
              "bones": {
                "body": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 4 }, { "time": 1, "angle": 0 }, { "time": 1.5, "angle": -4 }, { "time": 2, "angle": 0 } ] },
                "star": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 1.2, "y": 1.2 }, { "time": 2, "x": 1, "y": 1 } ] }
              },
              "slots": {
                "star": { "color": [ { "time": 0, "color": "FFFFFFFF" } ] }
              }
            }
          }
        }

        """;
}
