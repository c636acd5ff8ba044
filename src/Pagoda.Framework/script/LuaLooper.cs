using Pagoda.Engine.Core;
using Pagoda.Lua;

/// <summary>
/// Drives the scripts' per-frame events and frame tasks from the engine's frame loop: the
/// update event (game and real seconds), the late-update event and one physics-tick event
/// per fixed step. Sits on the script host's object once the state has started.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private FrameDriver? _driver;

    /// <summary>The state this looper drives; null until <see cref="Bind"/>.</summary>
    public LuaState? State { get; private set; }

    /// <summary>Binds to a state (starting it if it has not started) and begins driving it next frame.</summary>
    public void Bind(LuaState state)
    {
        _driver?.Dispose();
        State = state;
        _driver = new FrameDriver(state);
    }

    protected override void Update()
    {
        if (_driver == null || State!.IsDisposed) return;
        _driver.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (_driver == null || State!.IsDisposed) return;
        _driver.LateUpdate();
    }

    protected override void FixedUpdate()
    {
        if (_driver == null || State!.IsDisposed) return;
        _driver.FixedUpdate(Time.FixedDeltaTime);
    }

    protected override void OnDestroy()
    {
        if (State is { IsDisposed: false }) _driver?.Dispose();
        _driver = null;
    }
}
