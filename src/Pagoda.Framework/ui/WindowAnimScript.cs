using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Tween;

/// <summary>
/// The opening of a window, on every enabling: it drops in from half its height above its
/// place while stretching from 30 % to full height, both in 0.3 s with the default easing.
/// </summary>
public class WindowAnimScript : Behaviour
{
    private const float Seconds = 0.3f;

    public RectTransform? rectTrans;
    public Tween? tween1;
    public Tween? tween2;

    protected override void OnEnable()
    {
        rectTrans ??= Transform as RectTransform;
        // Stop the earlier opening where it is; the new one starts from its own first pose.
        tween1?.Kill();
        tween2?.Kill();
        float h = rectTrans != null ? rectTrans.SizeDelta.y : 0;
        Transform.LocalPosition = new Vector3(0, h * 0.5f, 0);
        tween1 = Transform.DoLocalMove(Vector3.zero, Seconds);
        Transform.LocalScale = new Vector3(1, 0.3f, 1);
        tween2 = Transform.DoScale(Vector3.one, Seconds);
    }
}
