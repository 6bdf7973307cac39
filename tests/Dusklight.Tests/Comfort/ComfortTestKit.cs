using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using Dusklight.Tests.FrontEnd;

namespace Dusklight.Tests.Comfort;

internal static class ComfortTestKit
{
    public static ComfortSettings Options(this TestHost host) => ComfortSettings.For(host.Engine);

    /// <summary>A story level loaded and past its first frame, with ad requests counted; <paramref name="interactive"/> as if a person sat at the window.</summary>
    public static (TestHost Host, UiManager Ui, FakeAds Ads) Level(int level = 2, IKeyValueStore? store = null, bool interactive = false)
    {
        var host = CoreTestKit.Host(level, GameManager.StoryMode, store);
        var ads = host.Ads();
        host.Engine.Display().Interactive = interactive;
        host.LoadScene(GameBuildList.Gameplay);
        host.Step();
        return (host, UiManager.Instance!, ads);
    }

    /// <summary>Closes the level's objective panel, as the OK button does, so the player is in control.</summary>
    public static void CloseObjective(this TestHost host)
    {
        ObjectiveHandler.Instance!.OkButtonClick();
        host.Step();
    }

    public static void Pad(this TestHost host, GamepadButton button)
    {
        host.Input.Pad(button, true);
        host.Step();
        host.Input.Pad(button, false);
        host.Step();
    }

    public static void Tap(this TestHost host, Key key)
    {
        host.Press(key);
        host.Step(2);
    }

    /// <summary>The main menu with its settings panel open (from its button).</summary>
    public static (TestHost Host, MainMenuHandler Menu) MenuSettings(IKeyValueStore? store = null)
    {
        var (host, menu, _) = FrontEndTestKit.Menu(store);
        host.Click("Settings Button");
        return (host, menu);
    }

    public static void ShowTab(this TestHost host, string tab) => host.Click(tab + " Tab");
}
