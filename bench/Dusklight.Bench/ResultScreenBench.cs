using BenchmarkDotNet.Attributes;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

/// <summary>
/// One frame of story level 3 with the level-complete screen up and its score counting: the pulse
/// tween, a label step every few frames, the touch check and the rest of the level behind the screen.
/// </summary>
[MemoryDiagnoser]
public class ResultScreenBench
{
    private EngineHost engine = null!;
    private LevelCompleteHandler handler = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchScenes.StoryLevel(3, 20f);
        var ui = UiManager.Instance!;
        ui.OnLevelCompleted.Invoke();
        handler = ui.LevelCompleteScreen!.GetComponent<LevelCompleteHandler>()!;
        // Let the screen's own run end, then start a count that outlasts the benchmark.
        BenchScenes.Run(engine, 30f);
        handler.ResetPositions();
        engine.Step(BenchScenes.FrameTime);
        handler.ScoreText!.Text = "100000000";
        handler.StartScoreAppearance();
        BenchScenes.Run(engine, 2f);
        if (!handler.isTouchActivate || handler.TempVal == 0) throw new InvalidOperationException("The score count-up is not running.");
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void CountingFrame()
    {
        // Keep the shown number in the range a real screen counts through.
        if (handler.TempVal >= 1000) handler.TempVal = 0;
        engine.Step(BenchScenes.FrameTime);
    }
}
