/// <summary>
/// The recycling list's tween types (0 = immediate, 1 = linear … 32 = easeInOutElastic) and the
/// easing curve of each, as the list's animated jumps ask for them.
/// </summary>
public static class EnhScrollerLogic
{
    private static readonly Func<float, float, float, float>?[] s_curves =
    {
        null,
        EnhancedLogic.linear, EnhancedLogic.spring,
        EnhancedLogic.easeInQuad, EnhancedLogic.easeOutQuad, EnhancedLogic.easeInOutQuad,
        EnhancedLogic.easeInCubic, EnhancedLogic.easeOutCubic, EnhancedLogic.easeInOutCubic,
        EnhancedLogic.easeInQuart, EnhancedLogic.easeOutQuart, EnhancedLogic.easeInOutQuart,
        EnhancedLogic.easeInQuint, EnhancedLogic.easeOutQuint, EnhancedLogic.easeInOutQuint,
        EnhancedLogic.easeInSine, EnhancedLogic.easeOutSine, EnhancedLogic.easeInOutSine,
        EnhancedLogic.easeInExpo, EnhancedLogic.easeOutExpo, EnhancedLogic.easeInOutExpo,
        EnhancedLogic.easeInCirc, EnhancedLogic.easeOutCirc, EnhancedLogic.easeInOutCirc,
        EnhancedLogic.easeInBounce, EnhancedLogic.easeOutBounce, EnhancedLogic.easeInOutBounce,
        EnhancedLogic.easeInBack, EnhancedLogic.easeOutBack, EnhancedLogic.easeInOutBack,
        EnhancedLogic.easeInElastic, EnhancedLogic.easeOutElastic, EnhancedLogic.easeInOutElastic,
    };

    /// <summary>Number of tween types (0 to <c>Count - 1</c>).</summary>
    public static int Count => s_curves.Length;

    /// <summary>The curve of <paramref name="tweenType"/>; null for 0 (immediate) and for unknown types.</summary>
    public static Func<float, float, float, float>? Curve(int tweenType) =>
        tweenType >= 0 && tweenType < s_curves.Length ? s_curves[tweenType] : null;

    /// <summary>The value of <paramref name="tweenType"/>'s curve; immediate (and unknown) types jump to <paramref name="end"/>.</summary>
    public static float Evaluate(int tweenType, float start, float end, float val) =>
        Curve(tweenType) is { } f ? f(start, end, val) : end;
}
