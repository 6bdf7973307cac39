using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

/// <summary>
/// One frame of hit mode with 200 live enemies in the arena: every enemy's view cone runs its sphere
/// overlap and sight ray, every enemy walks or runs on its navigation agent, while the player walks a
/// circle that keeps them chasing without ever catching him.
/// Every iteration starts from the same places and runs a fixed number of frames: left to run on, the
/// crowd caught the player sooner or later, the game was over and the frames that followed cost a
/// tenth, so a run's figure depended on how many frames its pilot stage happened to choose.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: FramesPerIteration)]
public class HitModeBench
{
    public const int Enemies = 200;
    private const float Step = 1f / 64f;
    // Two seconds after the settling ones: from 12 m away at a run of 3 m/s nobody reaches the player.
    private const int FramesPerIteration = 128;
    private const int SettleFrames = 40;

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
    private static readonly Vector3 Middle = new(0f, 0f, 5f);

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchScenes.HitCrowd(Enemies);

        var controller = FirstPersonController.Instance!;
        player = controller.Transform;
        controller.MoveInput = new Vector2(0f, 1f);
        turn = controller.WalkSpeed / 6f * Step;
        foreach (var p in Pursuits())
        {
            enemies.Add(p.Transform);
            // They chase but never quite catch him.
            p.Owner.GetComponent<NavAgent>()!.StoppingDistance = 0.05f;
        }
        // First paths, first sounds and list growth behind.
        for (int i = 0; i < 3; i++)
        {
            Place();
            for (int f = 0; f < FramesPerIteration; f++) Frame();
        }
    }

    /// <summary>
    /// The player on a circle of 6 around the arena's middle; the enemies on four rings of 18 to 24
    /// around it, two metres apart, facing in, so each one's cone holds him and its sight ray is cast.
    /// The first half second after they are put back costs 50 to 80 ms a frame (every agent plans
    /// anew from its new place) and is run here, outside the measured frames.
    /// </summary>
    [IterationSetup]
    public void Place()
    {
        FirstPersonController.Instance!.Owner.GetComponent<PlayerHealth>()!.MoveTo(Middle + new Vector3(-6f, 0f, 0f), Quaternion.Identity);
        for (int i = 0; i < enemies.Count; i++)
        {
            var zombie = enemies[i].Owner;
            int ring = i % 4, perRing = (enemies.Count + 3) / 4;
            float angle = (i / 4 + 0.5f * ring) * MathF.Tau / perRing;
            zombie.GetComponent<NavAgent>()!.Warp(Middle + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (18f + 2f * ring));
            zombie.Transform.LookAt(Middle);
        }
        for (int f = 0; f < SettleFrames; f++) Frame();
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
        // An attack means the game was over for part of the run, and the figure is not the chase's.
        Console.WriteLine($"// {engine.GetService<NavigationWorld>()!.AgentCount} agents, {running} running, {attacked} attacked");
        if (attacked > 0) Console.WriteLine("// WARNING: the crowd reached the player; this run's figure is not a chase");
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
