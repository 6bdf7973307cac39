using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The first scene of a run: the studio's splash with the splash advertisement, then the main menu.
/// The advertising objects live here because this scene is loaded once per run.
/// </summary>
internal static class SplashScene
{
    public static void Build(SceneBuilder b)
    {
        SceneKit.AddGameManager(b);
        var root = MenuKit.Canvas(b, "Splash");
        MenuKit.NightBackdrop(b, root);
        MenuKit.Text(b, "Studio", root, "DUSKLIGHT STUDIO PRESENTS", MenuKit.Centre, new Vector2(0, -170), new Vector2(800, 40), 24, MenuKit.Dim);
        MenuKit.TitleLogo(b, root, MenuKit.Centre, new Vector2(0, -40), 120);
        MenuKit.Image(b, "Progress Frame", root, MenuKit.Edge, MenuKit.Centre, new Vector2(0, 130), new Vector2(408, 14));
        var bar = MenuKit.Image(b, "Progress Bar", root, MenuKit.Ember, MenuKit.Centre, new Vector2(0, 130), new Vector2(400, 8));
        bar.FillAmount = 0f;
        root.AddComponent<Splash>();
        var flow = root.AddComponent<SplashFlow>();
        flow.Seconds = FrontEndSettings.For(b.Engine).SplashSeconds;
        flow.ProgressBar = bar;
        PlaceholderScenes.AddAdvertising(b);
    }
}
