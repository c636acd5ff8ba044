using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.Picking;

/// <summary>Rays against the run's colliders, and the scene object under a screen point. Main thread only.</summary>
public static class Physics
{
    /// <summary>Layers a ray tests by default: all of them.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// The nearest hit of the ray within <paramref name="maxDistance"/> on colliders whose
    /// object's layer is in <paramref name="layerMask"/>.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        var colliders = PhysicsWorld.Current.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            if (c.Raycast(ray, out var h, best)) { hit = h; best = h.Distance; found = true; }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>
    /// The collider under a screen point (pixels, bottom-left origin) as the cameras see it: the
    /// front-most camera (highest depth) whose viewport on the screen holds the point and whose
    /// ray hits something among the layers it draws.
    /// </summary>
    public static bool PickAt(Vector2 screenPoint, out RaycastHit hit)
    {
        var cameras = RenderPipeline.Current.Cameras;
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled || cam.TargetTexture != null || !cam.PixelRect.Contains(screenPoint)) continue;
            var ray = cam.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0));
            float range = cam.FarClipPlane - cam.NearClipPlane;
            if (Raycast(ray, out hit, range, cam.CullingMask)) return true;
        }
        hit = default;
        return false;
    }

    /// <summary>The scene object under a screen point, or null.</summary>
    public static GameObject? ObjectAt(Vector2 screenPoint) => PickAt(screenPoint, out var hit) ? hit.GameObject : null;
}
