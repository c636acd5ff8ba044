using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

/// <summary>
/// The bodies behind <see cref="MainSceneMgr"/>: the pan rule inside the four-cornered area, the
/// pinch zoom within the field-of-view limits, and the tap that opens a game system in the
/// scripts (MainMenu.IntoMain.OpenSystem(name)). Main thread.
/// </summary>
public static class MainLogic
{
    /// <summary>The narrowest field of view a pinch reaches (zoomed in), in degrees.</summary>
    public const float FOV_MIN = 30f;

    /// <summary>The widest field of view a pinch reaches (zoomed out), in degrees.</summary>
    public const float FOV_MAX = 80f;

    /// <summary>The script table and function a tapped building opens its system through.</summary>
    public const string OPEN_MODULE = "MainMenu.IntoMain", OPEN_FUNC = "OpenSystem";

    /// <summary>See <see cref="ScenePass.IsInRectArea"/>: strictly inside exactly four corners.</summary>
    public static bool IsInRectArea(IReadOnlyList<Vector3>? rect, Vector3 pos) => ScenePass.IsInRectArea(rect, pos);

    /// <summary>
    /// Where a one-finger move of <paramref name="delta"/> pixels sends a camera at
    /// <paramref name="camera"/>, both axes scaled by the screen's <paramref name="width"/>.
    /// A sideways step that would leave the area becomes a half-rate step in depth when that
    /// stays inside; <paramref name="gap"/> is the drag's accumulated offset, restarted by every
    /// sideways step that stays inside.
    /// </summary>
    public static Vector3 PanTarget(Vector3 camera, Vector2 delta, float width, int speedSwipe, IReadOnlyList<Vector3>? area, ref Vector3 gap)
    {
        var a = new Vector3(-delta.x / width * speedSwipe, 0, 0);
        var b = new Vector3(0, 0, -delta.y / width * speedSwipe);
        if (IsInRectArea(area, camera + a)) gap = a;
        else
        {
            var s = new Vector3(0, 0, delta.x / width * speedSwipe / 2f);
            if (IsInRectArea(area, camera + s)) gap += s;
        }
        if (IsInRectArea(area, camera + b)) gap += b;
        return camera + gap;
    }

    /// <summary>
    /// The field of view after a pinch whose finger distance changed by <paramref name="change"/>
    /// pixels over <paramref name="frameSeconds"/>: spreading narrows the view (zooms in), kept
    /// within [<see cref="FOV_MIN"/>, <see cref="FOV_MAX"/>].
    /// </summary>
    public static float PinchFieldOfView(float fieldOfView, float change, float frameSeconds, int speedPinch) =>
        Mathf.Clamp(fieldOfView - change * frameSeconds * speedPinch, FOV_MIN, FOV_MAX);

    /// <summary>
    /// A tap on <paramref name="hit"/> (null: empty ground, nothing happens) opens the matching
    /// system: MainMenu.IntoMain.OpenSystem(name). Returns the tapped transform, or null.
    /// </summary>
    public static Transform? Tap(GameObject? hit)
    {
        if (hit == null) return null;
        LuaMgr.Instance?.CallLuaFuncSaved(OPEN_MODULE, OPEN_FUNC, hit.Name);
        return hit.Transform;
    }
}
