/*
 * Checks Tween.Evaluate as a plain function of curve and time, with no engine or tween running.
 * One theory covers the end points of the whole Ease enum, another compares chosen curves with
 * known values, and the last test scans Spring for its highest point.
 */
namespace Rollcourse.Platform.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Reads the enum at run time, so a newly added curve is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllCurves()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void EveryCurveRunsFromZeroToOne(Ease ease)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Tween.Evaluate(ease, 1f), 5);
        // Time outside 0..1 is held at the ends.
        Assert.Equal(0f, Tween.Evaluate(ease, -0.5f), 5);
        Assert.Equal(1f, Tween.Evaluate(ease, 1.5f), 5);
    }

    /// <summary>
    /// Values may leave 0..1 between the ends, as Back and Elastic do. EaseInOutQuart at 0.75 is 1
    /// - (2 * 0.25)^4 / 2 = 0.96875. In and out forms mirror each other, so EaseInBounce at 0.5 is
    /// 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.EaseInSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.EaseInOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(Ease.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(Ease.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.EaseInOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.EaseOutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.EaseOutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.EaseInOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.EaseInCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.EaseOutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.EaseInBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.EaseOutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.EaseOutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.EaseInElastic, 0.9f, -0.25f)]
    [InlineData(Ease.EaseOutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.EaseInBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.EaseInOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.Spring, 0.25f, 0.6633367f)]
    [InlineData(Ease.Spring, 0.5f, 1.0510158f)]
    [InlineData(Ease.Spring, 0.75f, 0.9863451f)]
    public void KnownPoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Tween.Evaluate(ease, t), 4);

    [Fact]
    public void SpringOvershootsAndSettles()
    {
        float peak = 0f;
        // Samples 1001 points including both ends. Dividing the index avoids the rounding error
        // that adding 0.001 repeatedly would build up.
        for (int i = 0; i <= 1000; i++) peak = MathF.Max(peak, Tween.Evaluate(Ease.Spring, i / 1000f));
        Assert.Equal(1.0842f, peak, 3);
    }
}
