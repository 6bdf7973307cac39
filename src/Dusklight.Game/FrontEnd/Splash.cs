using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The splash screen's advertising: the splash advertisement at start, the exit advertisement on the back key.</summary>
public sealed class Splash : Behaviour
{
    private SplashAdNetwork Network => AdSystem.For(Engine).Splash;

    protected override void OnFirstRun() => Network.ShowSplash();

    protected override void OnFrame()
    {
        if (BackKey.Pressed(Engine)) Network.OnBackPressed();
    }
}
