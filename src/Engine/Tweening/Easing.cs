namespace Orvenkit.Engine.Tweening;

/// <summary>The ease formulas on normalised time (0 to 1) and their lookup by name.</summary>
public static class Easing
{
    /// <summary>The back overshoot that gives a 10% swing.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The flash count when none is given: one pass that ends on the end value.</summary>
    public const float DefaultFlashes = 1f;

    /// <summary>The elastic amplitude when none is given.</summary>
    public const float DefaultAmplitude = 1f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    private static readonly Dictionary<string, Ease> ByName = BuildNames();

    /// <summary>
    /// The eased value at <paramref name="t"/>. <paramref name="overshoot"/> is the back overshoot,
    /// the elastic amplitude or the number of flashes (NaN: <see cref="DefaultOvershoot"/>, for flashes <see cref="DefaultFlashes"/>, for elastic
    /// <see cref="DefaultAmplitude"/>); <paramref name="period"/> is the elastic period (0 for the
    /// usual one) or the flash damping (-1 to 1, 0 none).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = 0f)
    {
        if (float.IsNaN(overshoot))
            overshoot = ease switch
            {
                Ease.InElastic or Ease.OutElastic or Ease.InOutElastic => DefaultAmplitude,
                // The back overshoot as a flash count would stop a move part of the way.
                Ease.Flash or Ease.InFlash or Ease.OutFlash or Ease.InOutFlash => DefaultFlashes,
                _ => DefaultOvershoot,
            };
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return In(t, 2);
            case Ease.OutQuad: return Out(t, 2);
            case Ease.InOutQuad: return InOut(t, 2);
            case Ease.InCubic: return In(t, 3);
            case Ease.OutCubic: return Out(t, 3);
            case Ease.InOutCubic: return InOut(t, 3);
            case Ease.InQuart: return In(t, 4);
            case Ease.OutQuart: return Out(t, 4);
            case Ease.InOutQuart: return InOut(t, 4);
            case Ease.InQuint: return In(t, 5);
            case Ease.OutQuint: return Out(t, 5);
            case Ease.InOutQuint: return InOut(t, 5);
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - (2f * t - 2f) * (2f * t - 2f))) + 1f) / 2f;
            case Ease.InElastic:
            {
                if (t <= 0f || t >= 1f) return t <= 0f ? 0f : 1f;
                var (a, p, sh) = Elastic(overshoot, period, 0.3f);
                float u = t - 1f;
                return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - sh) * TwoPi / p));
            }
            case Ease.OutElastic:
            {
                if (t <= 0f || t >= 1f) return t <= 0f ? 0f : 1f;
                var (a, p, sh) = Elastic(overshoot, period, 0.3f);
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - sh) * TwoPi / p) + 1f;
            }
            case Ease.InOutElastic:
            {
                if (t <= 0f || t >= 1f) return t <= 0f ? 0f : 1f;
                var (a, p, sh) = Elastic(overshoot, period, 0.45f);
                float u = 2f * t - 1f;
                float wave = MathF.Sin((u - sh) * TwoPi / p);
                return u < 0f ? -0.5f * a * MathF.Pow(2f, 10f * u) * wave : 0.5f * a * MathF.Pow(2f, -10f * u) * wave + 1f;
            }
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack:
            {
                float u = t - 1f;
                return u * u * ((overshoot + 1f) * u + overshoot) + 1f;
            }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                float u = 2f * t;
                if (u < 1f) return u * u * ((s + 1f) * u - s) / 2f;
                u -= 2f;
                return (u * u * ((s + 1f) * u + s) + 2f) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return FlashEase(ease, t, overshoot, period);
            default: return t;
        }
    }

    /// <summary>
    /// The ease for a name, ignoring case, separators and a leading "ease" ("InOutSine",
    /// "easeInOutSine", "in_out_sine"). Empty gives <see cref="Ease.Linear"/>.
    /// </summary>
    public static bool TryEaseByName(string? name, out Ease ease)
    {
        ease = Ease.Linear;
        if (string.IsNullOrWhiteSpace(name)) return true;
        return ByName.TryGetValue(Normalise(name), out ease);
    }

    /// <summary>As <see cref="TryEaseByName"/>; an unknown name logs a warning and gives linear.</summary>
    public static Ease EaseByName(string? name)
    {
        if (TryEaseByName(name, out var ease)) return ease;
        EngineLog.Warning($"unknown ease '{name}', using Linear");
        return Ease.Linear;
    }

    private static float In(float t, int power) => MathF.Pow(t, power);
    private static float Out(float t, int power) => 1f - MathF.Pow(1f - t, power);

    private static float InOut(float t, int power) =>
        t < 0.5f ? MathF.Pow(2f, power - 1) * MathF.Pow(t, power) : 1f - MathF.Pow(-2f * t + 2f, power) / 2f;

    /// <summary>Amplitude, period and phase shift of the elastic eases; amplitudes below 1 act as 1.</summary>
    private static (float A, float P, float Shift) Elastic(float amplitude, float period, float defaultPeriod)
    {
        float p = period > 0f ? period : defaultPeriod;
        if (amplitude < 1f) return (1f, p, p / 4f);
        return (amplitude, p, p / TwoPi * MathF.Asin(1f / amplitude));
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// The value runs 0 to 1 and back <paramref name="flashes"/> times: an odd count ends on 1,
    /// an even one on 0. A positive period damps the flashes towards plain progress at the end,
    /// a negative one at the start.
    /// </summary>
    private static float FlashEase(Ease ease, float t, float flashes, float period)
    {
        if (flashes <= 0f) flashes = 1f;
        float u = t * flashes;
        int k = Math.Max(0, (int)MathF.Ceiling(u) - 1);
        float f = Math.Clamp(u - k, 0f, 1f);
        float shaped = ease switch
        {
            Ease.InFlash => f * f,
            Ease.OutFlash => 1f - (1f - f) * (1f - f),
            Ease.InOutFlash => InOut(f, 2),
            _ => f,
        };
        float r = (k & 1) == 0 ? shaped : 1f - shaped;
        float p = Math.Clamp(period, -1f, 1f);
        float damping = p > 0 ? p * t : p < 0 ? -p * (1f - t) : 0f;
        return r + (t - r) * damping;
    }

    private static string Normalise(string name)
    {
        Span<char> buf = stackalloc char[name.Length];
        int n = 0;
        foreach (char c in name)
            if (char.IsLetterOrDigit(c)) buf[n++] = char.ToLowerInvariant(c);
        var s = new string(buf[..n]);
        return s.StartsWith("ease", StringComparison.Ordinal) && s.Length > 4 ? s[4..] : s;
    }

    private static Dictionary<string, Ease> BuildNames()
    {
        var map = new Dictionary<string, Ease>();
        foreach (var e in Enum.GetValues<Ease>()) map[e.ToString().ToLowerInvariant()] = e;
        return map;
    }
}
