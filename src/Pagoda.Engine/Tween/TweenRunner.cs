using Pagoda.Engine.Core;

namespace Pagoda.Engine.Tween;

/// <summary>
/// The per-run list of stand-alone tweens, advanced once per frame from the frame loop's
/// input stage: after input events, before Start and Update, so Update, LateUpdate and the
/// canvas rebuild of the same frame see the new values. Tweens created during a frame first
/// advance in the next one.
/// </summary>
internal sealed class TweenRunner
{
    private List<Tween> _tweens = new(64);
    private List<Tween> _spare = new(64);

    public TweenRunner()
    {
        EngineRuntime.Current.Phases.Add(FramePhase.Input, Run);
    }

    public static TweenRunner Current => EngineRuntime.Current.GetService<TweenRunner>();

    public void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>Stand-alone tweens still alive (nested ones belong to their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive() && t._parent == null) n++;
            return n;
        }
    }

    public IReadOnlyList<Tween> All => _tweens;

    private void Run()
    {
        long frame = Time.FrameCount;
        float dt = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        var list = _tweens;
        // Tweens created by callbacks are appended to this list while it is walked; their
        // creation frame keeps them still until the next frame.
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t._parent != null || !t.IsActive() || t.IsPaused || t.CreatedFrame >= frame) continue;
            try { t.Tick(t._unscaled ? unscaled : dt); }
            catch (Exception e)
            {
                Log.Exception(e);
                t.Die();
            }
        }
        var keep = _spare;
        keep.Clear();
        foreach (var t in list) if (t.IsActive() && t._parent == null) keep.Add(t);
        _spare = list;
        _tweens = keep;
        list.Clear();
    }
}
