/*
 * Runs the game's ads from one object: a banner and an interstitial on one network, video
 * placements on another, and two buttons that open pages. OnCreated registers the object and fills
 * in blank identifiers, which OnFirstRun then needs when it builds and loads the ads. The banner
 * and interstitial report back through events that set the state fields, while OnFrame polls the
 * video network for its two flags. The public Show methods read that state to choose between
 * showing, loading and doing nothing. With ads disabled in the settings no ad object is created at
 * start, and those methods return at once.
 */
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The wrapper around the secondary network (top banner, an interstitial that reloads itself after
/// every close), the video network's rewarded and video placements, and the rate and more-games
/// buttons. The last wrapper created is the one registered; it survives scene loads.
/// </summary>
public sealed class VantreloAds : Behaviour
{
    public const float BannerHeight = 50f;

    public SecondaryBannerAd? adView;
    public AdPosition currentAdViewPosition = AdPosition.Top;
    public DeviceOrientation currentDeviceOrientation;
    public SecondaryInterstitialAd? interstitialAd;
    /// <summary>
    /// True from the Loaded event until ShowInterstitial hands the ad over to be shown. A failed
    /// load leaves it false, so the next ShowInterstitial call starts a new load.
    /// </summary>
    public bool isLoaded;
    /// <summary>
    /// Lets InterstitialScreenDestroyed tell an ordinary close from a screen that went away without
    /// one; the next successful load clears it.
    /// </summary>
    public bool didClose;
    public string bannerId = "";
    public string interstitialId = "";
    public string videoAdsId = "";
    public string nativeId = "";
    public string nativeBannerId = "";
    public string placementIdRewarded = "rewardedVideo";
    public string placementIdVideo = "video";
    public string bundleId = "";
    public string moreGamesLink = "";

    public static VantreloAds? Instance;

    /// <summary>
    /// Follows the impression event, not the call to Show, so it can still be false while
    /// isBannerLoaded is already true.
    /// </summary>
    public bool isBannerShown;
    public bool isBannerLoaded;
    /// <summary>
    /// This flag and the next are as old as the last OnFrame, which is why ShowPlacement asks the
    /// network again before it shows anything.
    /// </summary>
    public bool rewardedAdAvailable;
    public bool videoAdAvailable;

    private AdSettings? settings;
    private Action<VideoShowResult>? showResultHandler;

    /// <summary>
    /// The registration outlives any one object, so a reset of the host also drops the static
    /// reference to the last wrapper.
    /// </summary>
    static VantreloAds() => EngineHost.RegisterStaticReset(static () => Instance = null);

    private AdSettings Settings => settings ??= AdSettings.For(Engine);
    private AdSystem Ads => AdSystem.For(Engine);

    protected override void OnCreated()
    {
        Instance = this;
        currentDeviceOrientation = AdSystem.DeviceOrientation;
        var s = Settings;
        // A value set on the component beforehand wins; the settings only fill a field whose
        // length is zero. The same rule holds for the six fields below.
        if (bannerId.Length == 0) bannerId = s.BannerPlacementId;
        if (interstitialId.Length == 0) interstitialId = s.InterstitialPlacementId;
        if (videoAdsId.Length == 0) videoAdsId = s.WrapperVideoGameId;
        if (nativeId.Length == 0) nativeId = s.NativePlacementId;
        if (nativeBannerId.Length == 0) nativeBannerId = s.NativeBannerPlacementId;
        if (bundleId.Length == 0) bundleId = s.BundleId;
        if (moreGamesLink.Length == 0) moreGamesLink = s.MoreGamesLink;
    }

    protected override void OnFirstRun()
    {
        // Read once for the whole method. Keeping the object across scenes and the screen awake
        // happens whatever its value; the ad work depends on it.
        bool enabled = Settings.Enabled;
        if (enabled)
        {
            CreateBanner();
            LoadInterstitial();
        }
        Owner.KeepAcrossScenes();
        // Comes after CreateBanner because ShowBanner only loads an existing adView; without one
        // it would do nothing.
        if (enabled) ShowBanner();
        Engine.Platform.KeepScreenAwake = true;
        if (!enabled) return;
        var video = Ads.Video;
        // The consent entry is handed over before Initialize, so the video network has it when it
        // starts up.
        video.SetMetadata(new VideoAdMetadata("gdpr").Set("consent", "true"));
        if (video.IsSupported)
        {
            video.Initialize(videoAdsId, testMode: false);
            Log.Info("Advertiesment Supported");
        }
        else
        {
            Log.Info("Advertiesment NOT Supported");
        }
    }

    protected override void OnFrame()
    {
        var video = Ads.Video;
        rewardedAdAvailable = video.IsReady(placementIdRewarded);
        videoAdAvailable = video.IsReady(placementIdVideo);
    }

    /// <summary>
    /// In a debug build both the banner and the interstitial use the one debug placement, whatever
    /// identifier is passed in. Video placements do not pass through here.
    /// </summary>
    private string PlacementFor(string id) => Settings.DebugBuild ? AdSettings.DebugPlacementId : id;

    // ---- banner ----

    private void CreateBanner()
    {
        Log.Info("Loading Banner...");
        // Lets go of an earlier banner before its replacement takes over the field, so at most one
        // is held here.
        adView?.Dispose();
        adView = new SecondaryBannerAd(Engine, PlacementFor(bannerId), BannerHeight);
        adView.Register(Owner);
        currentAdViewPosition = AdPosition.Top;
        // The handlers are attached before anything loads, since creation does not start a load;
        // ShowBanner does that later, and BannerLoaded then puts the banner on screen.
        adView.Loaded += BannerLoaded;
        adView.Failed += BannerFailed;
        adView.Impression += BannerImpression;
        adView.Clicked += BannerClicked;
    }

    /// <summary>Loads the banner; it shows itself once loaded.</summary>
    public void ShowBanner()
    {
        if (!Settings.Enabled) return;
        adView?.Load();
    }

    private void BannerLoaded()
    {
        Log.Info("Banner loaded.");
        adView?.Show(AdPosition.Top);
        isBannerLoaded = true;
    }

    private void BannerFailed(string error) => Log.Info("Banner failed to load with error: " + error);

    private void BannerImpression()
    {
        Log.Info("Banner logged impression.");
        isBannerShown = true;
    }

    private void BannerClicked() => Log.Info("Banner clicked.");

    // ---- interstitial ----

    private void LoadInterstitial()
    {
        Log.Info("Loading interstitial ad...");
        // A replaced ad must not report into the fields of its successor.
        interstitialAd?.Dispose();
        interstitialAd = new SecondaryInterstitialAd(Engine, PlacementFor(interstitialId));
        interstitialAd.Register(Owner);
        interstitialAd.Loaded += InterstitialLoaded;
        interstitialAd.Failed += InterstitialFailed;
        interstitialAd.Impression += InterstitialImpression;
        interstitialAd.Clicked += InterstitialClicked;
        interstitialAd.Closed += InterstitialClosed;
        interstitialAd.ScreenDestroyed += InterstitialScreenDestroyed;
        // Started last, with all six handlers attached, so that even a result that arrives at once
        // is heard.
        interstitialAd.Load();
    }

    private void InterstitialLoaded()
    {
        Log.Info("Interstitial ad loaded.");
        isLoaded = true;
        didClose = false;
    }

    private void InterstitialFailed(string error) => Log.Info("Interstitial ad failed to load with error: " + error);
    private void InterstitialImpression() => Log.Info("Interstitial ad logged impression.");
    private void InterstitialClicked() => Log.Info("Interstitial ad clicked.");

    private void InterstitialClosed()
    {
        Log.Info("Interstitial ad did close.");
        didClose = true;
        // The closed ad is spent: it is disposed and cleared, and a fresh one starts loading for
        // the next request. One round is load, show, close, load again.
        interstitialAd?.Dispose();
        interstitialAd = null;
        LoadInterstitial();
    }

    private void InterstitialScreenDestroyed()
    {
        // A close that was already reported needs nothing more. Only a screen destroyed while
        // didClose is still false gets logged.
        if (didClose) return;
        Log.Info("Interstitial activity destroyed without being closed first.");
        Log.Info("Game should resume.");
    }

    /// <summary>Shows the loaded interstitial, or starts loading one when there is none.</summary>
    public void ShowInterstitial()
    {
        if (!Settings.Enabled) return;
        // Tested before isLoaded, so a request made while another full-screen ad is up neither
        // uses up the loaded ad nor starts a load.
        if (Ads.IsFullScreenShowing)
        {
            Log.Info(AdOverlay.AlreadyShowingMessage);
            return;
        }
        if (isLoaded)
        {
            // Held back by the network's frequency cap: nothing shows now, and the loaded ad is kept for later.
            if (Ads.FullScreenCapped) return;
            interstitialAd?.Show();
            // Cleared as soon as the ad is handed over, so a second call cannot show the same ad;
            // the flag returns when the replacement made after the close has loaded.
            isLoaded = false;
            return;
        }
        Log.Info("Ad not loaded. Trying to load it.");
        LoadInterstitial();
    }

    // ---- video ----

    /// <summary>The video placement if ready, else the rewarded one; no reward is granted either way.</summary>
    public void ShowVideoAd()
    {
        if (!Settings.Enabled) return;
        // The plain video comes first: with both flags true only placementIdVideo plays, and with
        // both false the call does nothing.
        if (videoAdAvailable) ShowPlacement(placementIdVideo);
        else if (rewardedAdAvailable) ShowPlacement(placementIdRewarded);
    }

    private void ShowPlacement(string placementId)
    {
        var video = Ads.Video;
        if (!video.IsReady(placementId)) return;
        // One delegate is made on the first show and reused for later ones.
        video.Show(placementId, showResultHandler ??= HandleShowResult);
    }

    /// <summary>
    /// The outcome is only logged. A caller that wants to grant something for a finished video gets
    /// no signal from here.
    /// </summary>
    private void HandleShowResult(VideoShowResult result)
    {
        switch (result)
        {
            case VideoShowResult.Finished:
                Log.Info("Video completed - Offer a reward to the player");
                break;
            case VideoShowResult.Skipped:
                Log.Warning("Video was skipped - Do NOT reward the player");
                break;
            default:
                Log.Error("Video failed to show");
                break;
        }
    }

    // ---- store links ----

    /// <summary>Opens the game's page in the store.</summary>
    public void RateUsBtn()
    {
        // Tested before the address is built, because a blank identifier would leave the store
        // address naming no app.
        if (string.IsNullOrWhiteSpace(bundleId))
        {
            Log.Warning("No store identifier is set; the rate button opens nothing.");
            return;
        }
        // The identifier is data: escaped, it can only ever name an app on the store page.
        Engine.Platform.OpenAddress(Settings.StorePageAddress + Uri.EscapeDataString(bundleId));
    }

    /// <summary>Opens the studio's page of other games.</summary>
    public void MoreGamesBtn() => Engine.Platform.OpenAddress(moreGamesLink);
}
