/// <summary>The tween-type lookup under its second class name; see <see cref="EnhScrollerLogic"/>.</summary>
public static class EnhScrollerPass
{
    public static Func<float, float, float, float>? Curve(int tweenType) => EnhScrollerLogic.Curve(tweenType);
}
