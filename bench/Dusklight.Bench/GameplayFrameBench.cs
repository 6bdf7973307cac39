using BenchmarkDotNet.Attributes;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

/// <summary>
/// One frame of story level 3 in the gameplay scene after the objective has been typed: the level's
/// bobbing arrows, the direction arrow, the battery countdown and the in-level flow.
/// </summary>
[MemoryDiagnoser]
public class GameplayFrameBench
{
    private EngineHost engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Twenty seconds: the objective is typed out and the battery ticks in its steady rhythm.
        engine = BenchScenes.StoryLevel(3, 20f);
        // Keep the battery ticking for as long as the benchmark runs instead of failing the level.
        TimerScript.Instance!.timeLeft = 1_000_000f;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => engine.Step(1f / 64f);
}
