using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI.Controls;

/// <summary>
/// Clips every maskable graphic under this object (itself included) to this rect: pixels
/// outside are not drawn and pointer hits outside miss. Nested masks intersect. The clip
/// is applied each frame after layout, before the canvas rebuild. Needs a
/// <see cref="RectTransform"/>; rotated masks clip to their axis-aligned bounds.
/// </summary>
public class RectMask : Behaviour
{
    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"RectMask '{Name}' needs a RectTransform.");

    /// <summary>Extra room around the rect (positive) or inset (negative), in this rect's units, per side: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    protected override void OnEnable() => ClipSystem.Current.Add(this);

    protected override void OnDisable() => ClipSystem.Current.Remove(this);
}
