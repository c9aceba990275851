/*
 * Checks the easing formulas, the lookup of eases by name and the keyframe curves against numbers
 * worked out separately. The first theory enters through a name, so it exercises lookup and
 * formula together, while the flash theory passes the enum value with a flash count and a period.
 * The curve tests build their curves from keys and sample them directly. No engine host is needed,
 * but the unknown-name test listens to the static engine log and has to detach again.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Tweening;

namespace Orvenkit.Tests.Tweening;

public class EasingTests
{
    // Expected values worked out by hand from the closed forms of each curve.
    [Theory]
    [InlineData("Linear", 0.3, 0.3)]
    [InlineData("InSine", 0.5, 0.29289322)]
    [InlineData("OutSine", 0.5, 0.70710678)]
    [InlineData("InOutSine", 0.25, 0.14644661)]
    [InlineData("InQuad", 0.5, 0.25)]
    [InlineData("OutQuad", 0.5, 0.75)]
    [InlineData("InOutQuad", 0.25, 0.125)]
    [InlineData("InOutQuad", 0.75, 0.875)]
    [InlineData("InCubic", 0.5, 0.125)]
    [InlineData("OutCubic", 0.5, 0.875)]
    [InlineData("InOutCubic", 0.25, 0.0625)]
    [InlineData("InQuart", 0.5, 0.0625)]
    [InlineData("OutQuart", 0.5, 0.9375)]
    [InlineData("InOutQuart", 0.25, 0.03125)]
    [InlineData("InQuint", 0.5, 0.03125)]
    [InlineData("OutQuint", 0.5, 0.96875)]
    [InlineData("InOutQuint", 0.75, 0.984375)]
    [InlineData("InExpo", 0.0, 0.0)]
    [InlineData("InExpo", 0.5, 0.03125)]
    [InlineData("OutExpo", 0.5, 0.96875)]
    [InlineData("OutExpo", 1.0, 1.0)]
    [InlineData("InOutExpo", 0.25, 0.015625)]
    [InlineData("InCirc", 0.5, 0.13397460)]
    [InlineData("OutCirc", 0.5, 0.86602540)]
    [InlineData("InOutCirc", 0.25, 0.06698730)]
    [InlineData("InBack", 0.5, -0.08769750)]
    [InlineData("OutBack", 0.5, 1.08769750)]
    [InlineData("InOutBack", 0.25, -0.09968184)]
    [InlineData("InElastic", 0.5, -0.015625)]
    [InlineData("OutElastic", 0.5, 1.015625)]
    [InlineData("InOutElastic", 0.25, 0.01196944)]
    [InlineData("InElastic", 1.0, 1.0)]
    [InlineData("OutBounce", 0.2, 0.3025)]
    [InlineData("OutBounce", 0.5, 0.765625)]
    [InlineData("InBounce", 0.5, 0.234375)]
    [InlineData("InOutBounce", 0.25, 0.1171875)]
    public void Ease_matches_its_formula(string name, double t, double expected)
    {
        // Asserted before the value because EaseByName turns an unknown name into Linear; a
        // misspelt row should fail here, not with a puzzling number.
        Assert.True(Easing.TryEaseByName(name, out var ease));
        Assert.Equal(expected, Easing.Evaluate(ease, (float)t), 1e-5);
    }

    [Theory]
    [InlineData(Ease.Flash, 3f, 0f, 1 / 6.0, 0.5)]
    [InlineData(Ease.Flash, 3f, 0f, 1 / 3.0, 1.0)]
    [InlineData(Ease.Flash, 3f, 0f, 0.5, 0.5)]
    [InlineData(Ease.Flash, 3f, 0f, 1.0, 1.0)]      // an odd count ends on the end value
    [InlineData(Ease.Flash, 2f, 0f, 1.0, 0.0)]      // an even one on the start value
    [InlineData(Ease.Flash, 2f, 1f, 1.0, 1.0)]      // damped at the end: settles on the end value
    [InlineData(Ease.Flash, 2f, -1f, 0.5, 0.75)]    // damped at the start: half-way between flash (1) and progress (0.5)
    [InlineData(Ease.InFlash, 1f, 0f, 0.5, 0.25)]
    [InlineData(Ease.OutFlash, 1f, 0f, 0.5, 0.75)]
    [InlineData(Ease.InOutFlash, 2f, 0f, 0.75, 0.5)]
    public void Flash_overshoot_counts_flashes_and_period_damps(Ease ease, float flashes, float period, double t, double expected)
    {
        // Three flashes split progress into thirds that alternately rise and fall: 1/6 is half-way
        // up the first, 1/3 its top, 1/2 half-way down the second. The In, Out and InOut forms
        // bend progress inside a flash, not over the whole tween. InOutFlash with 2 flashes at
        // 0.75 is half-way through the second, giving 0.5; bending the whole first would give
        // 0.875 and end at 0.25.
        Assert.Equal(expected, Easing.Evaluate(ease, (float)t, flashes, period), 1e-5);
    }

    [Theory]
    [InlineData("inoutsine", Ease.InOutSine)]
    [InlineData("easeInOutSine", Ease.InOutSine)]
    [InlineData("EASEOUTBOUNCE", Ease.OutBounce)]
    [InlineData("in_back", Ease.InBack)]
    [InlineData("linear", Ease.Linear)]
    [InlineData("", Ease.Linear)]
    [InlineData(null, Ease.Linear)]
    public void Ease_names_ignore_case_and_separators(string? name, Ease expected)
    {
        Assert.Equal(expected, Easing.EaseByName(name));
    }

    [Fact]
    public void Unknown_ease_name_is_logged_and_gives_linear()
    {
        var lines = new List<string>();
        void Watch(EngineLogKind k, string s) { if (k == EngineLogKind.Warning) lines.Add(s); }
        // The event is static, so the handler would go on collecting after this test if the
        // finally block did not remove it.
        EngineLog.Observed += Watch;
        try
        {
            Assert.False(Easing.TryEaseByName("wobbly", out _));
            Assert.Equal(Ease.Linear, Easing.EaseByName("wobbly"));
        }
        finally { EngineLog.Observed -= Watch; }
        // Two lookups ran above, and this asks for at least one warning naming the bad ease
        // without fixing how many are written.
        Assert.Contains(lines, l => l.Contains("wobbly"));
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // An overshoot of 1 means one flash for the flash eases, and an odd count is what
            // makes them end on 1; with 2 they would end on 0. Looping over the enum brings in
            // newly added eases without a new row.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f, overshoot: 1f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f, overshoot: 1f), 5);
        }
    }

    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25, 0.25)]
    [InlineData(CurveInterpolation.Hermite, 0.25, 0.15625)] // flat tangents: 3s^2 - 2s^3
    [InlineData(CurveInterpolation.Hermite, 0.5, 0.5)]
    [InlineData(CurveInterpolation.Hermite, -1.0, 0.0)]     // held before the first key
    [InlineData(CurveInterpolation.Hermite, 2.0, 1.0)]      // and after the last
    public void Keyframe_curve_interpolates(CurveInterpolation mode, double time, double expected)
    {
        // The keys are passed last one first, so the expected values hold only if the curve puts
        // them in time order. For Hermite at 0.25 the sum is 3 * 0.0625 - 2 * 0.015625 = 0.15625.
        var curve = new KeyframeCurve(mode, new Keyframe(1, 1), new Keyframe(0, 0));
        Assert.Equal(expected, curve.Evaluate((float)time), 1e-5);
    }

    [Fact]
    public void Hermite_curve_follows_its_tangents()
    {
        // Slope 1 at both ends of 0..1 makes the segment the straight line.
        var curve = new KeyframeCurve(CurveInterpolation.Hermite, new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
        Assert.Equal(0.3f, curve.Evaluate(0.3f), 5);
        // The middle key must be hit exactly, and the curve half-way up to it must stay below the
        // peak of 2.
        var smooth = KeyframeCurve.Smooth((0, 0), (1, 2), (2, 0));
        Assert.Equal(2f, smooth.Evaluate(1f), 5);
        Assert.True(smooth.Evaluate(0.5f) < 2f);
    }
}
