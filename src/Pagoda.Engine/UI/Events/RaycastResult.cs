using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI.Events;

/// <summary>
/// One hit of a pointer raycast: the object hit, where, and its place in the front-to-back
/// order (0 is the front-most hit of the raycast).
/// </summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    /// <summary>The pointer position that was tested, in screen pixels (bottom-left, y up).</summary>
    public Vector2 screenPosition;
    /// <summary>Index in the front-to-back list of hits.</summary>
    public int index;
    /// <summary>The hit graphic's drawing depth in its canvas (larger is in front).</summary>
    public int depth;

    public readonly bool isValid => gameObject is { IsDestroyed: false };

    public void Clear() => this = default;

    public override readonly string ToString() => gameObject == null ? "(no hit)" : $"{gameObject.Name} at {screenPosition}";
}
