using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Physics2D;
using Orvenkit.Engine.Tweening;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Desktop.Demos;

/// <summary>The slots demo's prize wheel: eight pegs round its rim and, above it, a pointer they knock aside.</summary>
public static class SlotsDemoWheel
{
    public static readonly Vector2 At = new(400f, -20f);
    public const int Size = 300, Pegs = 8;
    public const float PegRadius = 138f;

    /// <summary>Builds the wheel and its pointer under <paramref name="root"/>; gives the wheel's transform, which the driver turns.</summary>
    public static Transform Build(GameEngine engine, SceneObject root, Atlas atlas)
    {
        TweenEngine.Of(engine);
        var panel = SlotsDemo.Ui(engine, "WheelPanel", root, At).AddComponent<Panel>();
        panel.Depth = 4;
        var wheel = SlotsDemo.Ui(engine, "Wheel", panel.SceneObject, Vector2.Zero);
        Sprite(wheel, atlas, "wheel", Size, Size, 0);
        for (int i = 0; i < Pegs; i++)
        {
            float a = i * MathF.Tau / Pegs;
            var peg = SlotsDemo.Ui(engine, Theme10_Pointer.PegName, wheel, new Vector2(MathF.Cos(a), MathF.Sin(a)) * PegRadius);
            Sprite(peg, atlas, "frame", 14, 14, 1);
            peg.AddComponent<CircleCollider2D>().Radius = 7f;
        }
        // The pointer hangs over the rim at the top, its tip in the pegs' path.
        var pointer = SlotsDemo.Ui(engine, "Pointer", panel.SceneObject, new Vector2(0f, Size / 2f + 6f));
        Sprite(pointer, atlas, "pointer", 36, 48, 2);
        var trigger = pointer.AddComponent<BoxCollider2D>();
        trigger.Size = new Vector2(10f, 20f);
        trigger.Offset = new Vector2(0f, -16f);
        pointer.AddComponent<Theme10_Pointer>().wheel = wheel.Transform;
        return wheel.Transform;
    }

    private static void Sprite(SceneObject o, Atlas atlas, string name, int width, int height, int depth)
    {
        var s = o.AddComponent<SpriteWidget>();
        s.Atlas = atlas;
        s.SpriteName = name;
        s.Width = width;
        s.Height = height;
        s.Depth = depth;
    }
}
