using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Picking;
using Pagoda.Engine.UI.Events;

/// <summary>
/// The bodies behind <see cref="SceneMgr"/>: the focus point, the tap notice to the scripts and
/// the four-corner area test that <see cref="MainLogic"/> shares. Main thread.
/// </summary>
public static class ScenePass
{
    /// <summary>The event the scripts hear when a scene object is tapped.</summary>
    public const string CLICK_SCENE_OBJ = "click_scene_obj";

    /// <summary>
    /// Where the camera looks at <paramref name="focus"/> from: the focus object's local x, the
    /// camera's own local height, and the focus object's local y as the camera's local z (the
    /// map's markers stand in its x–y plane).
    /// </summary>
    public static Vector3 FocusPoint(Transform camera, Transform focus)
    {
        var f = focus.LocalPosition;
        return new Vector3(f.x, camera.LocalPosition.y, f.y);
    }

    /// <summary>
    /// The scene object a tap hit, or null. A tap that lands on the UI (a button, a panel) is the
    /// UI's: it hits nothing behind it, so pressing a button never also opens what stands behind.
    /// </summary>
    public static GameObject? TappedObject(in GestureEvent e) =>
        e.PickedObject == null || OverUI(e) ? null : e.PickedObject;

    /// <summary>
    /// Whether the gesture's point lies on the UI (a raycast target of a canvas). Taps and drags
    /// there are the UI's: a window's list scrolled by a finger does not also move the scene's camera.
    /// </summary>
    public static bool OverUI(in GestureEvent e) => EventSystem.Current.Raycast(e.Position).isValid;

    /// <summary>
    /// A tap on <paramref name="hit"/> (null: empty ground, nothing happens) becomes
    /// GameMgr.EventBrocast("click_scene_obj", name). Returns the tapped transform, or null.
    /// </summary>
    public static Transform? Tap(GameObject? hit)
    {
        if (hit == null) return null;
        LuaMgr.Instance?.CallLuaFuncSaved(LuaMgr.GAME_MGR, "EventBrocast", CLICK_SCENE_OBJ, hit.Name);
        return hit.Transform;
    }

    /// <summary>
    /// True when <paramref name="pos"/> lies strictly inside the four-cornered area
    /// <paramref name="rect"/>, its corners given in the order (0,0), (1,0), (0,1), (1,1):
    /// p0–p1 and p2–p3 are opposite sides, p0–p2 and p1–p3 the other two. A point on a side,
    /// any point of a flat (collinear) area, and a list of other than 4 points give false.
    /// </summary>
    public static bool IsInRectArea(IReadOnlyList<Vector3>? rect, Vector3 pos)
    {
        if (rect == null || rect.Count != 4) return false;
        Vector3 p0 = rect[0], p1 = rect[1], p2 = rect[2], p3 = rect[3];
        // Inside means: on opposite sides of each pair of opposite edges, seen along the edges.
        var a = Vector3.Cross(p0 - p1, pos - p1);
        var b = Vector3.Cross(p2 - p3, pos - p3);
        var c = Vector3.Cross(p2 - p0, pos - p0);
        var d = Vector3.Cross(p3 - p1, pos - p1);
        return Vector3.Dot(a, b) < 0 && Vector3.Dot(c, d) < 0;
    }
}
