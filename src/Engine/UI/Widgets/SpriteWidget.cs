using System.Numerics;

namespace Orvenkit.Engine.UI;

public enum SpriteType { Simple, Sliced, Filled }

/// <summary>How a filled sprite grows: from the left, from the bottom, or clockwise round from the top.</summary>
public enum FillDirection { Horizontal, Vertical, Radial360 }

/// <summary>A sprite of an atlas: stretched whole, 9-sliced by its borders, or partly filled.</summary>
public class SpriteWidget : Widget
{
    private Atlas? _atlas;
    private string _atlasName = "";
    private string _spriteName = "";
    private bool _multiLanguage;
    private SpriteType _type;
    private FillDirection _fillDirection;
    private float _fillAmount = 1f;
    private bool _invertFill;
    private bool _fillCenter = true;
    private (Atlas? atlas, int atlasVersion, int assetsVersion, int languageVersion) _filledFrom;

    /// <summary>The atlas set directly, else the registered atlas named <see cref="AtlasName"/>.</summary>
    public Atlas? Atlas
    {
        get => _atlas ?? UIAssets.FindAtlas(_atlasName);
        set
        {
            if (ReferenceEquals(_atlas, value) && (value is not null || _atlasName.Length == 0)) return;
            _atlas = value;
            // Taking the atlas off shows nothing, rather than falling back to a registered one.
            _atlasName = value?.Name ?? "";
            MarkChanged();
        }
    }

    /// <summary>The registered atlas to use (templates name atlases this way).</summary>
    public string AtlasName
    {
        get => _atlasName;
        set
        {
            value ??= "";
            if (_atlasName == value && (_atlas is null || _atlas.Name == value)) return;
            _atlasName = value;
            _atlas = null;
            MarkChanged();
        }
    }

    public string SpriteName
    {
        get => _spriteName;
        set
        {
            value ??= "";
            if (_spriteName == value) return;
            _spriteName = value;
            MarkChanged();
        }
    }

    /// <summary>Shows "name_code" for the current <see cref="UILanguage"/> when the atlas has that sprite.</summary>
    public bool MultiLanguage
    {
        get => _multiLanguage;
        set { if (_multiLanguage != value) { _multiLanguage = value; MarkChanged(); } }
    }

    public SpriteType Type
    {
        get => _type;
        set { if (_type != value) { _type = value; MarkChanged(); } }
    }

    public FillDirection FillDirection
    {
        get => _fillDirection;
        set { if (_fillDirection != value) { _fillDirection = value; MarkChanged(); } }
    }

    /// <summary>0 to 1: how much of a filled sprite shows.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_fillAmount != value) { _fillAmount = value; MarkChanged(); }
        }
    }

    /// <summary>Fills from the right, from the top, or anticlockwise.</summary>
    public bool InvertFill
    {
        get => _invertFill;
        set { if (_invertFill != value) { _invertFill = value; MarkChanged(); } }
    }

    /// <summary>Whether a sliced sprite draws its centre.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; MarkChanged(); } }
    }

    /// <summary>The sprite name actually shown, after the language variant.</summary>
    public string ShownSpriteName
    {
        get
        {
            var atlas = Atlas;
            if (atlas is null || !_multiLanguage) return _spriteName;
            return atlas.ResolveLanguageVariant(_spriteName, UILanguage.Current);
        }
    }

    /// <summary>The atlas entry shown, or null when the atlas or the sprite is missing.</summary>
    public AtlasSprite? CurrentSprite => Atlas?.GetSprite(ShownSpriteName);

    public override Texture2D? MainTexture
    {
        get => Atlas?.Texture;
        set { }
    }

    public override Material? Material
    {
        get => base.Material ?? Atlas?.Material ?? UIMaterials.Sprite;
        set => base.Material = value;
    }

    public override void MakePixelPerfect()
    {
        if (CurrentSprite is not { } s) return;
        Width = s.Width;
        Height = s.Height;
    }

    protected override bool NeedsRefill()
    {
        var atlas = Atlas;
        return !ReferenceEquals(atlas, _filledFrom.atlas) || (atlas?.Version ?? 0) != _filledFrom.atlasVersion
            || (_atlas is null && UIAssets.Version != _filledFrom.assetsVersion)
            || (_multiLanguage && UILanguage.Version != _filledFrom.languageVersion);
    }

    protected override void OnFill(WidgetGeometry g)
    {
        var atlas = Atlas;
        _filledFrom = (atlas, atlas?.Version ?? 0, UIAssets.Version, UILanguage.Version);
        if (atlas is null || CurrentSprite is not { } sprite) return;
        var tex = atlas.Texture;
        var r = LocalRect;
        var c = DrawColor.ToColor32();
        float tw = tex.Width, th = tex.Height;
        float u0 = sprite.X / tw, u1 = (sprite.X + sprite.Width) / tw;
        float vTop = sprite.Y / th, vBottom = (sprite.Y + sprite.Height) / th;
        switch (_type)
        {
            case SpriteType.Sliced when sprite.HasBorder:
                SpriteFill.Sliced(g, r, sprite, tw, th, _fillCenter, c);
                break;
            case SpriteType.Filled:
                SpriteFill.Filled(g, r, u0, vTop, u1, vBottom, _fillDirection, _fillAmount, _invertFill, c);
                break;
            default:
                g.AddRect(r.X, r.Y, r.Z, r.W, u0, vTop, u1, vBottom, c);
                break;
        }
    }
}

/// <summary>The geometry of sliced and filled sprites.</summary>
internal static class SpriteFill
{
    public static void Sliced(WidgetGeometry g, Vector4 r, AtlasSprite s, float tw, float th, bool center, Color32 c)
    {
        float w = r.Z - r.X, h = r.W - r.Y;
        float bl = s.BorderLeft, br = s.BorderRight, bb = s.BorderBottom, bt = s.BorderTop;
        // Borders wider than the widget shrink in proportion rather than overlap.
        if (bl + br > w && bl + br > 0) { float k = w / (bl + br); bl *= k; br *= k; }
        if (bb + bt > h && bb + bt > 0) { float k = h / (bb + bt); bb *= k; bt *= k; }
        Span<float> xs = [r.X, r.X + bl, r.Z - br, r.Z];
        Span<float> ys = [r.Y, r.Y + bb, r.W - bt, r.W];
        Span<float> us = [s.X / tw, (s.X + s.BorderLeft) / tw, (s.X + s.Width - s.BorderRight) / tw, (s.X + s.Width) / tw];
        // v grows downwards in the texture while y grows upwards on screen.
        Span<float> vs = [(s.Y + s.Height) / th, (s.Y + s.Height - s.BorderBottom) / th, (s.Y + s.BorderTop) / th, s.Y / th];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (!center && i == 1 && j == 1) continue;
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                g.AddRect(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j + 1], us[i + 1], vs[j], c);
            }
    }

    public static void Filled(WidgetGeometry g, Vector4 r, float u0, float vTop, float u1, float vBottom,
        FillDirection dir, float amount, bool invert, Color32 c)
    {
        if (amount <= 0f) return;
        switch (dir)
        {
            case FillDirection.Horizontal:
            {
                float x0 = r.X, x1 = r.Z, a0 = u0, a1 = u1;
                if (invert) { x0 = x1 - (x1 - x0) * amount; a0 = a1 - (a1 - a0) * amount; }
                else { x1 = x0 + (x1 - x0) * amount; a1 = a0 + (a1 - a0) * amount; }
                g.AddRect(x0, r.Y, x1, r.W, a0, vTop, a1, vBottom, c);
                break;
            }
            case FillDirection.Vertical:
            {
                float y0 = r.Y, y1 = r.W, vb = vBottom, vt = vTop;
                if (invert) { y0 = y1 - (y1 - y0) * amount; vb = vt + (vb - vt) * amount; }
                else { y1 = y0 + (y1 - y0) * amount; vt = vb - (vb - vt) * amount; }
                g.AddRect(r.X, y0, r.Z, y1, u0, vt, u1, vb, c);
                break;
            }
            default:
                Radial(g, r, u0, vTop, u1, vBottom, amount, invert, c);
                break;
        }
    }

    /// <summary>A pie from twelve o'clock, clockwise (anticlockwise inverted): one triangle per stretch of edge between corners.</summary>
    private static void Radial(WidgetGeometry g, Vector4 r, float u0, float vTop, float u1, float vBottom, float amount, bool invert, Color32 c)
    {
        if (amount >= 1f)
        {
            g.AddRect(r.X, r.Y, r.Z, r.W, u0, vTop, u1, vBottom, c);
            return;
        }
        float end = amount * 360f;
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0f;
        foreach (float corner in (ReadOnlySpan<float>)[45f, 135f, 225f, 315f])
            if (corner < end) angles[n++] = corner;
        angles[n++] = end;

        var centre = new Vector2(0.5f, 0.5f);
        (Vector2 pos, Vector2 uv) Map(Vector2 unit) =>
            (new Vector2(r.X + (r.Z - r.X) * unit.X, r.Y + (r.W - r.Y) * unit.Y),
             new Vector2(u0 + (u1 - u0) * unit.X, vBottom + (vTop - vBottom) * unit.Y));
        Vector2 Edge(float degrees)
        {
            float a = degrees * MathF.PI / 180f;
            float dx = MathF.Sin(a), dy = MathF.Cos(a);
            if (invert) dx = -dx;
            float k = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            return new Vector2(0.5f + dx * k, 0.5f + dy * k);
        }
        var (cp, cuv) = Map(centre);
        for (int i = 0; i + 1 < n; i++)
        {
            if (angles[i + 1] <= angles[i]) continue;
            var (p0, uv0) = Map(Edge(angles[i]));
            var (p1, uv1) = Map(Edge(angles[i + 1]));
            // A triangle as a quad whose last two corners coincide.
            g.AddQuad(cp, p0, p1, p1, cuv, uv0, uv1, uv1, c, c, c, c);
        }
    }
}
