/// <summary>
/// The time source of <see cref="NetMgr"/>: the clock its receive time-out reads and the
/// sleep between heartbeats. Tests replace it to step time instead of waiting for it.
/// </summary>
public class NetClock
{
    /// <summary>Wall-clock seconds (<see cref="SystemTime.time"/>) and real sleeps.</summary>
    public static readonly NetClock System = new();

    /// <summary>Seconds; only differences matter. Read on the main thread.</summary>
    public virtual double Now => SystemTime.time;

    /// <summary>
    /// Sleeps on the heartbeat thread for <paramref name="milliseconds"/>; returns true at once
    /// when <paramref name="stop"/> is cancelled, which ends the heartbeat.
    /// </summary>
    public virtual bool Sleep(int milliseconds, CancellationToken stop) => stop.WaitHandle.WaitOne(milliseconds);
}
