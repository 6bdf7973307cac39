using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Dusklight.Engine;
using Dusklight.Game;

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
        engine = new EngineHost();
        GameSetup.Install(engine, new GameStart { SelectedLevel = 1, GameMode = GameManager.HitMode });
        engine.Scenes.LoadScene(GameBuildList.Gameplay);
        for (int i = 0; i < 3; i++) engine.Step(1f / 64f);
        var spawner = EnemyPoolManager.instance!;
        spawner.MaxAlive = 200;
        while (spawner.SpawnCount < 200) spawner.SpawnEnemies();
        for (int i = 0; i < 640; i++) engine.Step(1f / 64f);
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
