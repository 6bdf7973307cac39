using System.Globalization;
using Dusklight.App;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Xunit.Abstractions;

namespace Dusklight.Tests.Reliability;

/// <summary>
/// A long hit-mode run with the bot and a full arena, as `--mode hit --enemies 200 --autoplay` plays
/// it: every hit brings an enemy and a shot into a body still lying there brings one without taking
/// one away, so what the frame does must not grow with the run: the crowd, the scene, the physics
/// and the path searching are counted at the start and at the end. The default run plays two game
/// minutes after its warm-up; DUSKLIGHT_SOAK_FULL=1 plays fifteen.
/// </summary>
[Collection(HitModeSoakTests.Alone)]
public class HitModeSoakTests(ITestOutputHelper output)
{
    // Processor time a frame is compared within the run: other tests on the same cores at the same
    // time would skew one end of it, so this one runs by itself.
    public const string Alone = "Runs alone: processor time compared within the run";

    private const int Crowd = 200;
    private const int FramesPerSecond = 64;
    private const int BlockFrames = 64;
    private const int Blocks = 20;

    private static int Minutes => Environment.GetEnvironmentVariable(SoakTests.FullSoakVariable) is "1" or "true" ? 15 : 2;

    [Fact]
    public void A_long_run_keeps_the_crowd_and_the_work_a_frame_flat()
    {
        var o = new LaunchOptions();
        var parse = o.BuildCommand().Parse(["--mode", "hit", "--enemies", Crowd.ToString(CultureInfo.InvariantCulture), "--autoplay"]);
        Assert.Empty(parse.Errors);
        parse.Invoke();
        AutoplayBot? bot = null;
        using var host = new TestHost(install: e => Assert.True(Program.Install(e, o, out bot)));
        host.FrameTime = 1f / FramesPerSecond;
        // The bot would stop after 15 minutes of play; the full run plays a little longer.
        bot!.GiveUpAfter = 2 * 60 * (Minutes + 1);

        // Warm up: the crowd comes in and closes round the player (the first minute), the first hits are
        // scored, first paths and first runs are behind; what is measured after that must not grow.
        int mostAlive = 0;
        Play(host, 75 * FramesPerSecond, ref mostAlive);
        var spawner = EnemyPoolManager.instance!;
        var nav = host.Engine.GetService<NavigationWorld>()!;
        var physics = host.Engine.GetService<PhysicsWorld>()!;
        var (start, startSearch) = Measure(host, nav);
        int collidersAtStart = physics.ColliderCount;
        var census = SceneCensus.Take(host.Engine);
        int scoreAtStart = HitMode.Instance!.scoreValue;

        Play(host, Minutes * 60 * FramesPerSecond, ref mostAlive);
        var (end, endSearch) = Measure(host, nav);
        var censusAtEnd = SceneCensus.Take(host.Engine);

        string report = string.Create(CultureInfo.InvariantCulture,
            $"{Minutes} game minutes with {Crowd} enemies: simulation {start * 1000:0.000} ms a frame at the start, {end * 1000:0.000} ms at the end ({(end / start - 1) * 100:+0;-0} %, {(ThreadClock.IsThreadClock ? "thread" : "process")} processor time, for the record); "
            + $"path nodes a frame {startSearch:0} -> {endSearch:0}; colliders {collidersAtStart} -> {physics.ColliderCount}; "
            + $"at most {mostAlive} hunting; score {scoreAtStart} -> {HitMode.Instance!.scoreValue}; {spawner.SpawnCount} spawns, {spawner.HeldBackCount} held back; objects {census.Objects} -> {censusAtEnd.Objects}, behaviours {census.Behaviours} -> {censusAtEnd.Behaviours}");
        output.WriteLine(report);

        Assert.Equal(AutoplayOutcome.Playing, bot!.Outcome);
        Assert.True(HitMode.Instance!.scoreValue > scoreAtStart + 100 * HitMode.PointsPerHit, "The bot hardly scored: " + report);
        Assert.InRange(mostAlive, Crowd / 2, Crowd);
        Assert.InRange(censusAtEnd.Objects, census.Objects - 100, census.Objects + 100);
        Assert.InRange(censusAtEnd.Behaviours, census.Behaviours - 50, census.Behaviours + 50);
        // What the frame does, counted rather than timed (a timed bound failed whenever the machine was
        // busy): the path searching, the physics and the scene stay as they were after the warm-up.
        Assert.InRange(physics.ColliderCount, collidersAtStart - 100, collidersAtStart + 100);
        Assert.True(endSearch <= startSearch * 1.5 + 500, "The path searching grew over the run: " + report);
    }

    private static void Play(TestHost host, int frames, ref int mostAlive)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            if (i % FramesPerSecond != 0) continue;
            mostAlive = Math.Max(mostAlive, EnemyPoolManager.instance?.AliveCount ?? 0);
            // The captured log keeps every line; the run's own log does not.
            if (i % (60 * FramesPerSecond) == 0)
            {
                host.ThrowIfExceptionLogged();
                host.Capture.Clear();
            }
        }
    }

    /// <summary>
    /// The median over a few blocks of frames of the processor time a frame (seconds; reported only)
    /// and the path nodes searched a frame on average (searches come in bursts).
    /// </summary>
    private static (double Seconds, double PathNodes) Measure(TestHost host, NavigationWorld nav)
    {
        var perFrame = new double[Blocks];
        long nodesBefore = nav.PathExpansions;
        for (int b = 0; b < Blocks; b++)
        {
            double t0 = ThreadClock.Now();
            host.Step(BlockFrames);
            perFrame[b] = (ThreadClock.Now() - t0) / BlockFrames;
        }
        Array.Sort(perFrame);
        return (perFrame[Blocks / 2], (double)(nav.PathExpansions - nodesBefore) / (Blocks * BlockFrames));
    }
}

[CollectionDefinition(HitModeSoakTests.Alone, DisableParallelization = true)]
public sealed class RunsAloneCollection;
