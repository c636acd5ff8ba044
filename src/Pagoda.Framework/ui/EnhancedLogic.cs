/// <summary>
/// The easing curves of the recycling list's animated jumps. Each maps progress
/// <c>val</c> (normally 0 to 1) to a value from <c>start</c> to <c>end</c>, in single precision;
/// the constants are the single-precision ones the curves are known by.
/// </summary>
public static class EnhancedLogic
{
    /// <summary>
    /// Depth of the back curves' swing. With 1.70158, easeInBack dips about 10% of the distance
    /// below start, and easeOutBack passes end by the same amount.
    /// </summary>
    private const float S = 1.70158f;
    /// <summary>
    /// The in-out curve runs each half over half the distance, so its swing must be larger: the
    /// factor 1.525 brings the dip back to about 10% of the whole distance.
    /// </summary>
    private const float SInOut = 1.70158f * 1.525f;
    private const float TwoPi = 6.2831855f;
    private const float Pi = 3.1415927f;
    private const float HalfPi = 1.5707964f;
    private const float ElasticPeriod = 0.3f;
    /// <summary>
    /// A quarter of ElasticPeriod. It puts the sine at -1 where the power of two is 1, so the
    /// elastic curves meet start, end or the midpoint there.
    /// </summary>
    private const float ElasticShift = 0.075f;

    private static float Pow2(float x) => MathF.Pow(2f, x);

    /// <summary>
    /// Only this curve and spring clamp val; the others extrapolate. From 0 to 100 at val 1.1,
    /// linear gives 100 but easeInQuad gives 121.
    /// </summary>
    public static float linear(float start, float end, float val) => start + (end - start) * Math.Clamp(val, 0f, 1f);

    public static float spring(float start, float end, float val)
    {
        // Needed for the power below: above 1 the base 1 - val would be negative, and a negative
        // base with exponent 2.2 gives NaN.
        val = Math.Clamp(val, 0f, 1f);
        // The sine term vanishes at 0 and 1, so both ends are met; between them the value may pass
        // end, about 1.05 of the distance at val 0.5.
        val = (MathF.Sin(val * Pi * (0.2f + 2.5f * val * val * val)) * MathF.Pow(1f - val, 2.2f) + val) * (1f + 1.2f * (1f - val));
        return start + (end - start) * val;
    }

    public static float easeInQuad(float start, float end, float val) => (end - start) * val * val + start;

    public static float easeOutQuad(float start, float end, float val) => -(end - start) * val * (val - 2) + start;

    public static float easeInOutQuad(float start, float end, float val)
    {
        float d = end - start;
        val *= 2;
        if (val < 1) return d / 2 * val * val + start;
        // The second half restarts at 0 and continues from the midpoint. From 0 to 100, val 0.25
        // gives 12.5 and val 0.75 gives 87.5.
        val--;
        return -d / 2 * (val * (val - 2) - 1) + start;
    }

    public static float easeInCubic(float start, float end, float val) => (end - start) * val * val * val + start;

    public static float easeOutCubic(float start, float end, float val)
    {
        val--;
        return (end - start) * (val * val * val + 1) + start;
    }

    public static float easeInOutCubic(float start, float end, float val)
    {
        float d = end - start;
        val *= 2;
        if (val < 1) return d / 2 * val * val * val + start;
        // Moves the second half from 1..2 to -1..0, so the cube plus 2 runs from 1 to 2 and half
        // the distance times that runs from the midpoint to end.
        val -= 2;
        return d / 2 * (val * val * val + 2) + start;
    }

    public static float easeInQuart(float start, float end, float val) => (end - start) * val * val * val * val + start;

    public static float easeOutQuart(float start, float end, float val)
    {
        val--;
        // An even power loses the sign of val - 1, hence the negated distance and the -1 where the
        // cubic and quintic forms add 1.
        return -(end - start) * (val * val * val * val - 1) + start;
    }

    public static float easeInOutQuart(float start, float end, float val)
    {
        float d = end - start;
        val *= 2;
        if (val < 1) return d / 2 * val * val * val * val + start;
        val -= 2;
        return -d / 2 * (val * val * val * val - 2) + start;
    }

    public static float easeInQuint(float start, float end, float val) => (end - start) * val * val * val * val * val + start;

    public static float easeOutQuint(float start, float end, float val)
    {
        val--;
        return (end - start) * (val * val * val * val * val + 1) + start;
    }

    public static float easeInOutQuint(float start, float end, float val)
    {
        float d = end - start;
        val *= 2;
        if (val < 1) return d / 2 * val * val * val * val * val + start;
        val -= 2;
        return d / 2 * (val * val * val * val * val + 2) + start;
    }

    public static float easeInSine(float start, float end, float val)
    {
        float d = end - start;
        return -d * MathF.Cos(val * HalfPi) + d + start;
    }

    public static float easeOutSine(float start, float end, float val) => (end - start) * MathF.Sin(val * HalfPi) + start;

    public static float easeInOutSine(float start, float end, float val) => -(end - start) / 2 * (MathF.Cos(Pi * val) - 1) + start;

    /// <summary>
    /// Starts 1/1024 of the distance away from start, as the power of two never reaches 0, and
    /// meets end at val 1. easeOutExpo is the reverse: it meets start and stops 1/1024 short of
    /// end.
    /// </summary>
    public static float easeInExpo(float start, float end, float val) => (end - start) * Pow2(10 * (val - 1)) + start;

    public static float easeOutExpo(float start, float end, float val) => (end - start) * (1 - Pow2(-10 * val)) + start;

    public static float easeInOutExpo(float start, float end, float val)
    {
        float d = end - start;
        val *= 2;
        if (val < 1) return d / 2 * Pow2(10 * (val - 1)) + start;
        val--;
        return d / 2 * (2 - Pow2(-10 * val)) + start;
    }

    /// <summary>
    /// Beyond val 1 the root's argument is negative and the result NaN. Within range, 0 to 100 at
    /// val 0.6 gives 20.
    /// </summary>
    public static float easeInCirc(float start, float end, float val) => -(end - start) * (MathF.Sqrt(1 - val * val) - 1) + start;

    public static float easeOutCirc(float start, float end, float val)
    {
        val--;
        return (end - start) * MathF.Sqrt(1 - val * val) + start;
    }

    public static float easeInOutCirc(float start, float end, float val)
    {
        float d = end - start;
        val *= 2;
        if (val < 1) return -d / 2 * (MathF.Sqrt(1 - val * val) - 1) + start;
        val -= 2;
        return d / 2 * (MathF.Sqrt(1 - val * val) + 1) + start;
    }

    public static float easeInBounce(float start, float end, float val)
    {
        float d = end - start;
        // easeOutBounce mirrored in time and value. It is called from 0 to d so that start is
        // added just once, here.
        return d - easeOutBounce(0, d, 1 - val) + start;
    }

    public static float easeOutBounce(float start, float end, float val)
    {
        float d = end - start;
        // 7.5625 is 2.75 squared, so this first arc reaches end at val 1/2.75. Each later arc is
        // centred on its subtracted offset, and its added constant makes it touch end again at its
        // borders.
        if (val < 1 / 2.75f) return d * (7.5625f * val * val) + start;
        if (val < 2 / 2.75f)
        {
            val -= 1.5f / 2.75f;
            return d * (7.5625f * val * val + 0.75f) + start;
        }
        // This one bound is compared in double precision.
        if (val < 2.5 / 2.75)
        {
            val -= 2.25f / 2.75f;
            return d * (7.5625f * val * val + 0.9375f) + start;
        }
        val -= 2.625f / 2.75f;
        return d * (7.5625f * val * val + 0.984375f) + start;
    }

    public static float easeInOutBounce(float start, float end, float val)
    {
        float d = end - start;
        // Each half plays a whole bounce at double speed and half height. From 0 to 100, val 0.25
        // gives about 11.7 and val 0.75 about 88.3.
        if (val < 0.5f) return (d - easeOutBounce(0, d, 1 - val * 2)) * 0.5f + start;
        return easeOutBounce(0, d, val * 2 - 1) * 0.5f + d * 0.5f + start;
    }

    public static float easeInBack(float start, float end, float val) => (end - start) * val * val * ((S + 1) * val - S) + start;

    public static float easeOutBack(float start, float end, float val)
    {
        val--;
        return (end - start) * (val * val * ((S + 1) * val + S) + 1) + start;
    }

    public static float easeInOutBack(float start, float end, float val)
    {
        float d = end - start;
        val *= 2;
        if (val < 1) return d / 2 * (val * val * ((SInOut + 1) * val - SInOut)) + start;
        val -= 2;
        return d / 2 * (val * val * ((SInOut + 1) * val + SInOut) + 2) + start;
    }

    public static float easeInElastic(float start, float end, float val)
    {
        float d = end - start;
        // The formula alone is about 0.0005 of the distance off at val 0, so the ends are returned
        // directly.
        if (val == 0) return start;
        if (val == 1) return d + start;
        return -(d * Pow2(10 * (val - 1)) * MathF.Sin((val - 1 - ElasticShift) * TwoPi / ElasticPeriod)) + start;
    }

    public static float easeOutElastic(float start, float end, float val)
    {
        float d = end - start;
        if (val == 0) return start;
        if (val == 1) return d + start;
        // Swings past end before settling: from 0 to 100, val 0.15 gives about 135.
        return d * Pow2(-10 * val) * MathF.Sin((val - ElasticShift) * TwoPi / ElasticPeriod) + d + start;
    }

    public static float easeInOutElastic(float start, float end, float val)
    {
        float d = end - start;
        if (val == 0) return start;
        val *= 2;
        // Tested after the doubling, so 2 here means progress 1.
        if (val == 2) return d + start;
        // Runs from -1 to 1 with 0 at the midpoint, where both branches give half the distance.
        float u = val - 1;
        float a = (u - ElasticShift) * TwoPi / ElasticPeriod;
        if (val < 1) return -0.5f * (d * Pow2(10 * u) * MathF.Sin(a)) + start;
        return d * Pow2(-10 * u) * MathF.Sin(a) * 0.5f + d + start;
    }
}
