using BenchmarkDotNet.Attributes;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

/// <summary>
/// One frame of the main menu with the options screen open and the pad's focus frame shown (focus
/// checks, sliders, rows), and one of a story level with the options' level hooks (pause key, focus,
/// mouse capture) and the options applier running.
/// </summary>
[MemoryDiagnoser]
public class ComfortFrameBench
{
    private EngineHost menu = null!;
    private EngineHost level = null!;

    private static EngineHost Boot(string scene, GameStart? start = null) => BenchScenes.Screen(scene, start);

    [GlobalSetup]
    public void Setup()
    {
        menu = Boot(GameBuildList.MainMenu);
        MainMenuHandler.Instance!.SettingsButtonClick();
        menu.Step(1f / 64f);
        var nav = menu.GetService<UiFocusNavigator>()!;
        nav.Focus(menu.Find("Music volume Slider")!.GetComponent<UiButton>());
        for (int i = 0; i < 8; i++) menu.Step(1f / 64f);
        if (!nav.HighlightShown) throw new InvalidOperationException("The focus frame is not shown.");

        level = Boot(GameBuildList.Gameplay, new GameStart { SelectedLevel = 3, GameMode = GameManager.StoryMode });
        ObjectiveHandler.Instance?.OkButtonClick();
        for (int i = 0; i < 8; i++) level.Step(1f / 64f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        menu.Dispose();
        level.Dispose();
    }

    [Benchmark]
    public void MenuWithOptionsFrame() => menu.Step(1f / 64f);

    [Benchmark]
    public void LevelFrame() => level.Step(1f / 64f);
}
