using Pagoda.Engine.Math;
using Pagoda.Lua.Binding;

/// <summary>
/// The scene cameras' script surface: <c>Singleton_SceneMgr</c> (read-only <c>Instance</c>,
/// <c>OnDestroy</c>) and <c>SceneMgr</c> extending it with its drag, follow and area calls and
/// its camera, focus, target and bounds fields. <see cref="MainSceneMgr"/> is configured in its
/// scene and stays out of the scripts' reach.
/// </summary>
/// <remarks>Called once by the script host's bind step, after the engine's classes. Main thread.</remarks>
public static class SceneLuaExports
{
    /// <summary>Registers the classes in <paramref name="registry"/>; a second call adds nothing new.</summary>
    public static void Register(ClassRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        if (registry.Find(typeof(SceneMgr)) != null) return;

        FrameworkExports.SingletonBase<SceneMgr>(registry);
        registry.Class<SceneMgr>()
            .Methods(nameof(SceneMgr.removeDrag), nameof(SceneMgr.addDrag), nameof(SceneMgr.SetInitPos))
            // Scripts hand the corners as a table of vectors.
            .Method(nameof(SceneMgr.IsInRectArea), (SceneMgr m, Vector3[]? rect, Vector3 pos) => m.IsInRectArea(rect ?? [], pos))
            .Properties(nameof(SceneMgr.CameraTran), nameof(SceneMgr.focusTarget), nameof(SceneMgr.curPos),
                nameof(SceneMgr.xMin), nameof(SceneMgr.xMax), nameof(SceneMgr.yMin), nameof(SceneMgr.yMax), nameof(SceneMgr.SpeedSwipe));
    }
}
