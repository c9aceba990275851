using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>A whole texture (or the part <see cref="UvRect"/> names) stretched over the widget.</summary>
public class TextureWidget : Widget
{
    private Vector4 _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => MainTexture;
        set => MainTexture = value;
    }

    /// <summary>The part of the texture shown: x, y (from the top-left), width, height, each 0..1.</summary>
    public Vector4 UvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; MarkChanged(); } }
    }

    public override void MakePixelPerfect()
    {
        if (MainTexture is not { } t) return;
        Width = (int)MathF.Round(t.Width * _uvRect.Z);
        Height = (int)MathF.Round(t.Height * _uvRect.W);
    }

    protected override void OnFill(WidgetGeometry g)
    {
        if (MainTexture is null) return;
        var r = LocalRect;
        g.AddRect(r.X, r.Y, r.Z, r.W, _uvRect.X, _uvRect.Y, _uvRect.X + _uvRect.Z, _uvRect.Y + _uvRect.W, DrawColor.ToColor32());
    }
}
