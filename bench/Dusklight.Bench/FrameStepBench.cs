/*
 * Fills one scene with two kinds of behaviour and measures a whole engine step over them. Spinner
 * does its work in OnFrame, while Waiter starts a routine once and leaves the engine to resume it.
 * Setup loads the scene and runs ten steps before Frame is measured.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Dusklight.Engine;

namespace Dusklight.Bench;

/// <summary>One frame of 1,000 behaviours with per-frame work and 200 routines that wait on game time.</summary>
[MemoryDiagnoser]
public class FrameStepBench
{
    private EngineHost engine = null!;

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void OnFrame() => Angle += Time.DeltaTime * 90f;
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// One wait object is shared by every Waiter, so the loop creates none per turn; 0.25 s is
        /// 16 steps of 1/64 s.
        /// </summary>
        private static readonly WaitSeconds Tick = new(0.25f);
        protected override void OnFirstRun() => StartRoutine(Loop());

        private static IEnumerator Loop()
        {
            while (true)
            {
                yield return Tick;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new EngineHost();
        engine.Scenes.Add("Bench", b =>
        {
            for (int i = 0; i < 1000; i++) b.Create("Spinner " + i).AddComponent<Spinner>();
            for (int i = 0; i < 200; i++) b.Create("Waiter " + i).AddComponent<Waiter>();
        });
        engine.Scenes.LoadScene("Bench");
        for (int i = 0; i < 10; i++) engine.Step(1f / 64f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => engine.Step(1f / 64f);
}
