using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Stand-in content until each scene gets its real builder.</summary>
internal static class PlaceholderScenes
{
    public static void Splash(SceneBuilder b)
    {
        SceneKit.AddGameManager(b);
        var root = b.Create("Splash");
        root.AddComponent<SplashTimer>();
        AddAdvertising(b);
    }

    // ---- advertising: the splash scene is loaded once per run, so the ad objects live here ----

    public const string AdHubObject = "AdHub";
    public const string AdWrapperObject = "VantreloAds";

    public static void AddAdvertising(SceneBuilder b)
    {
        b.Create(AdHubObject).AddComponent<AdHub>();
        b.Create(AdWrapperObject).AddComponent<VantreloAds>();
    }

    public static void Titled(SceneBuilder b, string title)
    {
        SceneKit.AddGameManager(b);
        b.Create(title);
    }

    /// <summary>Moves on to the main menu after a few seconds.</summary>
    internal sealed class SplashTimer : Behaviour
    {
        public float Seconds = 3f;

        protected override void OnFirstRun() => Invoke(Next, Seconds);

        private void Next() => Engine.Scenes.LoadScene(GameBuildList.MainMenu);
    }
}
