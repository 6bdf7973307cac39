using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

/// <summary>
/// One frame of hit mode with 200 live enemies in the arena: every enemy's view cone runs its sphere
/// overlap and sight ray, every enemy walks or runs on its navigation agent, while the player walks a
/// circle that keeps them chasing without ever catching him.
/// </summary>
[MemoryDiagnoser]
public class HitModeBench
{
    public const int Enemies = 200;
    private const float Step = 1f / 64f;

    private EngineHost engine = null!;
    private readonly List<Transform> enemies = [];

    /// <summary>
    /// True turns every enemy to the player before each frame, so that every view cone holds him and
    /// runs both its sphere overlap and its sight ray (the worst case); false leaves them as the chase has them.
    /// </summary>
    [Params(false, true)]
    public bool AllFacing;
    private Transform player = null!;
    private float turn;

    [GlobalSetup]
    public void Setup()
    {
        engine = new EngineHost();
        GameSetup.Install(engine, new GameStart { SelectedLevel = 1, GameMode = GameManager.HitMode });
        engine.Scenes.LoadScene(GameBuildList.Gameplay);
        for (int i = 0; i < 3; i++) engine.Step(Step);
        var spawner = EnemyPoolManager.instance!;
        spawner.MaxAlive = Enemies;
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
        foreach (var p in pursuits) enemies.Add(p.Transform);
        for (int i = 0; i < 10 * 64; i++) Frame();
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
        int running = 0, attacked = 0;
        foreach (var p in Pursuits())
        {
            if (p.running) running++;
            if (p.over) attacked++;
        }
        Console.WriteLine($"// {engine.GetService<NavigationWorld>()!.AgentCount} agents, {running} running, {attacked} attacked");
        engine.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        player.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * player.Rotation;
        if (AllFacing)
        {
            var at = player.Position;
            for (int i = 0; i < enemies.Count; i++) enemies[i].LookAt(new Vector3(at.X, enemies[i].Position.Y, at.Z));
        }
        engine.Step(Step);
    }
}
