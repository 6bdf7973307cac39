using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Core;

/// <summary>Counts the advertisement requests of the in-level flow.</summary>
internal sealed class FakeAds : IAdRequests
{
    public int Mediation { get; private set; }
    public int Video { get; private set; }
    public void ShowInterstitialMediation() => Mediation++;
    public void ShowVideoInterstitial() => Video++;
}

internal static class CoreTestKit
{
    /// <summary>A host with the game installed and the given start values.</summary>
    public static TestHost Host(int? level = null, int? mode = null, IKeyValueStore? store = null) =>
        new(store: store, install: e => GameSetup.Install(e, level is null && mode is null ? null : new GameStart { SelectedLevel = level, GameMode = mode }));

    public static FakeAds Ads(this TestHost host)
    {
        var ads = new FakeAds();
        host.Engine.AddService<IAdRequests>(ads);
        return ads;
    }

    /// <summary>Loads the gameplay scene for a story level and runs its first frame.</summary>
    public static TestHost Story(int level, IKeyValueStore? store = null)
    {
        var host = Host(level, GameManager.StoryMode, store);
        host.LoadScene(GameBuildList.Gameplay);
        host.Step();
        return host;
    }

    /// <summary>A bare scene with a game manager and a UI manager whose screens are plain hidden objects.</summary>
    public static UiManager UiFixture(this TestHost host, Action<SceneBuilder>? more = null)
    {
        UiManager? ui = null;
        host.LoadFixture(b =>
        {
            b.Create("GameManager").AddComponent<GameManager>();
            var hud = b.Create("HUD");
            ui = hud.AddComponent<UiManager>();
            ui.PauseScreen = Hidden(b, "Pause Screen");
            ui.LevelFailedScreen = Hidden(b, "Level Failed Screen");
            ui.LevelCompleteScreen = Hidden(b, "Level Complete Screen");
            ui.NextLevelButton = b.Create("Next Level Button", ui.LevelCompleteScreen);
            ui.NightVisionEffect = Hidden(b, "Night Vision");
            ui.fireButton = Hidden(b, "Fire Button");
            ui.KidDialogue = Hidden(b, "Kid Dialogue");
            ui.KidDialogueText = ui.KidDialogue.AddComponent<UiText>();
            more?.Invoke(b);
        });
        return ui!;
    }

    public const string FixtureName = "Fixture";

    public static SceneObject Hidden(SceneBuilder b, string name)
    {
        var o = b.Create(name);
        o.SetActive(false);
        return o;
    }
}
