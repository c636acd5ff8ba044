using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.UI;

namespace UIUtil;

/// <summary>
/// Scrolls a raw image's texture sideways at <see cref="Speed"/> texture widths per second of
/// game time while <see cref="IsStop"/> is false; the rectangle keeps its y, width and height.
/// The texture should repeat.
/// </summary>
public class RawImageUVGo : Behaviour
{
    public float Speed = 0.5f;
    public bool IsStop;
    public RawImage? rawImg;
    public float xu;

    protected override void Awake() => rawImg = GetComponent<RawImage>();

    protected override void Update()
    {
        if (IsStop || rawImg == null) return;
        xu += Time.DeltaTime * Speed;
        var r = rawImg.UvRect;
        rawImg.UvRect = new Rect(xu % 1f, r.y, r.width, r.height);
    }
}
