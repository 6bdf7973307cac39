using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The two advertisement requests the in-level flow makes; the ad hub answers them.</summary>
public interface IAdRequests
{
    /// <summary>Secondary network first, then the primary interstitial.</summary>
    void ShowInterstitialMediation();

    /// <summary>Video network first, then the primary interstitial.</summary>
    void ShowVideoInterstitial();
}

/// <summary>Asks the registered ad hub, if any; without one the game simply goes on.</summary>
internal static class AdCalls
{
    public static void Mediation(EngineHost engine) => engine.GetService<IAdRequests>()?.ShowInterstitialMediation();

    public static void Video(EngineHost engine) => engine.GetService<IAdRequests>()?.ShowVideoInterstitial();
}
