using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The ad hub the rest of the game calls: primary-network banner, interstitial and rewarded ad,
/// and the two interstitial requests with their fallback between networks. It survives scene loads;
/// the first hub registers and a later one is left alone, so it lives in a scene loaded once per run.
/// Showing an advertisement never pauses the game: the time scale stays whatever the game set.
/// </summary>
public sealed class AdHub : Behaviour, IAdRequests
{
    public PrimaryBannerAd? bannerView;
    public PrimaryInterstitialAd? interstitial;
    public PrimaryRewardedAd? rewardedAd;

    /// <summary>Frame time, smoothed.</summary>
    public float deltaTime;

    private static string outputMessage = "";

    /// <summary>Video network game id (from the settings unless the scene set one).</summary>
    public string VideoGameId = "";

    public static AdHub? instance;

    private AdSettings? settings;

    static AdHub() => EngineHost.RegisterStaticReset(static () =>
    {
        instance = null;
        outputMessage = "";
    });

    public static string OutputMessage
    {
        get => outputMessage;
        set => outputMessage = value;
    }

    private AdSettings Settings => settings ??= AdSettings.For(Engine);
    private AdSystem Ads => AdSystem.For(Engine);

    protected override void OnCreated()
    {
        if (string.IsNullOrEmpty(VideoGameId)) VideoGameId = Settings.HubVideoGameId;
        Owner.KeepAcrossScenes();
        if (!instance.IsAlive())
        {
            instance = this;
            // The in-level flow asks for its advertisements through this service.
            Engine.AddService<IAdRequests>(this);
        }
        if (!Settings.Enabled) return;
        Ads.Video.Initialize(VideoGameId, testMode: false);
    }

    protected override void OnFirstRun()
    {
        if (!Settings.Enabled) return;
        var primary = Ads.Primary;
        primary.SetPauseAppInBackground(true);
        primary.Initialize(Settings.AppId);
        CreateAndLoadRewardedAd();
        RequestInterstitial();
        RequestBanner();
    }

    protected override void OnFrame() => deltaTime += (Time.DeltaTime - deltaTime) * 0.1f;

    /// <summary>A fresh request for every load.</summary>
    private AdRequest CreateAdRequest()
    {
        var s = Settings;
        var builder = new AdRequest.Builder();
        foreach (var device in s.TestDevices) builder.AddTestDevice(device);
        builder.AddKeyword(s.Keyword)
            .SetGender(s.Gender)
            .SetBirthday(s.Birthday)
            .TagForChildDirectedTreatment(s.ChildDirected);
        foreach (var (key, value) in s.Extras) builder.AddExtra(key, value);
        return builder.Build();
    }

    private void RequestBanner()
    {
        bannerView?.Destroy();
        bannerView = new PrimaryBannerAd(Engine, Settings.BannerUnitId, AdSize.Banner, AdPosition.Top);
        bannerView.Loaded += HandleAdLoaded;
        bannerView.FailedToLoad += HandleAdFailedToLoad;
        bannerView.Opening += HandleAdOpened;
        bannerView.Closed += HandleAdClosed;
        bannerView.LeavingApplication += HandleAdLeavingApplication;
        bannerView.Load(CreateAdRequest());
    }

    private void RequestInterstitial()
    {
        if (!Settings.Enabled) return;
        interstitial?.Destroy();
        interstitial = new PrimaryInterstitialAd(Engine, Settings.InterstitialUnitId);
        interstitial.Loaded += HandleInterstitialLoaded;
        interstitial.FailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.Opening += HandleInterstitialOpened;
        interstitial.Closed += HandleInterstitialClosed;
        interstitial.LeavingApplication += HandleInterstitialLeftApplication;
        interstitial.Load(CreateAdRequest());
    }

    /// <summary>Loads a new interstitial (replacing the current one).</summary>
    public void LoadInterstitial() => RequestInterstitial();

    public void CreateAndLoadRewardedAd()
    {
        if (!Settings.Enabled) return;
        rewardedAd?.Destroy();
        rewardedAd = new PrimaryRewardedAd(Engine, Settings.RewardedUnitId);
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.FailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.Opening += HandleRewardedAdOpening;
        rewardedAd.FailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.EarnedReward += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.Load(CreateAdRequest());
    }

    /// <summary>Shows the interstitial if one is loaded, else asks for a new one.</summary>
    public void ShowInterstitial()
    {
        if (!Settings.Enabled || RefusedWhileShowing()) return;
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
        else RequestInterstitial();
    }

    /// <summary>Video network first; the primary interstitial only when no video is ready.</summary>
    public void ShowVideoInterstitial()
    {
        if (!Settings.Enabled || RefusedWhileShowing()) return;
        var video = Ads.Video;
        bool videoReady = video.IsReady();
        bool primaryLoaded = interstitial is not null && interstitial.IsLoaded();
        if (videoReady && !primaryLoaded) video.Show();
        else if (primaryLoaded && !videoReady) ShowPrimaryInterstitial();
        else if (videoReady && primaryLoaded) video.Show();
    }

    /// <summary>The wrapper's interstitial first; the primary interstitial only when the wrapper has none loaded.</summary>
    public void ShowInterstitialMediation()
    {
        if (!Settings.Enabled || RefusedWhileShowing()) return;
        // A missing wrapper counts as having nothing loaded.
        var wrapper = VantreloAds.Instance;
        bool wrapperLoaded = wrapper.IsAlive() && wrapper.isLoaded;
        bool primaryLoaded = interstitial is not null && interstitial.IsLoaded();
        if (wrapperLoaded && !primaryLoaded) wrapper!.ShowInterstitial();
        else if (primaryLoaded && !wrapperLoaded) ShowPrimaryInterstitial();
        else if (wrapperLoaded && primaryLoaded) wrapper!.ShowInterstitial();
    }

    private void ShowPrimaryInterstitial()
    {
        interstitial!.Show();
        Log.Info("SHOW AD XXX");
    }

    /// <summary>Only one full-screen advertisement at a time.</summary>
    private bool RefusedWhileShowing()
    {
        if (!Ads.IsFullScreenShowing) return false;
        Log.Info(AdOverlay.AlreadyShowingMessage);
        return true;
    }

    // Kept for a rewarded offer; nothing in the game offers one yet.
    internal void ShowRewardedAd()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else Log.Info("Rewarded ad is not ready yet");
    }

    // ---- banner events ----

    private void HandleAdLoaded() => Log.Info("HandleAdLoaded event received");
    private void HandleAdFailedToLoad(string message) => Log.Info("HandleFailedToReceiveAd event received with message: " + message);
    private void HandleAdOpened() => Log.Info("HandleAdOpened event received");
    private void HandleAdClosed() => Log.Info("HandleAdClosed event received");
    private void HandleAdLeavingApplication() => Log.Info("HandleAdLeftApplication event received");

    // ---- interstitial events ----

    private void HandleInterstitialLoaded() => Log.Info("HandleInterstitialLoaded event received");
    private void HandleInterstitialFailedToLoad(string message) => Log.Info("HandleInterstitialFailedToLoad event received with message: " + message);
    private void HandleInterstitialOpened() => Log.Info("HandleInterstitialOpened event received");
    private void HandleInterstitialClosed() => Log.Info("HandleInterstitialClosed event received");
    private void HandleInterstitialLeftApplication() => Log.Info("HandleInterstitialLeftApplication event received");

    // ---- rewarded events ----

    private void HandleRewardedAdLoaded() => Log.Info("HandleRewardedAdLoaded event received");
    private void HandleRewardedAdFailedToLoad(string message) => Log.Info("HandleRewardedAdFailedToLoad event received with message: " + message);
    private void HandleRewardedAdOpening() => Log.Info("HandleRewardedAdOpening event received");
    private void HandleRewardedAdFailedToShow(string message) => Log.Info("HandleRewardedAdFailedToShow event received with message: " + message);
    private void HandleRewardedAdClosed() => Log.Info("HandleRewardedAdClosed event received");

    private void HandleUserEarnedReward(AdReward reward) =>
        Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
}
