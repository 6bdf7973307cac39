using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

/// <summary>
/// One frame of hit mode with 200 live enemies in the arena: every enemy's view cone runs its sphere
/// overlap and sight ray, every enemy walks or runs on its navigation agent, while the player walks a
/// wide circle that keeps them chasing without ever catching him.
/// </summary>
[MemoryDiagnoser]
public class HitModeBench
{
    public const int Enemies = 200;
    private const float Step = 1f / 64f;

    private EngineHost engine = null!;
    private Transform player = null!;
    private float turn;

    public string Variant = "all";
    private readonly Collider?[] buffer = new Collider?[1000];
    private List<FOVDetection1> cones = [];
    private PhysicsWorld world = null!;

    [Benchmark]
    public int Overlaps()
    {
        int n = 0;
        foreach (var c in cones) n += world.OverlapSphere(c.raycastPoint!.Position, c.maxRadius, buffer);
        return n;
    }

    [Benchmark]
    public int Rays()
    {
        int n = 0;
        foreach (var c in cones) if (world.Raycast(c.raycastPoint!.Position, player.Position - c.raycastPoint!.Position, out _, c.maxRadius)) n++;
        return n;
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new EngineHost();
        GameSetup.Install(engine, new GameStart { SelectedLevel = 1, GameMode = GameManager.HitMode });
        engine.Scenes.LoadScene(GameBuildList.Gameplay);
        for (int i = 0; i < 3; i++) engine.Step(Step);
        var spawner = EnemyPoolManager.instance!;
        while (spawner.SpawnCount < Enemies) spawner.SpawnEnemies();

        // The player walks a circle of 6 around the arena's middle; the enemies stand on a ring of
        // 18 around it, facing in, so each one's cone holds him and its sight ray is cast.
        var middle = new Vector3(0f, 0f, 5f);
        var controller = FirstPersonController.Instance!;
        player = controller.Transform;
        controller.Owner.GetComponent<PlayerHealth>()!.MoveTo(middle + new Vector3(-6f, 0f, 0f), Quaternion.Identity);
        controller.MoveInput = new Vector2(0f, 1f);
        turn = controller.WalkSpeed / 6f * Step;
        var pursuits = Pursuits();
        for (int i = 0; i < pursuits.Count; i++)
        {
            var zombie = pursuits[i].Owner;
            float angle = i * MathF.Tau / pursuits.Count;
            var agent = zombie.GetComponent<NavAgent>()!;
            agent.Warp(middle + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * 18f);
            zombie.Transform.LookAt(middle);
            // They chase but never quite catch him.
            agent.StoppingDistance = 0.05f;
        }
        for (int i = 0; i < 10 * 64; i++) Frame();
        engine.FindComponents(cones);
        world = engine.GetService<PhysicsWorld>()!;
        Console.WriteLine($"// colliders {world.ColliderCount}, found {Overlaps()}");
        foreach (var p in pursuits)
        {
            if (Variant == "no-sight") p.Owner.GetComponent<FOVDetection1>()!.Enabled = false;
            if (Variant == "no-nav") p.Owner.GetComponent<NavAgent>()!.Enabled = false;
            if (Variant == "no-pursuit") p.Enabled = false;
        }
    }

    private List<ZombieHandlerScript2> Pursuits()
    {
        var list = new List<ZombieHandlerScript2>();
        engine.FindComponents(list);
        return list;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var pursuits = Pursuits();
        int running = 0, attacked = 0, seeing = 0;
        var cones = new List<FOVDetection1>();
        engine.FindComponents(cones);
        foreach (var c in cones) if (c.isInFov) seeing++;
        engine.FindComponents(cones);
        world = engine.GetService<PhysicsWorld>()!;
        Console.WriteLine($"// colliders {world.ColliderCount}, found {Overlaps()}");
        foreach (var p in pursuits)
        {
            if (p.running) running++;
            if (p.over) attacked++;
        }
        Console.WriteLine($"// {pursuits.Count} enemies, {running} running, {attacked} attacked, {engine.GetService<NavigationWorld>()!.AgentCount} agents, {seeing} seeing");
        engine.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        player.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * player.Rotation;
        engine.Step(Step);
    }
}
