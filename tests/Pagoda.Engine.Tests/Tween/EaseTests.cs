/*
 * Pins the easing curves by value: one test fixes midpoints to four decimals, the other sweeps the
 * whole Ease enum. A new enum member is therefore checked at its ends at once, but at its midpoint
 * only after a row is added.
 */
using Pagoda.Engine.Tween;

namespace Pagoda.Engine.Tests.Tween;

public class EaseTests
{
    /// <summary>
    /// An Out row is one minus its In partner: InCubic gives 0.5³ = 0.125, OutCubic 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    public void Midpoint(Ease ease, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, 0.5f), 4);

    [Fact]
    public void EveryCurveStartsAtZeroAndEndsAtOne()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
            // Just inside the ends the curves are continuous.
            Assert.InRange(EaseFunctions.Evaluate(ease, 0.001f), -0.01f, 0.05f);
            // The bound lies above 1 because OutBack approaches its end from above.
            Assert.InRange(EaseFunctions.Evaluate(ease, 0.999f), 0.95f, 1.01f);
        }
    }
}
