using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

internal static class BenchScenes
{
    /// <summary>An engine in the gameplay scene of a story level, run for <paramref name="seconds"/> at 64 frames a second.</summary>
    public static EngineHost StoryLevel(int level, float seconds)
    {
        var engine = new EngineHost();
        GameSetup.Install(engine, new GameStart { SelectedLevel = level, GameMode = GameManager.StoryMode });
        engine.Scenes.LoadScene(GameBuildList.Gameplay);
        Run(engine, seconds);
        return engine;
    }

    public static void Run(EngineHost engine, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 64); i++) engine.Step(1f / 64f);
    }
}
