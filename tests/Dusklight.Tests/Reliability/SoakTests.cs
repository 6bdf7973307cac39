using System.Globalization;
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Xunit.Abstractions;

namespace Dusklight.Tests.Reliability;

/// <summary>
/// Long headless runs of the gameplay scene at 60 frames a second. Each run plays on: when a level
/// ends, its restart button is clicked, so the scene is loaded again through the loading screen.
/// The default run simulates ten minutes of game time per mode; set DUSKLIGHT_SOAK_FULL=1 for the
/// full hour (its cost is in docs/architecture.md under "Measured").
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    public const string FullSoakVariable = "DUSKLIGHT_SOAK_FULL";
    private const float FrameTime = 1f / 60f;
    private const int FramesPerMinute = 3600;

    private static int Minutes => Environment.GetEnvironmentVariable(FullSoakVariable) is "1" or "true" ? 60 : 10;

    private static readonly string[] RestartButtons = ["Failed Restart Button", "Complete Restart Button"];

    [Theory]
    [InlineData(GameManager.StoryMode, 3)]
    [InlineData(GameManager.HitMode, 1)]
    public void An_hour_of_play_keeps_the_heap_and_the_scene_flat(int mode, int level)
    {
        using var host = ReliabilityKit.Game(start: new GameStart { GameMode = mode, SelectedLevel = level });
        host.FrameTime = FrameTime;
        host.LoadScene(GameBuildList.Loading);
        var player = new RestartingPlayer(host);
        var soak = new SoakRunner(host) { SampleEvery = FramesPerMinute };

        // Warm up for three minutes (a whole level and its restart), then measure from there.
        soak.Run(3 * FramesPerMinute, player.Frame);
        var start = soak.Samples[^1];
        soak.Run(Minutes * FramesPerMinute, player.Frame);
        var end = soak.Samples[^1];

        output.WriteLine($"mode {mode}, {Minutes} min of game time, {player.Restarts} restarts\nstart {start}\nend   {end}");
        output.WriteLine(soak.Describe());
        Assert.True(end.HeapBytes <= start.HeapBytes * 1.10 && end.HeapBytes >= start.HeapBytes * 0.90,
            string.Create(CultureInfo.InvariantCulture, $"The heap went from {start.HeapBytes} to {end.HeapBytes} bytes.\n{soak.Describe()}"));
        if (mode == GameManager.StoryMode) Assert.True(player.Restarts >= Minutes / 3, $"Only {player.Restarts} restarts.");
        // Compared at the same point of a level: every sample is taken in a running level.
        Assert.InRange(end.Census.Objects, start.Census.Objects - 50, start.Census.Objects + 50);
        Assert.Equal(start.Census.KeptRoots, end.Census.KeptRoots);
    }

    [Theory]
    [InlineData(GameManager.StoryMode, 3)]
    [InlineData(GameManager.HitMode, 1)]
    public void Two_hundred_scene_loads_leak_no_objects_or_behaviours(int mode, int level)
    {
        using var host = ReliabilityKit.Game(start: new GameStart { GameMode = mode, SelectedLevel = level });
        SceneCensus after10 = default;
        long heap10 = 0;
        // Each round is two loads: the loading screen, then the gameplay scene it loads.
        for (int round = 1; round <= 100; round++)
        {
            host.LoadScene(GameBuildList.Loading);
            host.StepUntil(() => host.Engine.Scenes.ActiveScene!.Name == GameBuildList.Gameplay, 30);
            host.Step(5);
            if (round == 5)
            {
                after10 = SceneCensus.Take(host.Engine);
                heap10 = SoakRunner.FullyCollectedHeap();
            }
            if (round % 20 == 0) { host.ThrowIfExceptionLogged(); host.Capture.Clear(); }
        }
        var after200 = SceneCensus.Take(host.Engine);
        long heap200 = SoakRunner.FullyCollectedHeap();

        output.WriteLine($"after 10 loads:  {after10}, heap {heap10}\nafter 200 loads: {after200}, heap {heap200}");
        Assert.True(after200.SceneLoads - after10.SceneLoads >= 190);
        Assert.Equal(after10 with { SceneLoads = 0 }, after200 with { SceneLoads = 0 });
        Assert.True(heap200 <= heap10 * 1.10, $"The heap went from {heap10} to {heap200} bytes over 190 loads.");
    }

    /// <summary>Walks about, looks around, and restarts the level when a result screen offers it.</summary>
    private sealed class RestartingPlayer(TestHost host)
    {
        private int screenSince = -1;

        public int Restarts { get; private set; }

        public void Frame(int i)
        {
            if (i % 120 == 0) host.Input.Hold(Key.W);
            if (i % 120 == 60) host.Input.Release(Key.W);
            if (i % 30 == 0) host.Input.Look(new Vector2(i % 90 == 0 ? 40f : -20f, 5f));
            if (i % 200 == 0) host.Input.Tap(Key.Space);

            UiButton? restart = null;
            foreach (var name in RestartButtons)
                if (host.TryFind(name)?.GetComponent<UiButton>() is { } b) restart = b;
            if (restart is null) { screenSince = -1; return; }
            if (screenSince < 0) screenSince = i;
            // Let the buttons pop in and the count-ups finish, as a player would.
            if (i - screenSince < 4 * 60) return;
            host.ClickButton(restart);
            Restarts++;
            screenSince = -1;
        }
    }
}
