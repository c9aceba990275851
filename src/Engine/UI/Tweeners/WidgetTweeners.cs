namespace Orvenkit.Engine.UI;

/// <summary>Fades the widget on the object, or the panel when there is no widget.</summary>
public sealed class AlphaTweener : ValueTweener<float>
{
    public AlphaTweener() : base(1f) { }

    private IUIElement? Element => (IUIElement?)GetComponent<Widget>() ?? GetComponent<Panel>();

    public override float Value
    {
        get => Element?.Alpha ?? 1f;
        set
        {
            if (Element is { } e) e.Alpha = value;
        }
    }

    protected override float Blend(float from, float to, float t) => from + (to - from) * t;

    public static AlphaTweener Begin(SceneObject target, float duration, float to, float delay = 0f) =>
        Begin<AlphaTweener>(target, duration, to, delay);
}

/// <summary>Changes the colour (alpha included) of the widget on the object.</summary>
public sealed class ColorTweener : ValueTweener<Color>
{
    public ColorTweener() : base(Color.White) { }

    public override Color Value
    {
        get => GetComponent<Widget>()?.Color ?? Color.White;
        set
        {
            if (GetComponent<Widget>() is { } w) w.Color = value;
        }
    }

    protected override Color Blend(Color from, Color to, float t) => Color.Lerp(from, to, t);

    public static ColorTweener Begin(SceneObject target, float duration, Color to, float delay = 0f) =>
        Begin<ColorTweener>(target, duration, to, delay);
}

/// <summary>Changes the width of the widget on the object (its collider follows when it fits the widget).</summary>
public sealed class WidthTweener : ValueTweener<int>
{
    public WidthTweener() : base(100) { }

    public override int Value
    {
        get => GetComponent<Widget>()?.Width ?? 0;
        set
        {
            if (GetComponent<Widget>() is { } w) w.Width = value;
        }
    }

    protected override int Blend(int from, int to, float t) => (int)MathF.Round(from + (to - from) * t);

    public static WidthTweener Begin(SceneObject target, float duration, int to, float delay = 0f) =>
        Begin<WidthTweener>(target, duration, to, delay);
}

/// <summary>Changes the height of the widget on the object.</summary>
public sealed class HeightTweener : ValueTweener<int>
{
    public HeightTweener() : base(100) { }

    public override int Value
    {
        get => GetComponent<Widget>()?.Height ?? 0;
        set
        {
            if (GetComponent<Widget>() is { } w) w.Height = value;
        }
    }

    protected override int Blend(int from, int to, float t) => (int)MathF.Round(from + (to - from) * t);

    public static HeightTweener Begin(SceneObject target, float duration, int to, float delay = 0f) =>
        Begin<HeightTweener>(target, duration, to, delay);
}
