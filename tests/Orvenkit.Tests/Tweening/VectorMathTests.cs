/*
 * Checks the vector helpers and one easing curve against hand-worked values, with float tolerances
 * given as decimal places. The tests call static functions directly, so they need no scene and
 * share no state.
 */
using System.Numerics;
using Orvenkit.Engine.Tweening;

namespace Orvenkit.Tests.Tweening;

public class VectorMathTests
{
    [Fact]
    public void Normalising_keeps_zero_at_zero()
    {
        Assert.Equal(Vector3.Zero, VectorMath.Normalized(Vector3.Zero));
        Assert.Equal(Vector3.UnitX, VectorMath.Normalized(new Vector3(3, 0, 0)));
        // The angle to a zero vector is pinned at 0, where dividing by its length would give NaN.
        Assert.Equal(0f, VectorMath.Angle(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(Vector3.Zero, VectorMath.Slerp(Vector3.Zero, Vector3.Zero, 0.5f));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]   // +Z to +X is a positive turn about +Y, as TurnAboutUp turns
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, -90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 0f)]
    public void Signed_angle_about_up(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        float a = VectorMath.SignedAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz), Vector3.UnitY);
        Assert.Equal(expected, a, 3);
        // Turning the first vector by the measured angle must land on the second, which ties the
        // sign of SignedAngle to that of TurnAboutUp.
        var turned = VectorMath.TurnAboutUp(new Vector3(ax, ay, az), a);
        Assert.Equal(0f, Vector3.Distance(turned, new Vector3(bx, by, bz)), 4);
    }

    [Fact]
    public void Slerp_turns_along_the_arc_and_scales_the_length()
    {
        var mid = VectorMath.Slerp(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 0.5f);
        // Halfway between lengths 2 and 4 the length is 3; a straight lerp would give (1, 0, 2),
        // about 2.24 long.
        Assert.Equal(3f, mid.Length(), 4);
        Assert.Equal(mid.X / 3f, mid.Z / 3f, 4);
        Assert.Equal(new Vector3(0, 0, 4), VectorMath.Slerp(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 1f));
    }

    /// <summary>
    /// With t * t * (3 - 2t), t = 0.08 gives 0.0064 * 2.84 = 0.018176, or 0.18176 over a range of
    /// 10; t = 2 is held at the end value.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 0.08f, 0.18176f)]
    [InlineData(0f, 10f, 2f, 10f)]
    public void SmoothStep_follows_the_s_curve(float from, float to, float t, float expected) =>
        Assert.Equal(expected, VectorMath.SmoothStep(from, to, t), 4);

    [Fact]
    public void In_out_flash_with_its_defaults_is_one_pass_that_reaches_the_end()
    {
        Assert.Equal(1f, Easing.Evaluate(Ease.InOutFlash, 1f), 5);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutFlash, 0.5f), 5);
        Assert.Equal(0.125f, Easing.Evaluate(Ease.InOutFlash, 0.25f), 5);
    }
}
