/*
 * Fills a test host with counting behaviours and endless enumerator tasks, then times one engine
 * frame over them.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Testing;

namespace Pagoda.Bench.Render;

/// <summary>Cost of one <see cref="FrameLoop.Step"/> with 10,000 active behaviours that have an Update and 2,000 running frame tasks.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameLoopBench
{
    private EngineTestHost _host = null!;

    public sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    public sealed class Runner : Behaviour
    {
        public int Steps;
        /// <summary>
        /// Never finishes, so the tasks started in Setup are still running however many frames are
        /// measured; each resume counts one step and yields again.
        /// </summary>
        public IEnumerator Loop()
        {
            while (true) { Steps++; yield return null; }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        for (int i = 0; i < 10_000; i++) new GameObject("t" + i).AddComponent<Ticker>();
        for (int i = 0; i < 2_000; i++)
        {
            var r = new GameObject("r" + i).AddComponent<Runner>();
            r.StartTask(r.Loop());
        }
        // Runs two frames before timing, so work done only on the first frames stays out of the
        // figure.
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step() => _host.Loop.Step(1f / 60f);
}
