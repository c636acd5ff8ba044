namespace Pagoda.Engine.Core;

/// <summary>
/// The handlers each <see cref="FramePhase"/> of one run calls. Subsystems above the core
/// (event system, layout, canvas, rendering) add theirs here; the frame loop, which sits above
/// them all, runs each phase at its place in the frame. A failing handler is logged and the rest run.
/// </summary>
public sealed class FramePhases
{
    private readonly List<Action>[] _phases;

    internal FramePhases()
    {
        _phases = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < _phases.Length; i++) _phases[i] = new List<Action>();
    }

    public void Add(FramePhase phase, Action handler) => _phases[(int)phase].Add(handler);
    public void Remove(FramePhase phase, Action handler) => _phases[(int)phase].Remove(handler);

    /// <summary>Calls the phase's handlers in the order they were added.</summary>
    public void Run(FramePhase phase)
    {
        var list = _phases[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
