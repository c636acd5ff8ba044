/*
 * Queues destruction requests with a due time in game time; Flush carries out those that are due.
 */
namespace Pagoda.Engine.Core;

/// <summary>Destruction requests, carried out at the end of the frame (or when their delay is over).</summary>
internal sealed class Destroyer
{
    private readonly EngineRuntime _rt;
    private readonly List<(EngineObject Obj, double At)> _pending = new();
    private readonly List<(EngineObject Obj, double At)> _now = new();

    public Destroyer(EngineRuntime rt) { _rt = rt; }

    /// <summary>
    /// A delay of 0 or less stores 0, which is already due at the next Flush.
    /// </summary>
    public void Schedule(EngineObject obj, float delay) =>
        _pending.Add((obj, delay <= 0 ? 0 : _rt.Time.TimeSinceStartD + delay));

    public void Flush()
    {
        if (_pending.Count == 0) return;
        var t = _rt.Time.TimeSinceStartD;
        _now.Clear();
        // Walking backwards keeps RemoveAt from shifting unvisited entries, but fills _now in
        // reverse; the second backward loop restores request order.
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].At <= t) { _now.Add(_pending[i]); _pending.RemoveAt(i); }
        for (int i = _now.Count - 1; i >= 0; i--)
            if (!_now[i].Obj.IsDestroyed) _now[i].Obj.DestroyNow();
        _now.Clear();
    }

    public void Clear() => _pending.Clear();
}
