/// <summary>The easing curves under their second class name; each is <see cref="EnhancedLogic"/>'s.</summary>
public static class EnhancedPass
{
    public static float Ease(int tweenType, float start, float end, float val) => EnhScrollerLogic.Evaluate(tweenType, start, end, val);
}
