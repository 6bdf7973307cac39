using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

/// <summary>
/// One frame of the game being played, as the window runs it without drawing: the bot at the
/// controls, the HUD laid out and listed for drawing, batches kept, audio, enemies, tweens and
/// routines. Each iteration starts the level afresh and plays it for a few seconds first, so the
/// measured frames are the level in its steady state (the load and its first frames are not counted).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: Frames)]
public class PlayedFrameBench
{
    // Ten seconds of play after five of warm-up in every iteration.
    private const int Frames = 640;
    private const int WarmUpFrames = 320;

    private int WarmUp => Level == 0 ? 2 * WarmUpFrames : WarmUpFrames;

    private EngineHost engine = null!;
    private AutoplayBot bot = null!;

    /// <summary>
    /// Story levels 1 (deliveries), 3 (objects in the street), 9 (a zombie to shoot); 0 is hit mode,
    /// warmed up twice as long so that hit enemies have been put away and are being shown again.
    /// </summary>
    [Params(1, 3, 9, 0)]
    public int Level;

    [GlobalSetup]
    public void Setup()
    {
        (engine, bot) = Level == 0
            ? BenchScenes.Played(1, GameManager.HitMode, WarmUp)
            : BenchScenes.Played(Level, GameManager.StoryMode, WarmUp);
    }

    [IterationSetup]
    public void Restart()
    {
        bot = BenchScenes.Replay(engine, bot, WarmUp);
        if (TimerScript.Instance is { } battery) battery.timeLeft = Math.Max(battery.timeLeft, 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// level {Level}: the bot is {bot.Doing} ({bot.Outcome})");
        engine.Dispose();
    }

    [Benchmark]
    public void Frame() => engine.Step(BenchScenes.FrameTime);
}
