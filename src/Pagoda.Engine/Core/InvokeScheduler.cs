/*
 * Keeps delayed calls as entries with a due time, and Run invokes those that are due, earliest
 * first.
 */
namespace Pagoda.Engine.Core;

/// <summary>Delayed and repeating calls by method name, in game time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public double Due;
        public float Period;
        /// <summary>
        /// Marks the entry instead of removing it, so Cancel can be called from an invoked method
        /// without disturbing the loops in Run.
        /// </summary>
        public bool Cancelled;
    }

    private readonly EngineRuntime _rt;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();

    public InvokeScheduler(EngineRuntime rt) { _rt = rt; }

    public void Add(Behaviour owner, string name, float delay, float period) =>
        _entries.Add(new Entry { Owner = owner, Name = name, Due = _rt.Time.TimeSinceStartD + MathF.Max(0, delay), Period = period });

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string name) => _entries.Exists(e => !e.Cancelled && e.Owner == owner && e.Name == name);

    public void Run()
    {
        if (_entries.Count == 0) return;
        var now = _rt.Time.TimeSinceStartD;
        _due.Clear();
        // Due entries are copied out first because an invoked method may add new ones to _entries.
        foreach (var e in _entries) if (!e.Cancelled && e.Due <= now) _due.Add(e);
        _due.Sort((a, b) => a.Due.CompareTo(b.Due));
        foreach (var e in _due)
        {
            if (e.Cancelled || e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            // Stepping from Due keeps the rhythm: due at 1.0 with period 0.5 and run at 1.2, the
            // next is 1.5. A period of 0 or less means one call.
            if (e.Period > 0) e.Due += e.Period; else e.Cancelled = true;
            MethodCache.InvokeMethod(e.Owner, e.Name);
        }
        _entries.RemoveAll(e => e.Cancelled || e.Owner.IsDestroyed);
    }
}
