using Pagoda.Engine.Core;

/// <summary>Put on a background picture: when it starts, the picture covers its parent's rect.</summary>
public class BgAdapter : Behaviour
{
    protected override void Start()
    {
        if (Transform.Parent is RectTransform parent) LaunchHelper.ScaleBackground(parent, Transform);
    }
}
