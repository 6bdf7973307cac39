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
        SceneKit.Text(b, "Title", root, "Loading the night...", new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(600, 60), 40);
        SceneKit.Image(b, "Loading Bar Frame", root, new UiColor(30, 30, 36), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 36));
        var bar = SceneKit.Image(b, "Loading Bar", root, new UiColor(120, 200, 90), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 24));
        bar.FillAmount = 0f;
        var percent = SceneKit.Text(b, "Loading Progress", root, "0%", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(300, 40), 28);
        var handler = root.AddComponent<LoadingScriptHandler>();
        handler.LoadingBar = bar;
        handler.LoadingProgress = percent;
    }
}
