using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using Xunit.Abstractions;

namespace Dusklight.Tests.Performance;

/// <summary>
/// Garbage is counted in bytes on the test's own thread, never in time: the played game makes none
/// per frame once it is under way, and building merged meshes allocates about what they hold.
/// </summary>
public class AllocationTests(ITestOutputHelper output)
{
    // Ten seconds of play after five of warm-up.
    private const int WarmUpFrames = 320;
    private const int Frames = 640;

    // Events still allocate a little (a log line, the bot's status when its target changes, a list
    // growing to a longer path once); anything made every frame would pass this within a few frames.
    private const long EventBudget = 4096;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(9)]
    public void A_story_level_played_by_the_bot_makes_no_garbage_a_frame_once_under_way(int level)
    {
        // A first play of the level runs each path once: code run for the first time in the process
        // (a prompt shown at the feet, say) costs the runtime's own allocations on this thread, which
        // landed in the count or not by the order the tests ran in.
        using (var first = CoreTestKit.Story(level))
        {
            first.Ads();
            HeadlessRenderer.Install(first.Engine);
            AutoplayBot.Install(first.Engine);
            first.Step(WarmUpFrames + Frames);
        }
        using var host = CoreTestKit.Story(level);
        host.Ads();
        HeadlessRenderer.Install(host.Engine);
        var bot = AutoplayBot.Install(host.Engine);
        host.Step(WarmUpFrames);
        long allocated = Measure(host, Frames);
        output.WriteLine($"level {level}: {allocated} bytes over {Frames} frames; the bot is {bot.Doing}");
        Assert.Equal(AutoplayOutcome.Playing, bot.Outcome);
        Assert.InRange(allocated, 0, EventBudget);
    }

    [Fact]
    public void Hit_mode_played_by_the_bot_makes_no_garbage_a_frame_while_enemies_die_and_come_again()
    {
        using var host = CoreTestKit.Host(1, GameManager.HitMode);
        host.Ads();
        HeadlessRenderer.Install(host.Engine);
        var bot = AutoplayBot.Install(host.Engine);
        bot.HitModeHits = int.MaxValue;
        host.LoadScene(GameBuildList.Gameplay);
        // Long enough for the first hit enemies to have been put away and shown again.
        host.Step(2 * WarmUpFrames);
        var spawner = EnemyPoolManager.instance!;
        var score = HitMode.Instance!;
        // The captured log keeps its room once cleared; what it held must have been no error.
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Error);
        host.Capture.Clear();
        int spawned = spawner.SpawnCount, reused = spawner.ReusedCount, points = score.scoreValue;

        // A frame that had to copy the template (the crowd grew: a shot struck a body still lying
        // there, which brings one more enemy than it removes) is counted apart.
        long allocated = 0, inCopies = 0;
        for (int i = 0; i < Frames; i++)
        {
            int copiesBefore = spawner.SpawnCount - spawner.ReusedCount;
            long bytes = Measure(host, 1);
            if (spawner.SpawnCount - spawner.ReusedCount > copiesBefore) inCopies += bytes;
            else allocated += bytes;
        }
        int hits = (score.scoreValue - points) / HitMode.PointsPerHit;
        int spawns = spawner.SpawnCount - spawned, copies = spawns - (spawner.ReusedCount - reused);
        output.WriteLine($"hit mode: {allocated} bytes over {Frames} frames besides {inCopies} in {copies} copies; {hits} hits, {spawns} spawns; the bot is {bot.Doing}");
        Assert.Equal(AutoplayOutcome.Playing, bot.Outcome);
        Assert.True(hits >= 10, $"only {hits} hits: the run is not under way");
        Assert.InRange(copies, 0, spawns / 10);
        Assert.InRange(allocated, 0, EventBudget);
    }

    [Fact]
    public void Hit_mode_with_a_crowd_of_200_hunting_the_player_makes_no_garbage_a_frame()
    {
        using var host = CoreTestKit.Host(1, GameManager.HitMode);
        host.Ads();
        var renderer = HeadlessRenderer.Install(host.Engine);
        host.LoadScene(GameBuildList.Gameplay);
        host.Step(3);
        var spawner = EnemyPoolManager.instance!;
        // Above the game's cap on hunting enemies, as the hit-mode benchmark sets it; else the loop never ends.
        spawner.MaxAlive = 200;
        while (spawner.SpawnCount < 200) spawner.SpawnEnemies();
        // The crowd closes in: first paths, first sounds and the physics grid's cells filling up behind.
        host.Step(2 * WarmUpFrames);
        host.Capture.Clear();
        long allocated = Measure(host, Frames);
        var zombies = new List<ZombieHandlerScript2>();
        host.Engine.FindComponents(zombies);
        var draws = renderer.Draws;
        output.WriteLine($"200 hunting: {allocated} bytes over {Frames} frames, {zombies.Count(z => z.running)} running, {host.Capture.Entries.Count} log lines; "
            + $"{draws.Instances.Length} moving shapes in view in {draws.Groups.Length} instanced draws");
        Assert.True(zombies.Count >= 200);
        Assert.InRange(allocated, 0, EventBudget);
        // The frames measured gathered the crowd in view into groups, one instanced draw each.
        Assert.True(draws.Instances.Length > 4 * draws.Groups.Length, $"{draws.Instances.Length} shapes in {draws.Groups.Length} groups");
    }

    [Fact]
    public void A_log_line_to_the_console_and_the_log_file_makes_no_garbage()
    {
        string path = Path.Combine(Path.GetTempPath(), $"dusklight-log-{Environment.ProcessId}.log");
        var old = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            using (var file = new FileLogSink(path))
            {
                var log = new Log(new ConsoleLogSink(), file) { FrameSource = () => 1234 };
                for (int i = 0; i < 100; i++) log.Info("warming up");
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 1000; i++) log.Info("a zombie stopped running");
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.InRange(bytes, 0, 256);
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal("   1234 a zombie stopped running", lines[^1]);
        }
        finally
        {
            Console.SetOut(old);
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(GameBuildList.MainMenu)]
    [InlineData(GameBuildList.LevelSelection)]
    [InlineData(GameBuildList.Shop)]
    public void A_menu_makes_no_garbage_at_all(string scene)
    {
        using var host = CoreTestKit.Host();
        host.Ads();
        HeadlessRenderer.Install(host.Engine);
        host.LoadScene(scene);
        host.Step(WarmUpFrames);
        Assert.Equal(scene, host.Engine.Scenes.ActiveScene?.Name);
        Assert.Equal(0, Measure(host, Frames));
    }

    [Fact]
    public void Merging_props_spread_over_many_cells_allocates_about_what_the_meshes_hold()
    {
        using var host = new TestHost();
        var stone = Material.Create("Stone", new RenderColor(0.5f, 0.5f, 0.5f));
        host.LoadFixture(b =>
        {
            // One box in each of 400 ground cells: 400 small chunks of one batch.
            for (int i = 0; i < 400; i++)
            {
                var obj = b.Create("Box " + i);
                obj.Transform.LocalPosition = new Vector3(i % 20 * StaticBatch.CellSize, 0f, i / 20 * StaticBatch.CellSize);
                obj.AddComponent<MeshRenderer>().Set(MeshShape.Box, stone).IsStatic = true;
            }
        });
        var render = host.Engine.Rendering();
        long before = GC.GetAllocatedBytesForCurrentThread();
        render.PrepareFrame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var batch = Assert.Single(render.StaticBatches);
        Assert.Equal(400, batch.ChunkCount);
        long held = 0;
        for (int c = 0; c < batch.ChunkCount; c++)
            held += batch.GetChunk(c).VertexCount * 8L * sizeof(float) + batch.GetChunk(c).IndexCount * (long)sizeof(ushort);
        output.WriteLine($"{allocated} bytes allocated for {held} bytes of meshes");
        // Array headers and the chunk objects come on top; room left over from guessing sizes would not fit.
        Assert.InRange(allocated, held, 2 * held + 64 * 1024);
    }

    private static long Measure(TestHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
