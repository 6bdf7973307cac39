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

    private static EngineHost Boot(string scene, GameStart? start = null) => BenchScenes.Screen(scene, start);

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
