using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The scenes in build order. The loading screen always loads index 3, so the gameplay scene stays there.</summary>
public static class GameBuildList
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string Loading = "Loading";
    public const string Gameplay = "Gameplay";
    public const string Shop = "Shop";
    public const string LevelSelection = "LevelSelection";
    public const string Teaser = "GamePlay 1";

    public const int GameplayBuildIndex = 3;

    public static void Register(SceneManager scenes)
    {
        scenes.Add(Splash, SplashScene.Build);
        scenes.Add(MainMenu, MainMenuScene.Build);
        scenes.Add(Loading, LoadingScene.Build);
        // Built a step at a time behind the loading screen; loaded by name it is built at once.
        scenes.AddInSteps(Gameplay, GameplayScene.Steps);
        scenes.Add(Shop, ShopScene.Build);
        scenes.Add(LevelSelection, LevelSelectionScene.Build);
        scenes.Add(Teaser, TeaserScene.Build);
        scenes.Add(WorldViewScene.Name, WorldViewScene.Build);
    }
}
