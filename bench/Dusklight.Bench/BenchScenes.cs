using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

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

    /// <summary>An engine in hit mode's arena with <paramref name="enemies"/> enemies in it, all spawned, run three frames.</summary>
    public static EngineHost HitCrowd(int enemies)
    {
        var engine = new EngineHost();
        GameSetup.Install(engine, new GameStart { SelectedLevel = 1, GameMode = GameManager.HitMode });
        engine.Scenes.LoadScene(GameBuildList.Gameplay);
        for (int i = 0; i < 3; i++) engine.Step(FrameTime);
        var spawner = EnemyPoolManager.instance!;
        spawner.MaxAlive = enemies;
        while (spawner.SpawnCount < enemies) spawner.SpawnEnemies();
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

    /// <summary>
    /// An engine as the window runs it, without the window: the UI at 1280x720, the render registry
    /// prepared and the UI draw list built each frame, and the bot at the controls of the gameplay
    /// scene in <paramref name="mode"/> on <paramref name="level"/>; run for <paramref name="warmUpFrames"/>.
    /// </summary>
    public static (EngineHost Engine, AutoplayBot Bot) Played(int level, int mode, int warmUpFrames)
    {
        var engine = new EngineHost();
        UiSystem.Install(engine).SetScreenSize(1280, 720);
        TouchInput.Install(engine);
        HeadlessRenderer.Install(engine);
        GameSetup.Install(engine, new GameStart { SelectedLevel = level, GameMode = mode });
        var bot = AutoplayBot.Install(engine);
        // In hit mode it keeps aiming: enemies go on dying and spawning for as long as the run lasts.
        if (mode == GameManager.HitMode) bot.HitModeHits = int.MaxValue;
        engine.Scenes.LoadScene(GameBuildList.Gameplay);
        for (int i = 0; i < warmUpFrames; i++) engine.Step(FrameTime);
        if (engine.Scenes.ActiveScene?.Name != GameBuildList.Gameplay) throw new InvalidOperationException("The gameplay scene did not load.");
        return (engine, bot);
    }

    /// <summary>Loads the gameplay scene again with a fresh bot in place of <paramref name="bot"/> and runs it for <paramref name="warmUpFrames"/>.</summary>
    public static AutoplayBot Replay(EngineHost engine, AutoplayBot bot, int warmUpFrames)
    {
        engine.RemoveSystem(FramePhase.Input, bot);
        var fresh = AutoplayBot.Install(engine);
        fresh.HitModeHits = bot.HitModeHits;
        engine.Scenes.LoadScene(GameBuildList.Gameplay);
        for (int i = 0; i < warmUpFrames; i++) engine.Step(FrameTime);
        return fresh;
    }

    public static void Run(EngineHost engine, float seconds)
    {
        for (int i = 0, n = (int)(seconds / FrameTime); i < n; i++) engine.Step(FrameTime);
    }
}
