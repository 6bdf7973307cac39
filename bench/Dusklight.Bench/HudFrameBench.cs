using BenchmarkDotNet.Attributes;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

/// <summary>
/// The in-level HUD: a story-level frame with the UI laid out and hit-tested plus the draw list the
/// renderer asks for (minimap with its moving markers, counter, battery, crosshair); a main-menu
/// frame with its 3D backdrop drifting; and the start-up cost of making every synthesised clip.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBench
{
    private EngineHost level = null!;
    private EngineHost menu = null!;
    private UiSystem levelUi = null!;

    [GlobalSetup]
    public void Setup()
    {
        level = new EngineHost();
        levelUi = UiSystem.Install(level);
        levelUi.SetScreenSize(1280, 720);
        GameSetup.Install(level, new GameStart { SelectedLevel = 4, GameMode = GameManager.StoryMode });
        level.Scenes.LoadScene(GameBuildList.Gameplay);
        BenchScenes.Run(level, 20f);
        TimerScript.Instance!.timeLeft = 1_000_000f;

        menu = new EngineHost();
        UiSystem.Install(menu).SetScreenSize(1280, 720);
        TouchInput.Install(menu);
        GameSetup.Install(menu);
        menu.Scenes.LoadScene(GameBuildList.MainMenu);
        BenchScenes.Run(menu, 1f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        level.Dispose();
        menu.Dispose();
    }

    [Benchmark]
    public int LevelFrameWithHud()
    {
        level.Step(BenchScenes.FrameTime);
        return levelUi.BuildDrawList().Count;
    }

    [Benchmark]
    public void MenuFrameWithBackdrop() => menu.Step(BenchScenes.FrameTime);

    [Benchmark]
    public int MakeAllClips() => SynthClips.Create().All.Count();
}
