using System.Diagnostics;
using Pagoda.Engine.Core;
using Pagoda.Lua;

/// <summary>
/// Binds a throwaway Lua state on a background thread while the client shows its splash, so
/// the one-off cost of the first bind in a process (type loading, reflection, JIT of the
/// binder, the first member calls) is paid off the frame the player sees. It touches only its
/// own state and the binding caches (all thread-safe); no engine object, no service. The real
/// bind waits for it (<see cref="WaitForFinish"/>), so two binds never run at once. A failure
/// is logged and changes nothing else.
/// </summary>
public static class LuaBindWarmup
{
    // A few calls through the exported members: constructors, methods with numbers, strings
    // and bytes, so the invoker paths are compiled too. Pure data: no engine objects.
    private const string FirstCalls = """
        local w = ByteBuffer.New()
        w:WriteInt(7) w:WriteShort(3) w:WriteString("warm") w:WriteFloat(1.5) w:WriteDouble(2.25)
        local r = ByteBuffer.New(w:ToBytes())
        local n = r:ReadInt() + r:ReadShort()
        local s = r:ReadString()
        w:Close() r:Close()
        return n, s
        """;

    private static Task? s_task;

    /// <summary>True once a warm-up has started in this process.</summary>
    public static bool Started => Volatile.Read(ref s_task) != null;

    /// <summary>Starts the warm-up on a background thread, once per process.</summary>
    public static void Start()
    {
        if (Interlocked.CompareExchange(ref s_task, new Task(Run), null) is null)
            s_task!.Start(TaskScheduler.Default);
    }

    /// <summary>Waits until a started warm-up has finished (returns at once when none runs).</summary>
    public static void WaitForFinish()
    {
        var task = Volatile.Read(ref s_task);
        if (task == null || task.IsCompleted) return;
        try { task.Wait(); } catch (AggregateException) { }
    }

    private static void Run()
    {
        var clock = Stopwatch.StartNew();
        try
        {
            using var state = new LuaState();
            LuaMgrPass.OpenLibs(state);
            LuaMgrPass.OpenCJson(state);
            LuaBinder.Bind(state);
            var bound = clock.Elapsed.TotalMilliseconds;
            state.DoString(FirstCalls, "warmup");
            state.LogReleasedReferences = false;
            Log.Info($"Script binding warmed up in the background: bind {bound:F0} ms, first calls {clock.Elapsed.TotalMilliseconds - bound:F0} ms");
        }
        catch (Exception e)
        {
            Log.Warning("Script binding warm-up failed (the game binds as usual): " + e.Message);
        }
    }
}
