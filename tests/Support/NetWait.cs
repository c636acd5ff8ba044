using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit;

namespace Pagoda.Tests.Support;

/// <summary>Bounded waits for work that finishes on other threads; the bound is only a liveness guard.</summary>
internal static class NetWait
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    public static bool Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Bound) return condition();
            Thread.Sleep(1);
        }
        return true;
    }
}

/// <summary>Collects the frames a transport delivers, from its I/O thread.</summary>
internal sealed class NetFrameSink
{
    private readonly ConcurrentQueue<byte[]> _frames = new();
    private int _count;

    public void Take(byte[] frame)
    {
        _frames.Enqueue(frame);
        Interlocked.Increment(ref _count);
    }

    public int Count => Volatile.Read(ref _count);

    public List<byte[]> WaitFor(int count)
    {
        Assert.True(NetWait.Until(() => Count >= count), $"expected {count} frames, got {Count}");
        return [.. _frames];
    }
}
