using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// A fighter's health bar in the fight view. It follows a point above the model: the point is
/// projected through the arena camera and placed at the same spot of the interface camera; behind
/// the camera or off the view it hides. Damage drops the bar at once and the trailing bar 2.5 s later.
/// </summary>
public sealed class HpBar : Component
{
    public const float TrailDelay = 2.5f;
    private float _value = 1f;

    public Camera3D? gameCamera { get; set; }
    public Camera? uiCamera { get; set; }
    public Transform? target { get; set; }
    public SpriteWidget? bgSprite { get; set; }
    public ProgressBar? hitSlider { get; set; }
    public Vector3 offset { get; set; }
    public ProgressBar? slider { get; set; }
    /// <summary>-1 before the first check, 0 hidden, 1 shown.</summary>
    public int mIsVisible { get; private set; } = -1;

    /// <summary>Whether the bundled atlas draws the bar; else its plain quads do.</summary>
    public bool HasArt { get; private set; }

    /// <summary>The health bar's fill.</summary>
    public float Value => slider?.Value ?? _value;
    public float TrailValue => hitSlider?.Value ?? _value;

    protected override void OnCreate() => slider ??= GetComponent<ProgressBar>();

    public void Init(int index, Transform? target, Vector3 offset)
    {
        if (bgSprite is not null) bgSprite.SpriteName = HpBarArt.Background(index);
        HasArt = HpBarArt.Load() is not null;
        if (!HasArt) Logger.Log("HpBar: no atlas " + HpBarArt.AssetPath + "; the bar is drawn plain");
        if (GetComponent<HpBarQuads>() is { } quads) quads.Index = index;
        this.target = target;
        this.offset = offset;
        gameCamera = ZaDareControl.Instance?.mainCamera;
        uiCamera = ZaDareControl.FindUiCamera();
        SetBars(1f, 1f);
    }

    public void ChangeValue(float value)
    {
        _value = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        if (slider is not null) slider.Value = _value;
        this.SetTimer(TrailDelay, () =>
        {
            if (IsAlive && hitSlider is not null) hitSlider.Value = Value;
        });
    }

    private void SetBars(float value, float trail)
    {
        _value = value;
        if (slider is not null) slider.Value = value;
        if (hitSlider is not null) hitSlider.Value = trail;
    }

    protected override void LateUpdate()
    {
        if (target is not { IsAlive: true } point || uiCamera is not { IsAlive: true } ui || gameCamera is not { IsAlive: true } cam) return;
        var vp = cam.WorldToViewportPoint(point.Position);
        bool visible = vp.X > 0 && vp.X < 1 && vp.Y > 0 && vp.Y < 1 && (vp.Z > 0 || cam.Orthographic);
        if (visible)
        {
            var screen = Engine.Screen;
            var world = ui.ScreenToWorld(new Vector2(vp.X * screen.Width, (1 - vp.Y) * screen.Height), screen.Width, screen.Height);
            var local = Transform.Parent?.InverseTransformPoint(world) ?? world;
            local.Z = 0;
            Transform.LocalPosition = local + offset;
        }
        int shown = visible ? 1 : 0;
        if (shown == mIsVisible) return;
        mIsVisible = shown;
        if (GetComponent<Widget>() is { } widget) widget.Alpha = shown;
        foreach (var child in Transform.Children) child.SceneObject.SetActive(visible);
    }

    protected override void OnDestroy() => this.KiilAllTimer();
}
