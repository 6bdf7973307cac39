using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using Xunit;

namespace Dusklight.Tests.FrontEnd;

/// <summary>Hosts with the game installed on built-in settings, and quick ways into the front-end scenes.</summary>
internal static class FrontEndTestKit
{
    /// <summary>The game on built-in settings (no file read), advertising off unless <paramref name="ads"/> says otherwise.</summary>
    public static TestHost Host(IKeyValueStore? store = null, Action<AdSettings>? ads = null) => new(store: store, install: engine =>
    {
        GameSettings.Install(engine, SettingsFile.Empty(engine.Log));
        var adSettings = new AdSettings { Enabled = ads is not null };
        ads?.Invoke(adSettings);
        AdSettings.Install(engine, adSettings);
        FrontEndSettings.Install(engine, new FrontEndSettings());
        GameSetup.Install(engine);
    });

    /// <summary>The main menu, loaded and past its first frame, with ad requests counted.</summary>
    public static (TestHost Host, MainMenuHandler Menu, FakeAds Ads) Menu(IKeyValueStore? store = null)
    {
        var host = Host(store);
        var ads = host.Ads();
        host.LoadScene(GameBuildList.MainMenu);
        host.Step();
        return (host, MainMenuHandler.Instance!, ads);
    }

    public static UiButton Button(this TestHost host, string name) =>
        host.Find(name).GetComponent<UiButton>() ?? throw new InvalidOperationException($"'{name}' has no button.");

    /// <summary>Clicks the named button through the UI hit test.</summary>
    public static void Click(this TestHost host, string name) => host.ClickButton(host.Button(name));

    public static void PressBack(this TestHost host)
    {
        host.Press(Key.Escape);
        host.Step(2);
    }

    public static string SceneName(this TestHost host) => host.Engine.Scenes.ActiveScene!.Name;

    public static bool Shown(SceneObject? obj) => obj is not null && obj.ActiveSelf;

    public static int Effects(this TestHost host) => SoundManager.Instance!.EffectsSource.OneShotCount;

    public static void AssertShown(bool expected, SceneObject? obj, string what) =>
        Assert.True(expected == Shown(obj), what + (expected ? " should be shown" : " should be hidden"));
}
