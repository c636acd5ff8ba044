using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Render;
using Pagoda.Engine.Scenes;

namespace Pagoda.Engine.Runtime;

/// <summary>
/// One frame of the engine. <see cref="Step"/> is the whole update order, written once:
/// <list type="number">
/// <item>clock advance; posted work from other threads; log messages from other threads</item>
/// <item>input read (backend), then the <see cref="FramePhase.Input"/> handlers (event system)</item>
/// <item>fixed steps due: FixedUpdate, then tasks waiting for a fixed step</item>
/// <item>Start of behaviours enabled since the last frame</item>
/// <item>Update, then frame tasks (next-frame, seconds, until, operations), then delayed calls</item>
/// <item>LateUpdate</item>
/// <item>the <see cref="FramePhase.Layout"/> and <see cref="FramePhase.CanvasRebuild"/> handlers</item>
/// <item>rendering through the backend (<see cref="FramePhase.Render"/>), then the GUI pass (OnGui and <see cref="FramePhase.Gui"/>)</item>
/// <item>end-of-frame tasks; pending destructions; a pending scene load; changed preferences saved</item>
/// </list>
/// Main thread only; the windowed host calls it once per frame, tests with a fixed dt.
/// </summary>
public sealed class FrameLoop
{
    private const int MaxFixedStepsPerFrame = 8;
    private const int MaxPostedPerFrame = 10_000;
    private readonly EngineRuntime _rt;
    private static readonly Action<Behaviour> s_update = b => b.CallUpdate();
    private static readonly Action<Behaviour> s_late = b => b.CallLateUpdate();
    private static readonly Action<Behaviour> s_fixed = b => b.CallFixedUpdate();
    private static readonly Action<Behaviour> s_gui = b => b.CallOnGui();

    private FrameLoop(EngineRuntime rt) { _rt = rt; }

    /// <summary>The frame loop of a run, made on first use.</summary>
    public static FrameLoop Of(EngineRuntime rt)
    {
        if (!rt.TryGetService<FrameLoop>(out var loop) || loop == null) rt.SetService(loop = new FrameLoop(rt));
        return loop;
    }

    /// <summary>The renderer; the null backend draws nothing but runs every step before the draw calls.</summary>
    public IRenderBackend Backend { get; set; } = new NullBackend();

    /// <summary>True while the GUI pass runs (so the GUI layer knows it may draw).</summary>
    public bool InGuiPass { get; private set; }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds)
    {
        var time = _rt.Time;
        if (deltaSeconds < 0) deltaSeconds = 0;
        time.FrameCount++;
        time.UnscaledDeltaTime = deltaSeconds;
        time.DeltaTime = deltaSeconds * time.TimeScale;
        time.RealTimeSinceStartD += deltaSeconds;
        time.TimeSinceStartD += time.DeltaTime;
        time.PastEndOfFrame = false;

        MainThread.Drain(_rt.Posted, MaxPostedPerFrame);
        Log.DrainPending();

        Backend.PollInput(Input.State);
        Input.State.BeginFrame();
        _rt.Phases.Run(FramePhase.Input);

        // Fixed steps catch up with game time, bounded so a long frame cannot spiral.
        var lc = _rt.Lifecycle;
        int steps = 0;
        while (time.FixedTimeD + time.FixedDeltaTime <= time.TimeSinceStartD && steps < MaxFixedStepsPerFrame)
        {
            time.FixedTimeD += time.FixedDeltaTime;
            time.InFixedStep = true;
            lc.FixedList.Sweep(s_fixed);
            _rt.Tasks.Sweep(TaskPhase.Fixed);
            time.InFixedStep = false;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame) time.FixedTimeD = time.TimeSinceStartD;

        lc.RunPendingStarts();
        lc.UpdateList.Sweep(s_update);
        _rt.Tasks.Sweep(TaskPhase.Update);
        _rt.Invokes.Run();
        lc.LateList.Sweep(s_late);

        _rt.Phases.Run(FramePhase.Layout);
        _rt.Phases.Run(FramePhase.CanvasRebuild);

        Backend.BeginFrame();
        _rt.Phases.Run(FramePhase.Render);
        InGuiPass = true;
        // The GUI layer sweeps OnGui once per keyboard event of the frame and once to repaint.
        Gui.GuiSystem.RunPasses(lc.GuiList, s_gui);
        _rt.Phases.Run(FramePhase.Gui);
        InGuiPass = false;
        Backend.EndFrame();

        time.PastEndOfFrame = true;
        _rt.Tasks.Sweep(TaskPhase.EndOfFrame);
        _rt.Destroyer.Flush();
        SceneLoader.Current.ApplyPendingLoad();
        Preferences.FlushIfDirty();
        Input.State.EndFrame();
    }
}
