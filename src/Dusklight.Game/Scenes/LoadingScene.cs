using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The loading screen between the menus and a level, and between a level and its restart or the next one.</summary>
internal static class LoadingScene
{
    public static void Build(SceneBuilder b)
    {
        SceneKit.AddGameManager(b);
        var root = b.Create("Loading Screen");
        root.AddComponent<UiCanvas>();
        MenuKit.NightBackdrop(b, root);
        MenuKit.FullScreen(b, "Background", root, new UiColor(6, 8, 12, 90), blocks: false);
        MenuKit.Text(b, "Title", root, "LOADING THE NIGHT...", MenuKit.Centre, new Vector2(0, -80), new Vector2(700, 60), Theme.TitleSize, Theme.Bone);
        // The theme's window: a border round a dark inside, the bar in the way-forward green.
        SceneKit.Image(b, "Loading Bar Frame", root, Theme.Edge, MenuKit.Centre, Vector2.Zero, new Vector2(820, 36));
        SceneKit.Image(b, "Loading Bar Inside", root, Theme.Frame, MenuKit.Centre, Vector2.Zero, new Vector2(820 - Theme.FrameEdge * 2, 36 - Theme.FrameEdge * 2));
        var bar = SceneKit.Image(b, "Loading Bar", root, Theme.Sick, MenuKit.Centre, Vector2.Zero, new Vector2(800, 22));
        bar.FillAmount = 0f;
        var percent = MenuKit.Text(b, "Loading Progress", root, "0%", MenuKit.Centre, new Vector2(0, 50), new Vector2(300, 40), Theme.BodySize + 4, Theme.Dim);
        var handler = root.AddComponent<LoadingScriptHandler>();
        handler.LoadingBar = bar;
        handler.LoadingProgress = percent;
    }
}
