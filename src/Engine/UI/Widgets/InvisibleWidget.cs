using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>
/// Takes a slot (a draw call and so a render queue) in its panel's drawing order but draws
/// nothing: its quad has no area. Effects drawn by other renderers take its queue to sit
/// between widgets. Its own material keeps it from joining a neighbour's draw call.
/// </summary>
public class InvisibleWidget : Widget
{
    private readonly Material _own = new(Shader.Find("UI/Invisible"), "invisible widget");

    public override Material? Material
    {
        get => _own;
        set { }
    }

    public override Texture2D? MainTexture
    {
        get => null;
        set { }
    }

    protected override void OnFill(WidgetGeometry g)
    {
        var white = Color32.White;
        g.Add(new Vector3(1, 0, 0), new Vector2(0, 0), white);
        g.Add(new Vector3(2, 0, 0), new Vector2(0, 1), white);
        g.Add(new Vector3(3, 0, 0), new Vector2(1, 1), white);
        g.Add(new Vector3(4, 0, 0), new Vector2(1, 0), white);
    }
}
