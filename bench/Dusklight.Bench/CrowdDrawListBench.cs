using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Dusklight.Engine;

namespace Dusklight.Bench;

/// <summary>
/// The engine's side of drawing hit mode's crowd: the main camera's lights gathered and the moving
/// shapes of 200 enemies (and the gun) culled, lit and grouped into instanced draws, as once a frame
/// in the window. The crowd is left to close in on the player first, so most of it is in view.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CrowdDrawListBench
{
    private EngineHost engine = null!;
    private readonly LightSelection lights = new();
    private readonly DynamicDrawList draws = new();
    private readonly Material fallback = new("Default");

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchScenes.HitCrowd(200);
        for (int i = 0; i < 640; i++) engine.Step(BenchScenes.FrameTime);
        Collect();
        Console.WriteLine($"// {draws.Instances.Length} moving shapes in view in {draws.Groups.Length} groups");
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public int Collect()
    {
        var render = engine.Rendering();
        var view = DrawView.For(render.MainCamera!, render.Atmosphere, 16f / 9f, 720);
        lights.Clear();
        lights.Gather(render.Lights, view.Eye, view.Reach, view.Frustum);
        draws.Collect(render.DynamicRenderers, view, lights, fallback);
        return draws.Groups.Length;
    }
}
