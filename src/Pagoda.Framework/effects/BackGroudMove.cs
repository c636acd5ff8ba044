using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

/// <summary>
/// A parallax layer: every frame the object moves by <see cref="parallaxScale"/> times the
/// movement of <see cref="focusTarget"/> (normally the camera), in the same direction, on the
/// enabled axes. A scale of 1 keeps the layer fixed to the target, 0 leaves it in place.
/// </summary>
public class BackGroudMove : Behaviour
{
    public Transform? focusTarget;
    public float parallaxScale;
    public bool X_Move = true;
    public bool Y_Move;

    /// <summary>The target's local position at the previous frame.</summary>
    [Transient] public Vector3 cameraPosition;

    // A target set after waking (by a script) is first measured in the next frame, so it does not jump the layer.
    private bool _measured;

    protected override void Awake() => Measure();

    protected override void Update()
    {
        if (focusTarget == null || focusTarget.IsDestroyed) { _measured = false; return; }
        if (!_measured) { Measure(); return; }
        var now = focusTarget.LocalPosition;
        var d = (cameraPosition - now) * parallaxScale;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(X_Move ? p.x - d.x : p.x, Y_Move ? p.y - d.y : p.y, p.z);
        cameraPosition = now;
    }

    private void Measure()
    {
        if (focusTarget == null || focusTarget.IsDestroyed) return;
        cameraPosition = focusTarget.LocalPosition;
        _measured = true;
    }
}
