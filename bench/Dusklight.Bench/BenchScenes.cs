using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

internal static class BenchScenes
{
    public const float FrameTime = 1f / 64f;

    /// <summary>An engine in the gameplay scene on a story level, run for <paramref name="seconds"/>.</summary>
    public static EngineHost StoryLevel(int level, float seconds)
    {
        var engine = new EngineHost();
        GameSetup.Install(engine, new GameStart { SelectedLevel = level, GameMode = GameManager.StoryMode });
        engine.Scenes.LoadScene(GameBuildList.Gameplay);
        Run(engine, seconds);
        return engine;
    }

    /// <summary>An engine with the UI at 1280x720 in <paramref name="scene"/>, run for one second.</summary>
    public static EngineHost Screen(string scene, GameStart? start = null)
    {
        var engine = new EngineHost();
        UiSystem.Install(engine).SetScreenSize(1280, 720);
        TouchInput.Install(engine);
        GameSetup.Install(engine, start);
        engine.Scenes.LoadScene(scene);
        Run(engine, 1f);
        if (engine.Scenes.ActiveScene?.Name != scene) throw new InvalidOperationException($"The {scene} scene did not load.");
        return engine;
    }

    public static void Run(EngineHost engine, float seconds)
    {
        for (int i = 0, n = (int)(seconds / FrameTime); i < n; i++) engine.Step(FrameTime);
    }
}
