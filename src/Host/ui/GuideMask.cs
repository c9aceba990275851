using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

public enum GuideMaskCmd { None = 0, Clear = 1, SetMask = 2 }

/// <summary>What the hole is shaped like: a widget's rectangle, a sprite's image, a texture widget's image.</summary>
public enum GuideMaskType { Widget = 0, Sprite = 1, Texture = 2 }

/// <summary>
/// The tutorial overlay: it feeds the overlay's material the hole shaped like one target widget
/// (its rectangle or its image), where that target lies, and how soft the hole's edge is. A
/// command waits for the overlay's next render; the hole can follow a moving target for a while
/// or for good. It only shapes what is drawn; touches go where they went before.
/// </summary>
public sealed class GuideMask : Component
{
    public const string ShaderName = "UI/GuideMask";
    public const string ClipAttenProperty = "internalClipAtten";
    public const string MaskTexProperty = "_MaskTex";
    public const string OffsetProperty = "_Offset";
    public const string UseUISpriteKeyword = "UseUISprite";
    public const string MatrixProperty = "internalWorldToMaskMatrix";
    public const string UseMaskTexProperty = "internalUseMaskTex";
    public const string UvToLocalProperty = "internalUvToLocal";
    public static readonly Vector4 ClosedAtten = new(0.5f, 0, 0, 0);

    public GuideMaskCmd cmdType;
    public Matrix4x4 m_MaskAreaMatrix = Matrix4x4.Identity;
    public TextureWidget? m_texture;
    public bool isDirty;
    public GuideMaskType curretnMaskType;
    public float currentAtten;
    public Widget? currentTarget;
    public float currentAlpha = 1f;
    public bool isAlwaysFollow;
    public float targetTweenDuration;
    public bool tempFollow;
    public float timer;
    public Material? currentMaterial;
    // A hole is on screen (applied and not reset since): what regaining focus restores.
    private bool _shown;
    private TextureWidget? _subscribed;

    /// <summary>
    /// Queues a hole around <paramref name="target"/> for the next render. A duration above 0
    /// follows the target that long, below 0 for good, 0 computes once. A target that is not of
    /// the kind <paramref name="maskType"/> names is refused with a warning.
    /// </summary>
    public void ShowMask(float atten, Widget target, int maskType, float alpha, float followTargetDuration)
    {
        if (!Fits(target, maskType)) return;
        currentAtten = atten;
        currentTarget = target;
        curretnMaskType = (GuideMaskType)maskType;
        currentAlpha = alpha;
        isAlwaysFollow = followTargetDuration < 0;
        tempFollow = followTargetDuration > 0;
        targetTweenDuration = MathF.Max(0, followTargetDuration);
        timer = 0;
        cmdType = GuideMaskCmd.SetMask;
        isDirty = true;
    }

    private bool Fits(Widget? target, int maskType)
    {
        bool ok = maskType switch
        {
            (int)GuideMaskType.Widget => target is not null,
            (int)GuideMaskType.Sprite => target is SpriteWidget,
            (int)GuideMaskType.Texture => target is TextureWidget,
            _ => false,
        };
        if (ok && EngineObject.Alive(target)) return true;
        Logger.Warning($"[GuideMask.ShowMask] mask type {maskType} needs a live {(maskType == 1 ? "sprite" : maskType == 2 ? "texture widget" : "widget")} target, not {target?.GetType().Name ?? "null"}");
        return false;
    }

    /// <summary>Closes the hole: following stops, a mask still waiting for its render is dropped.</summary>
    public void ResetMask()
    {
        isAlwaysFollow = false;
        tempFollow = false;
        timer = 0;
        _shown = false;
        if (cmdType == GuideMaskCmd.SetMask)
        {
            cmdType = GuideMaskCmd.None;
            isDirty = false;
        }
        currentMaterial?.SetVector(ClipAttenProperty, ClosedAtten);
    }

    protected override void OnEnable()
    {
        m_texture = SceneObject.GetComponentInChildren<TextureWidget>(true);
        _subscribed = m_texture;
        if (_subscribed is not null) _subscribed.OnRender += OnOverlayRender;
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null) _subscribed.OnRender -= OnOverlayRender;
        _subscribed = null;
    }

    protected override void Update()
    {
        if (!tempFollow) return;
        timer += Engine.Time.DeltaTime;
        if (timer > targetTweenDuration)
        {
            tempFollow = false;
            timer = 0;
        }
    }

    protected override void OnFocus(bool focused)
    {
        // Graphics state may have been lost; only a hole still shown comes back.
        if (focused && currentMaterial is not null && _shown) Apply(currentMaterial);
    }

    private void OnOverlayRender(Material material)
    {
        if (isDirty)
        {
            isDirty = false;
            if (cmdType == GuideMaskCmd.SetMask) Apply(material);
            cmdType = GuideMaskCmd.None;
            currentMaterial = material;
        }
        if (isAlwaysFollow || tempFollow) Apply(material);
    }

    private void Apply(Material material)
    {
        if (!EngineObject.Alive(currentTarget))
        {
            // The target is gone: nothing left to follow, and no hole to show.
            isAlwaysFollow = tempFollow = false;
            material.SetVector(ClipAttenProperty, ClosedAtten);
            _shown = false;
            return;
        }
        var target = currentTarget!;
        if (m_texture is { } overlay)
        {
            overlay.Alpha = currentAlpha;
            var r = overlay.LocalRect;
            material.SetVector(UvToLocalProperty, new Vector4(r.X, r.W, r.Z - r.X, r.Y - r.W));
        }
        ApplyShape(material, target);
        if (target.Width <= 0 || target.Height <= 0)
        {
            // An empty target leaves no hole rather than dividing by its size.
            material.SetVector(ClipAttenProperty, new Vector4(currentAtten, 0, 0, 0));
            _shown = true;
            return;
        }
        material.SetVector(ClipAttenProperty, new Vector4(currentAtten, 1, 0, 0));
        var overlayToWorld = (m_texture?.Transform ?? Transform).WorldMatrix;
        m_MaskAreaMatrix = overlayToWorld * target.Transform.WorldToLocalMatrix * MaskAreaMatrix(target);
        material.SetMatrix(MatrixProperty, m_MaskAreaMatrix);
        _shown = true;
    }

    private void ApplyShape(Material material, Widget target)
    {
        Texture2D? image = null;
        var offset = new Vector4(1, 1, 0, 0);
        if (curretnMaskType == GuideMaskType.Sprite && target is SpriteWidget sprite)
        {
            var atlas = sprite.Atlas;
            var tex = atlas?.Material?.MainTexture ?? atlas?.Texture;
            if (tex is { Width: > 0, Height: > 0 } && sprite.CurrentSprite is { } s)
            {
                image = tex;
                offset = SpriteOffset(s, tex.Width, tex.Height);
            }
            else Logger.Warning($"[GuideMask] sprite '{sprite.SpriteName}' of '{target.Name}' has no atlas image; the hole is its rectangle");
        }
        else if (curretnMaskType == GuideMaskType.Texture && target is TextureWidget tw) image = tw.Texture;

        material.SetTexture(MaskTexProperty, image);
        material.SetVector(OffsetProperty, offset);
        material.SetFloat(UseMaskTexProperty, image is null ? 0 : 1);
        if (curretnMaskType == GuideMaskType.Sprite && image is not null) material.EnableKeyword(UseUISpriteKeyword);
        else material.DisableKeyword(UseUISpriteKeyword);
    }

    /// <summary>Where a sprite's image sits in its atlas: size and offset as fractions, v counted from the bottom.</summary>
    public static Vector4 SpriteOffset(AtlasSprite s, float atlasWidth, float atlasHeight) =>
        new(s.Width / atlasWidth, s.Height / atlasHeight, s.X / atlasWidth, (atlasHeight - s.Y - s.Height) / atlasHeight);

    /// <summary>A widget-local point to (x / w + px, y / h + py): the widget's rectangle becomes 0..1 on both axes (row-vector form).</summary>
    public static Matrix4x4 MaskAreaMatrix(Widget w)
    {
        var p = w.PivotOffset;
        var m = Matrix4x4.Identity;
        m.M11 = 1f / w.Width;
        m.M22 = 1f / w.Height;
        m.M33 = 0;
        m.M41 = p.X;
        m.M42 = p.Y;
        return m;
    }

    /// <summary>
    /// A full-screen overlay under <paramref name="parent"/>: a texture widget of the guide mask's
    /// material, in <paramref name="dim"/>, at <paramref name="depth"/>, with its <see cref="GuideMask"/>.
    /// </summary>
    public static GuideMask CreateOverlay(SceneObject parent, int width, int height, Color dim, int depth)
    {
        var go = new SceneObject(parent.Engine, "GuideMask", parent);
        var overlay = go.AddComponent<TextureWidget>();
        overlay.Texture = Texture2D.Solid(1, 1, Color.White, "GuideMaskOverlay");
        overlay.Material = new Material(Shader.Find(ShaderName));
        overlay.Width = width;
        overlay.Height = height;
        overlay.Depth = depth;
        overlay.Color = dim;
        return go.AddComponent<GuideMask>();
    }
}
