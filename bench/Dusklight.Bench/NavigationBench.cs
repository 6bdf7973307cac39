using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dusklight.Engine;

namespace Dusklight.Bench;

/// <summary>
/// 200 agents on a 100 x 100 level with walls, each given the (moving) player's position as its
/// destination every frame, then one engine frame. One invoke is one frame.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private EngineHost engine = null!;
    private readonly List<NavAgent> agents = [];
    private float angle;

    [GlobalSetup]
    public void Setup()
    {
        engine = new EngineHost();
        NavigationWorld.Install(engine);
        var rng = new RandomSource(7);
        engine.Scenes.Add("Bench", b =>
        {
            var floor = b.Create("Floor");
            floor.Transform.Position = new Vector3(50f, -0.5f, 50f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
            for (int i = 0; i < 12; i++)
            {
                var wall = b.Create("Wall " + i);
                wall.Transform.Position = new Vector3(rng.Range(10f, 90f), 1.5f, rng.Range(10f, 90f));
                wall.AddComponent<BoxCollider>().Size = i % 2 == 0 ? new Vector3(20f, 3f, 1f) : new Vector3(1f, 3f, 20f);
            }
            for (int i = 0; i < 200; i++)
            {
                var z = b.Create("Agent " + i);
                z.Transform.Position = new Vector3(rng.Range(2f, 98f), 0f, rng.Range(2f, 98f));
                var a = z.AddComponent<NavAgent>();
                a.Speed = 3f;
                a.StoppingDistance = 1f;
                agents.Add(a);
            }
        });
        engine.Scenes.LoadScene("Bench");
        engine.Step(1f / 64f);
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame()
    {
        // The player walks a circle round the middle at about 4 units a second.
        angle += 4f / 30f / 64f;
        var player = new Vector3(50f + 30f * MathF.Cos(angle), 0f, 50f + 30f * MathF.Sin(angle));
        for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(player);
        engine.Step(1f / 64f);
    }
}
