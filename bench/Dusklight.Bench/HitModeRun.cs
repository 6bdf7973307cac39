using System.Globalization;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

/// <summary>
/// A long hit-mode run with the bot that never tires, without BenchmarkDotNet: reports the bytes
/// allocated a frame and the collections of each generation over the run (after a warm-up of five
/// seconds), with the enemies spawned and the score, so a leak or a collection in play shows.
/// </summary>
internal static class HitModeRun
{
    public static void Run(float seconds)
    {
        const int warmUp = 320;
        var (engine, bot) = BenchScenes.Played(1, GameManager.HitMode, warmUp);
        var spawner = EnemyPoolManager.instance;
        int frames = (int)(seconds / BenchScenes.FrameTime);
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int spawnedBefore = spawner?.SpawnCount ?? 0;
        for (int i = 0; i < frames; i++) engine.Step(BenchScenes.FrameTime);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int c0 = GC.CollectionCount(0) - g0, c1 = GC.CollectionCount(1) - g1, c2 = GC.CollectionCount(2) - g2;
        var score = HitMode.Instance;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hit-run: {frames} frames ({seconds:0} s of game time) after {warmUp} of warm-up: {allocated} bytes ({(double)allocated / frames:0.0} a frame), " +
            $"collections gen0 {c0}, gen1 {c1}, gen2 {c2}; enemies spawned {(spawner?.SpawnCount ?? 0) - spawnedBefore}, " +
            $"of them shown again {(spawner?.ReusedCount ?? 0)}, score {score?.scoreValue ?? -1}, enemy objects {EnemyObjects(engine)}; the bot is {bot.Doing} ({bot.Outcome}); " +
            $"managed heap {GC.GetTotalMemory(false) / 1024} KiB"));
        engine.Dispose();
    }

    /// <summary>Enemy objects in the scene: all, shown, and shown with their pursuit on (alive).</summary>
    private static string EnemyObjects(EngineHost engine)
    {
        var list = new List<ZombieHandlerScript2>();
        engine.FindComponents(list);
        int shown = 0, alive = 0;
        foreach (var z in list)
        {
            if (z.Owner.ActiveInHierarchy) shown++;
            if (z.IsActiveAndEnabled) alive++;
        }
        return string.Create(CultureInfo.InvariantCulture, $"{list.Count} ({shown} shown, {alive} alive)");
    }
}
