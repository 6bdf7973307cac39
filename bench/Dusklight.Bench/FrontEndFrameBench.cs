using BenchmarkDotNet.Attributes;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

/// <summary>
/// One frame of the main menu (pulsing play button, back key, canvas-filling backdrops, toggles,
/// layout and hit test of every widget) and one of the weapon shop (a turning model, its card).
/// </summary>
[MemoryDiagnoser]
public class FrontEndFrameBench
{
    private EngineHost menu = null!;
    private EngineHost shop = null!;

    private static EngineHost Boot(string scene)
    {
        var engine = new EngineHost();
        UiSystem.Install(engine).SetScreenSize(1280, 720);
        TouchInput.Install(engine);
        GameSetup.Install(engine);
        engine.Scenes.LoadScene(scene);
        for (int i = 0; i < 64; i++) engine.Step(1f / 64f);
        if (engine.Scenes.ActiveScene?.Name != scene) throw new InvalidOperationException($"The {scene} scene did not load.");
        return engine;
    }

    [GlobalSetup]
    public void Setup()
    {
        menu = Boot(GameBuildList.MainMenu);
        shop = Boot(GameBuildList.Shop);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        menu.Dispose();
        shop.Dispose();
    }

    [Benchmark]
    public void MenuFrame() => menu.Step(1f / 64f);

    [Benchmark]
    public void ShopFrame() => shop.Step(1f / 64f);
}
