/*
 * Times one engine step over a scene whose load stays the same from frame to frame. Setup creates
 * a headless engine, fills it with objects and steps it ten times; the benchmark then advances
 * that same engine by a sixtieth of a second per call, and Cleanup disposes it. The routines loop
 * without end, so none drops out as measurements go on.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Darvok.Runtime.Core;
using Darvok.Runtime.Routines;
using Darvok.Runtime.Scenes;

namespace Darvok.Benchmarks.Runtime;

/// <summary>One headless frame of a busy scene: 2,000 updating behaviours and 200 running routines.</summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmarks
{
    private const int BEHAVIOURS = 2000;
    private const int ROUTINES = 200;
    /// <summary>
    /// One instance is shared by the waiting routines, so yielding it allocates nothing. At 0.05 s
    /// it spans about three frames of 1/60 s.
    /// </summary>
    private static readonly WaitForSeconds _shortWait = new(0.05f);

    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = Engine.CreateHeadless(new EngineSettings { DataFolder = Path.Combine(Path.GetTempPath(), "darvok-bench") });
        for (var i = 0; i < BEHAVIOURS; i++)
        {
            var holder = _engine.CreateObject($"Spinner {i}");
            holder.AddComponent<Spinner>();
        }
        for (var i = 0; i < ROUTINES; i++)
        {
            var holder = _engine.CreateObject($"Routine {i}").AddComponent<Holder>();
            // Even indexes resume each frame and odd ones wait, which makes 100 of each.
            holder.StartRoutine(i % 2 == 0 ? EveryFrame() : Waiting());
        }
        // Warm up: starts, list growth and first-call costs are behind us.
        _engine.Step(1f / 60f, 10);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);

    private static IEnumerator EveryFrame()
    {
        var count = 0;
        while (true)
        {
            count++;
            yield return null;
        }
    }

    private static IEnumerator Waiting()
    {
        while (true)
        {
            yield return _shortWait;
        }
    }

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void Update() => _angle += 90f * Time.DeltaTime;
    }

    private sealed class Holder : Behaviour
    {
    }
}
