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
        engine = new EngineHost();
        GameSetup.Install(engine, new GameStart { SelectedLevel = 3, GameMode = GameManager.StoryMode });
        engine.Scenes.LoadScene(GameBuildList.Gameplay);
        for (int i = 0; i < 20 * 64; i++) engine.Step(1f / 64f);
        var ui = UiManager.Instance!;
        ui.OnLevelCompleted.Invoke();
        handler = ui.LevelCompleteScreen!.GetComponent<LevelCompleteHandler>()!;
        // Let the screen's own run end, then start a count that outlasts the benchmark.
        for (int i = 0; i < 30 * 64; i++) engine.Step(1f / 64f);
        handler.ResetPositions();
        engine.Step(1f / 64f);
        handler.ScoreText!.Text = "100000000";
        handler.StartScoreAppearance();
        for (int i = 0; i < 2 * 64; i++) engine.Step(1f / 64f);
        if (!handler.isTouchActivate || handler.TempVal == 0) throw new InvalidOperationException("The score count-up is not running.");
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void CountingFrame()
    {
        // Keep the shown number in the range a real screen counts through.
        if (handler.TempVal >= 1000) handler.TempVal = 0;
        engine.Step(1f / 64f);
    }
}
