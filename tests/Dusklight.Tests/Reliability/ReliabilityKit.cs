using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Reliability;

internal static class ReliabilityKit
{
    /// <summary>The whole game in a headless engine, as the executable installs it, with the renderer's per-frame work.</summary>
    public static TestHost Game(ulong seed = 1, IKeyValueStore? store = null, GameStart? start = null) =>
        new(seed, store, install: e =>
        {
            GameSetup.Install(e, start);
            HeadlessRenderer.Install(e);
        });

    public static IReadOnlyList<string> SceneNames()
    {
        using var host = Game();
        return host.Engine.Scenes.BuildList.Select(s => s.Name).Where(n => n != TestHost.FixtureScene).ToArray();
    }

    /// <summary>
    /// Before the monkey enters a scene, pick what a player could have chosen by then: a story level
    /// or hit mode.
    /// </summary>
    public static void ChooseLevel(TestHost host, RandomSource random, string scene)
    {
        bool hit = random.Value < 0.3f;
        int level = hit ? GameManager.FirstLevel : random.Range(GameManager.FirstLevel, GameManager.LastLevel + 1);
        int mode = hit ? GameManager.HitMode : GameManager.StoryMode;
        if (GameManager.Instance.IsAlive())
        {
            GameManager.Instance!.SelectedLevel = level;
            GameManager.Instance.GameMode = mode;
        }
        else
        {
            host.Engine.AddService(new GameStart { SelectedLevel = level, GameMode = mode });
        }
    }
}
