using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI.Events;

/// <summary>
/// Screen areas that take the pointer before any canvas, per run: layers above the UI (the GUI's
/// windows) add a test here, and the canvas raycaster finds nothing where one answers true.
/// </summary>
public sealed class PointerBlockers
{
    private readonly List<Func<Vector2, bool>> _tests = new();

    public static PointerBlockers Current => EngineRuntime.Current.GetService<PointerBlockers>();

    /// <summary>Adds a test of a screen point (pixels, bottom-left origin).</summary>
    public void Add(Func<Vector2, bool> covers) => _tests.Add(covers);
    public void Remove(Func<Vector2, bool> covers) => _tests.Remove(covers);

    /// <summary>True when some test claims <paramref name="screenPoint"/>.</summary>
    public bool Covers(Vector2 screenPoint)
    {
        for (int i = 0; i < _tests.Count; i++) if (_tests[i](screenPoint)) return true;
        return false;
    }
}
