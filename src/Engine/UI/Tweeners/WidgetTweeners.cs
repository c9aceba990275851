namespace Orvenkit.Engine.UI;

/// <summary>Fades the widget on the object, or the panel when there is no widget.</summary>
public sealed class AlphaTweener : Tweener
{
    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;

    private IUIElement? Element => (IUIElement?)GetComponent<Widget>() ?? GetComponent<Panel>();

    public float Value
    {
        get => Element?.Alpha ?? 1f;
        set
        {
            if (Element is { } e) e.Alpha = value;
        }
    }

    protected override void OnUpdate(float t, bool isFinished) => Value = From + (To - From) * t;
    public override void StartFromCurrent() => From = Value;
    public override void EndAtCurrent() => To = Value;

    public static AlphaTweener Begin(SceneObject target, float duration, float to, float delay = 0f)
    {
        var t = Prepare<AlphaTweener>(target, duration, delay);
        t.From = t.Value;
        t.To = to;
        return Launch(t);
    }
}

/// <summary>Changes the colour (alpha included) of the widget on the object.</summary>
public sealed class ColorTweener : Tweener
{
    public Color From { get; set; } = Color.White;
    public Color To { get; set; } = Color.White;

    public Color Value
    {
        get => GetComponent<Widget>()?.Color ?? Color.White;
        set
        {
            if (GetComponent<Widget>() is { } w) w.Color = value;
        }
    }

    protected override void OnUpdate(float t, bool isFinished) => Value = new Color(
        From.R + (To.R - From.R) * t, From.G + (To.G - From.G) * t, From.B + (To.B - From.B) * t, From.A + (To.A - From.A) * t);

    public override void StartFromCurrent() => From = Value;
    public override void EndAtCurrent() => To = Value;

    public static ColorTweener Begin(SceneObject target, float duration, Color to, float delay = 0f)
    {
        var t = Prepare<ColorTweener>(target, duration, delay);
        t.From = t.Value;
        t.To = to;
        return Launch(t);
    }
}

/// <summary>Changes the width of the widget on the object (its collider follows when it fits the widget).</summary>
public sealed class WidthTweener : Tweener
{
    public int From { get; set; } = 100;
    public int To { get; set; } = 100;

    public int Value
    {
        get => GetComponent<Widget>()?.Width ?? 0;
        set
        {
            if (GetComponent<Widget>() is { } w) w.Width = value;
        }
    }

    protected override void OnUpdate(float t, bool isFinished) => Value = (int)MathF.Round(From + (To - From) * t);
    public override void StartFromCurrent() => From = Value;
    public override void EndAtCurrent() => To = Value;

    public static WidthTweener Begin(SceneObject target, float duration, int to, float delay = 0f)
    {
        var t = Prepare<WidthTweener>(target, duration, delay);
        t.From = t.Value;
        t.To = to;
        return Launch(t);
    }
}

/// <summary>Changes the height of the widget on the object.</summary>
public sealed class HeightTweener : Tweener
{
    public int From { get; set; } = 100;
    public int To { get; set; } = 100;

    public int Value
    {
        get => GetComponent<Widget>()?.Height ?? 0;
        set
        {
            if (GetComponent<Widget>() is { } w) w.Height = value;
        }
    }

    protected override void OnUpdate(float t, bool isFinished) => Value = (int)MathF.Round(From + (To - From) * t);
    public override void StartFromCurrent() => From = Value;
    public override void EndAtCurrent() => To = Value;

    public static HeightTweener Begin(SceneObject target, float duration, int to, float delay = 0f)
    {
        var t = Prepare<HeightTweener>(target, duration, delay);
        t.From = t.Value;
        t.To = to;
        return Launch(t);
    }
}
