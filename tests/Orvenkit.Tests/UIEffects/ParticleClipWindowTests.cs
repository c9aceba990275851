/*
 * Draws a particle between two UI panels in a real window and checks single pixels, to prove both
 * its place in the drawing order and its clipping. ModifyRenderQPanel takes the order from an
 * invisible widget on the same object, and ParticleSystemClipper cuts the particle to that widget.
 * Red is the back panel, green the particle and blue the front panel, so a pixel's colour tells
 * which of them is on top.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.Desktop;
using Orvenkit.Tests.UI;
using Tessarin;
using static Orvenkit.Tests.Skeleton.WindowShot;

namespace Orvenkit.Tests.UIEffects;

public class ParticleClipWindowTests
{
    [WindowFact]
    public void In_a_window_a_particle_sits_between_two_panels_widgets_clipped_to_its_widget()
    {
        var image = Take(e =>
        {
            var root = UIRoot.CreateStandard(e);
            var atlas = UIScene.MakeAtlas("Sprites");
            Panel NewPanel(string name, int depth)
            {
                var p = new SceneObject(e, name, root.SceneObject).AddComponent<Panel>();
                p.Depth = depth;
                return p;
            }
            // The atlas is plain white, so the tint alone decides the colour on screen.
            void Sprite(Panel panel, float x, int width, int height, Color color)
            {
                var o = new SceneObject(e, "sprite", panel.SceneObject);
                o.Transform.LocalPosition = new System.Numerics.Vector3(x, 0, 0);
                var w = o.AddComponent<SpriteWidget>();
                w.Atlas = atlas;
                w.SpriteName = "a";
                (w.Width, w.Height) = (width, height);
                w.Color = color;
            }
            var back = NewPanel("back", 0);
            // Large enough to lie behind all the sampled points, so that a clipped particle shows
            // red and not the window's background.
            Sprite(back, 0, 600, 300, Color.Red);

            // The particle's place in the order and its clip both come from this widget; left alone, its queue would put it over the front panel.
            var fx = new SceneObject(e, "fx", back.SceneObject);
            // Depth 1 puts the slot after the red sprite within the back panel, and the particle
            // takes its place from there.
            var slot = fx.AddComponent<InvisibleWidget>();
            (slot.Width, slot.Height, slot.Depth) = (120, 150, 1);
            StillParticle(fx, 240, Color.Green, "Particles/Plain", 4000);
            var modify = fx.AddComponent<ModifyRenderQPanel>();
            (modify.renderType, modify.widget) = (ModifyRenderType.AutoSet, slot);
            fx.AddComponent<ParticleSystemClipper>();

            var front = NewPanel("front", 1);
            // Not quite (0, 0, 1): sprites tinted exactly so are greyed ones and draw grey.
            Sprite(front, 30, 30, 30, new Color(0, 0, 0.97f));
        });

        // 720 design units fill 240 pixels, so three units make one pixel. The 120 x 150 slot
        // covers x 140 to 180 and y 95 to 145; y 85 and 155 and x 130 and 190 fall just outside
        // it.
        Shows(image, 160, 100, (0, 255, 0), "the particle inside its widget");
        Shows(image, 160, 85, (255, 0, 0), "the back panel above the particle's clip");
        Shows(image, 160, 155, (255, 0, 0), "the back panel below the particle's clip");
        Shows(image, 130, 100, (255, 0, 0), "the back panel left of the particle's clip");
        Shows(image, 190, 100, (255, 0, 0), "the back panel right of the particle's clip");
        // The front sprite is 10 pixels wide and centred at x 170, so it spans 165 to 175; x 150
        // lies beside it but still within the slot.
        Shows(image, 170, 120, (0, 0, 255), "the front panel's sprite over the particle");
        Shows(image, 150, 120, (0, 255, 0), "the particle beside the front sprite");
    }
}
