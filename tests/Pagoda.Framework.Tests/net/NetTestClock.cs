namespace Pagoda.Framework.Tests.Net;

/// <summary>A channel clock the test sets by hand, with heartbeat sleeps that last until the test beats.</summary>
internal sealed class NetTestClock : NetClock
{
    private readonly SemaphoreSlim _beats = new(0);
    private double _now = 1_000_000;
    private int _sleeps;

    public override double Now => Volatile.Read(ref _now);

    public void Set(double seconds) => Volatile.Write(ref _now, seconds);

    /// <summary>Sleeps entered so far; each is one heartbeat period.</summary>
    public int Sleeps => Volatile.Read(ref _sleeps);

    public int LastSleepMilliseconds { get; private set; }

    public override bool Sleep(int milliseconds, CancellationToken stop)
    {
        LastSleepMilliseconds = milliseconds;
        Interlocked.Increment(ref _sleeps);
        try
        {
            _beats.Wait(stop);
            return false;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    /// <summary>Ends one heartbeat period.</summary>
    public void Beat() => _beats.Release();
}
