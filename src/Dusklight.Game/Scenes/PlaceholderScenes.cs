using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Stand-in content until each scene gets its real builder.</summary>
internal static class PlaceholderScenes
{
    public static void Splash(SceneBuilder b)
    {
        var root = b.Create("Splash");
        root.AddComponent<SplashTimer>();
        NightStreetScene.Build(b, "Splash");
    }

    public static void Titled(SceneBuilder b, string title)
    {
        b.Create(title);
        NightStreetScene.Build(b, title);
    }

    /// <summary>Moves on to the main menu after a few seconds.</summary>
    internal sealed class SplashTimer : Behaviour
    {
        public float Seconds = 3f;

        protected override void OnFirstRun() => Invoke(Next, Seconds);

        private void Next() => Engine.Scenes.LoadScene(GameBuildList.MainMenu);
    }
}
