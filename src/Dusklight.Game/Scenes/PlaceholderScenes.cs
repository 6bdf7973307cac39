using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Stand-in content until each scene gets its real builder.</summary>
internal static class PlaceholderScenes
{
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
        NightStreetScene.Build(b, title);
    }
}
