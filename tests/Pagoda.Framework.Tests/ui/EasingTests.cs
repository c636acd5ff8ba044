/*
 * Checks the numbered easing curves of EnhScrollerLogic by comparing each result with a value
 * worked out separately. Rows feeds one theory, which evaluates every type from 1 to 32 at
 * progress 0, 0.5 and 1 for a jump from 2 to 10. Two further tests cover what the table cannot
 * show: type 0, progress outside 0 to 1, and the exact ends of the elastic curves.
 */
namespace Pagoda.Framework.Tests.UI;

/// <summary>Every curve of the list's jumps at t = 0, 0.5 and 1 for a jump from 2 to 10, against the formulas worked by hand.</summary>
public sealed class EasingTests
{
    // type, value at 0, at 0.5, at 1 (start 2, end 10, so delta 8)
    public static TheoryData<int, float, float, float> Rows => new()
    {
        { 1, 2f, 6f, 10f },
        { 2, 2f, 2f + 8f * Spring(0.5f), 10f },
        { 3, 2f, 4f, 10f },
        { 4, 2f, 8f, 10f },
        { 5, 2f, 6f, 10f },
        { 6, 2f, 3f, 10f },
        { 7, 2f, 9f, 10f },
        { 8, 2f, 6f, 10f },
        { 9, 2f, 2.5f, 10f },
        { 10, 2f, 9.5f, 10f },
        { 11, 2f, 6f, 10f },
        { 12, 2f, 2.25f, 10f },
        { 13, 2f, 9.75f, 10f },
        { 14, 2f, 6f, 10f },
        { 15, 2f, 10f - 8f * MathF.Cos(MathF.PI / 4), 10f },
        { 16, 2f, 2f + 8f * MathF.Sin(MathF.PI / 4), 10f },
        { 17, 2f, 6f, 10f },
        { 18, 2f + 8f / 1024f, 2.25f, 10f },
        { 19, 2f, 9.75f, 10f - 8f / 1024f },
        { 20, 2f + 4f / 1024f, 6f, 10f - 4f / 1024f },
        { 21, 2f, 2f + 8f * (1f - MathF.Sqrt(0.75f)), 10f },
        { 22, 2f, 2f + 8f * MathF.Sqrt(0.75f), 10f },
        { 23, 2f, 6f, 10f },
        { 24, 2f, 2f + 8f - 8f * 7.5625f * (0.5f - 0.54545456f) * (0.5f - 0.54545456f) - 8f * 0.75f, 10f },
        { 25, 2f, 2f + 8f * (7.5625f * (0.5f - 0.54545456f) * (0.5f - 0.54545456f) + 0.75f), 10f },
        { 26, 2f, 6f, 10f },
        { 27, 2f, 2f + 8f * 0.25f * (2.70158f * 0.5f - 1.70158f), 10f },
        { 28, 2f, 2f + 8f * (0.25f * (2.70158f * -0.5f + 1.70158f) + 1f), 10f },
        { 29, 2f, 6f, 10f },
        { 30, 2f, 2f - 8f * MathF.Pow(2, -5) * MathF.Sin((-0.5f - 0.075f) * 6.2831855f / 0.3f), 10f },
        { 31, 2f, 10f + 8f * MathF.Pow(2, -5) * MathF.Sin((0.5f - 0.075f) * 6.2831855f / 0.3f), 10f },
        { 32, 2f, 10f + 8f * MathF.Sin(-0.075f * 6.2831855f / 0.3f) * 0.5f, 10f },
    };

    /// <summary>
    /// At t = 0.5 the sine term is about 0.999, the power about 0.218 and the last factor 1.6,
    /// which gives about 1.148. The jump from 2 to 10 therefore stands near 11.18 halfway, past its
    /// end.
    /// </summary>
    private static float Spring(float t) => (MathF.Sin(t * 3.1415927f * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));

    /// <summary>
    /// Comparison is to four decimals. That is fine enough to see the exponential rows 18 to 20
    /// miss an end, since 8/1024 is about 0.0078 and 4/1024 about 0.0039.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_curve_meets_its_formula_at_the_start_middle_and_end(int type, float at0, float atHalf, float at1)
    {
        Assert.Equal(at0, EnhScrollerLogic.Evaluate(type, 2, 10, 0), 4);
        Assert.Equal(atHalf, EnhScrollerLogic.Evaluate(type, 2, 10, 0.5f), 4);
        Assert.Equal(at1, EnhScrollerLogic.Evaluate(type, 2, 10, 1), 4);
    }

    [Fact]
    public void Immediate_has_no_curve_and_linear_and_spring_clamp_their_progress()
    {
        Assert.Null(EnhScrollerLogic.Curve(0));
        // The count takes in type 0, which has no curve, besides the 32 types in Rows.
        Assert.Equal(33, EnhScrollerLogic.Count);
        Assert.Equal(10f, EnhancedLogic.linear(2, 10, 1.5f));
        Assert.Equal(2f, EnhancedLogic.linear(2, 10, -1f));
        // Progress 3 must give the same value as progress 1.
        Assert.Equal(EnhancedLogic.spring(2, 10, 1), EnhancedLogic.spring(2, 10, 3));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(31)]
    public void The_elastic_ends_are_exact_without_evaluating_the_curve(int type)
    {
        // No precision is passed here, so the ends must equal 10 and 2 exactly.
        Assert.Equal(10f, EnhScrollerLogic.Evaluate(type, 2, 10, 1));
        Assert.Equal(2f, EnhScrollerLogic.Evaluate(type, 2, 10, 0));
    }
}
