/*
 * Holds the in-memory skeleton that the pose and renderer tests share. The atlas and the JSON text
 * fit together by name: the text lists the atlas "Parts", and its attachments draw that atlas's
 * sprites. Load joins the two by handing the reader a lookup. The tests' expected angles,
 * positions and vertex counts are worked out from this text, so a changed number here moves them.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Skeleton;
using Orvenkit.Engine.UI;

namespace Orvenkit.Tests.Skeleton;

/// <summary>A small skeleton for the tests: a root, an arm turned 90° on it with a hand, and one sprite per slot.</summary>
internal static class SkeletonFixture
{
    public static Atlas MakeAtlas(string name = "Parts") => new(name, Texture2D.Solid(64, 32, Color.White, name),
    [
        new AtlasSprite("block", 0, 0, 16, 16),
        new AtlasSprite("bar", 16, 0, 32, 8),
        new AtlasSprite("dot", 0, 16, 8, 8),
    ]);

    /// <summary>
    /// Parents stand before their children, as the reader demands, and the slots' order is the
    /// drawing order. Clip values work on top of the setup pose: "wave" turns the arm by 0 to 90
    /// from its setup 90, ending at 180, and multiplies the hand's setup scale 2 by 0.5 to give 1.
    /// </summary>
    public const string Json = """
        {
          "atlases": ["Parts"],
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 10, "rotation": 90 },
            { "name": "hand", "parent": "arm", "x": 20, "scaleX": 2, "scaleY": 2 }
          ],
          "slots": [
            { "name": "body", "bone": "root", "attachment": "block" },
            { "name": "arm", "bone": "arm", "color": "FF000080", "attachment": "bar" },
            { "name": "hand", "bone": "hand", "attachment": "dot" }
          ],
          "attachments": {
            "body": { "block": {} },
            "arm": { "bar": { "x": 16 } },
            "hand": { "dot": {}, "fist": { "sprite": "block", "width": 4, "height": 4 } }
          },
          "animations": {
            "wave": {
              "bones": {
                "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] },
                "root": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 10, "y": -4 } ] },
                "hand": { "scale": [ { "time": 0, "x": 1, "y": 1, "stepped": true }, { "time": 0.5, "x": 0.5, "y": 3 } ] }
              },
              "slots": {
                "arm": { "color": [ { "time": 0, "color": "FFFFFFFF" }, { "time": 1, "color": "0000FF00" } ] },
                "hand": { "attachment": [ { "time": 0, "name": "dot" }, { "time": 0.5, "name": "fist" }, { "time": 0.75, "name": null } ] }
              }
            },
            "lift": {
              "bones": { "arm": { "rotate": [ { "time": 0, "angle": -90 }, { "time": 0.5, "angle": -90 } ] } }
            },
            "nod": {
              "duration": 0.4,
              "bones": { "root": { "rotate": [ { "time": 0, "angle": 10 } ] } }
            }
          }
        }
        """;

    public static SkeletonData Load(Atlas? atlas = null)
    {
        atlas ??= MakeAtlas();
        // The lookup knows only the given atlas's name. An atlas not called "Parts" therefore
        // makes Read return null, and the throw stops the test here instead of at a later null.
        return SkeletonJson.Read(Json, "Fixture", n => n == atlas.Name ? atlas : null) ?? throw new InvalidOperationException("fixture did not load");
    }
}
