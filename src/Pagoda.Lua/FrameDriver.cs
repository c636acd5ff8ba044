namespace Pagoda.Lua;

/// <summary>
/// Fires the scripts' per-frame events and resumes their frame tasks. The host calls
/// <see cref="Update"/> once per frame, <see cref="LateUpdate"/> after the frame's updates and
/// <see cref="FixedUpdate"/> once per fixed step, all on the state's thread. Each call also
/// releases the references dropped since the last frame. Errors raised by listeners and tasks
/// go to <see cref="LuaState.ScriptErrorHandler"/> (or the log); the driver itself does not throw
/// for them.
/// </summary>
public sealed class FrameDriver : IDisposable
{
    private readonly LuaState _state;
    private readonly LuaFunction _update;
    private readonly LuaFunction _lateUpdate;
    private readonly LuaFunction _fixedUpdate;

    /// <summary>Binds to <paramref name="state"/>, starting it (running the prelude) if needed.</summary>
    public FrameDriver(LuaState state)
    {
        _state = state;
        state.Start();
        var pagoda = state.DoString("return require('pagoda')")[0] as LuaTable
            ?? throw new InvalidOperationException("the prelude's module is missing");
        using (pagoda)
        {
            _update = pagoda.GetFunction("Update") ?? throw new InvalidOperationException("the prelude defines no pagoda.Update");
            _lateUpdate = pagoda.GetFunction("LateUpdate") ?? throw new InvalidOperationException("the prelude defines no pagoda.LateUpdate");
            _fixedUpdate = pagoda.GetFunction("FixedUpdate") ?? throw new InvalidOperationException("the prelude defines no pagoda.FixedUpdate");
        }
    }

    /// <summary>Frame update: game-time and real-time seconds since the last frame.</summary>
    public void Update(double deltaTime, double unscaledDeltaTime)
    {
        _state.ProcessReleases();
        _update.Call(deltaTime, unscaledDeltaTime);
    }

    public void LateUpdate() => _lateUpdate.Call();

    /// <summary>One fixed step of <paramref name="fixedDeltaTime"/> seconds.</summary>
    public void FixedUpdate(double fixedDeltaTime) => _fixedUpdate.Call(fixedDeltaTime);

    public void Dispose()
    {
        _update.Dispose();
        _lateUpdate.Dispose();
        _fixedUpdate.Dispose();
    }
}
