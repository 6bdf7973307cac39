using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Moves the splash screen on to the main menu: after its few seconds, and not while an
/// advertisement is on screen (the splash advertisement holds it until it is closed).
/// </summary>
public sealed class SplashFlow : Behaviour
{
    public float Seconds = 3f;
    public UiImage? ProgressBar;

    private float elapsed;
    private bool leaving;

    protected override void OnFrame()
    {
        if (leaving) return;
        elapsed += Time.UnscaledDeltaTime;
        if (ProgressBar is not null) ProgressBar.FillAmount = elapsed / Seconds;
        if (elapsed < Seconds || AdSystem.For(Engine).IsFullScreenShowing) return;
        leaving = true;
        Engine.Scenes.LoadScene(GameBuildList.MainMenu);
    }
}
