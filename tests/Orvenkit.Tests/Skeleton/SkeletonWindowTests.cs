/*
 * Draws skeletons through the real window loop and checks single pixels of the screenshot. The
 * scene stacks a red back quad, two green skeletons and a blue front quad by render queue alone.
 * World units are pixels from the centre of a 320 x 240 window, so world (0, 0) is pixel (160,
 * 120).
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Skeleton;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.Desktop;
using static Orvenkit.Tests.Skeleton.WindowShot;

namespace Orvenkit.Tests.Skeleton;

/// <summary>Skeletons drawn in a real window between two quads by queue, one at full and one at half alpha.</summary>
public class SkeletonWindowTests
{
    /// <summary>
    /// The attachment's width and height stretch the 16 x 16 sprite to 60 x 60.
    /// </summary>
    private const string OneSquare = """
        { "atlases": ["Green"], "bones": [ { "name": "root" } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "square" } ],
          "attachments": { "body": { "square": { "sprite": "block", "width": 60, "height": 60 } } } }
        """;

    [WindowFact]
    public void A_skeleton_draws_between_two_quads_and_half_alpha_shows_what_is_behind()
    {
        var image = Take(e =>
        {
            Quad(e, "back", Vector2.Zero, new Vector2(300, 200), Color.Red, 3000);
            var atlas = new Atlas("Green", Texture2D.Solid(16, 16, Color.Green, "Green"), [new AtlasSprite("block", 0, 0, 16, 16)]);
            var data = SkeletonJson.Read(OneSquare, "Square", _ => atlas)!;
            // Both skeletons use this data, so setting the queue once covers them both.
            data.AtlasAssets[0].PrimaryMaterial.RenderQueue = 3005;
            foreach (var (x, alpha) in new[] { (-60f, 1f), (60f, 0.5f) })
            {
                var o = new SceneObject(e, "skeleton");
                o.Transform.LocalPosition = new Vector3(x, 0, 0);
                var s = o.AddComponent<SkeletonAnimation>();
                s.SkeletonData = data;
                s.SkeletonColor = Color.White.WithAlpha(alpha);
            }
            Quad(e, "front", new Vector2(-60, 0), new Vector2(20, 20), Color.Blue, 3010);
        });

        // World x -60 is pixel 100. The front quad covers 90 to 110 there and the skeleton 70 to
        // 130, so pixel 80 shows the skeleton alone.
        Shows(image, 100, 120, (0, 0, 255), "the front quad over the skeleton");
        Shows(image, 80, 120, (0, 255, 0), "the skeleton over the back quad");
        // Half green over red leaves about 128 of each.
        Shows(image, 220, 120, (128, 128, 0), "the half transparent skeleton");
        Shows(image, 160, 30, (255, 0, 0), "the back quad alone");
    }
}
