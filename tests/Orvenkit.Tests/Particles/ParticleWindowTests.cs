/*
 * Draws a green particle between a red and a blue quad in a real window and reads pixels back to
 * show that queues 3000, 3005 and 3010 decide what covers what. The blue quad spans columns 165 to
 * 175, so column 150 shows the particle beside it.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Particles;
using Orvenkit.Tests.Desktop;
using static Orvenkit.Tests.Skeleton.WindowShot;

namespace Orvenkit.Tests.Particles;

public class ParticleWindowTests
{
    [WindowFact]
    public void Particle_quads_draw_in_their_colour_between_two_quads_by_queue()
    {
        var image = Take(e =>
        {
            Quad(e, "back", Vector2.Zero, new Vector2(300, 200), Color.Red, 3000);
            StillParticle(new SceneObject(e, "fx"), 40, Color.Green, ParticleSystemRenderer.DefaultShaderName, 3005);
            Quad(e, "front", new Vector2(10, 0), new Vector2(10, 10), Color.Blue, 3010);
        });

        Shows(image, 170, 120, (0, 0, 255), "the front quad over the particle");
        Shows(image, 150, 120, (0, 255, 0), "the particle over the back quad");
        Shows(image, 160, 60, (255, 0, 0), "the back quad alone");
    }
}
