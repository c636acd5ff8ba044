using System.Collections;

namespace Pagoda.Engine.Core;

/// <summary>
/// A component with life-cycle hooks, frame tasks and delayed calls.
/// Hook order for one behaviour: Awake (at creation, or first activation) → OnEnable
/// (each time it becomes enabled and active in the hierarchy) → Start (before its first
/// Update) → Update / LateUpdate / FixedUpdate each frame → OnDisable → OnDestroy (at
/// destruction, only if Awake ran). Everything runs on the main thread.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal readonly HookMask Hooks;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1, GuiSlot = -1;

    protected Behaviour() { Hooks = HookMaskCache.For(GetType()); }

    /// <summary>Enabled behaviours get their per-frame hooks while their object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            EngineRuntime.Current.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnGui() { }
    protected virtual void OnApplicationFocus(bool focus) { }
    protected virtual void OnApplicationPause(bool pause) { }
    protected virtual void OnApplicationQuit() { }


    // The frame loop calls the hooks through these, so subclasses anywhere override them as plain protected methods.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnGui() => OnGui();
    internal void CallOnApplicationFocus(bool focus) => OnApplicationFocus(focus);
    internal void CallOnApplicationPause(bool pause) => OnApplicationPause(pause);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    // ---- frame tasks ----

    /// <summary>Starts a frame task; it runs to its first yield before this returns.</summary>
    public FrameTask StartTask(IEnumerator routine) => EngineRuntime.Current.Tasks.Start(this, routine, null);

    /// <summary>Starts the task returned by the named method (no parameters, or one taking <paramref name="arg"/>).</summary>
    public FrameTask? StartTask(string methodName, object? arg = null)
    {
        var routine = MethodCache.InvokeRoutine(this, methodName, arg);
        return routine == null ? null : EngineRuntime.Current.Tasks.Start(this, routine, methodName);
    }

    /// <summary>Stops every task of this behaviour started by this method name.</summary>
    public void StopTask(string methodName) => EngineRuntime.Current.Tasks.StopByName(this, methodName);

    public void StopTask(FrameTask? task) => task?.Stop();

    public void StopAllTasks() => EngineRuntime.Current.Tasks.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => EngineRuntime.Current.Invokes.Add(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float period) => EngineRuntime.Current.Invokes.Add(this, methodName, delay, period);

    public void CancelInvoke(string methodName) => EngineRuntime.Current.Invokes.Cancel(this, methodName);

    public void CancelInvoke() => EngineRuntime.Current.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => EngineRuntime.Current.Invokes.IsInvoking(this, methodName);
}
