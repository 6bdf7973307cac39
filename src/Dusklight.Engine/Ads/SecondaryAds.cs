namespace Dusklight.Engine;

/// <summary>
/// A secondary-network banner by placement id. Creating it does not load it; once loaded it is
/// shown where asked. Registered to a scene object, it goes away with that object.
/// </summary>
public sealed class SecondaryBannerAd : StandInAd, IAdBannerOwner
{
    private SceneObject? registeredTo;
    private bool impressionLogged;

    public SecondaryBannerAd(EngineHost engine, string placementId, float height)
        : base(AdSystem.For(engine), AdNetworkKind.Secondary, "banner", placementId)
    {
        Height = height > 0f && float.IsFinite(height) ? height : 50f;
    }

    public float Height { get; }
    public bool IsLoaded => Filled && !IsDestroyed;
    public bool IsShown => System.Overlay.IsBannerShown(this);

    public event Action? Loaded;
    public event Action<string>? Failed;
    public event Action? Impression;
    public event Action? Clicked;

    /// <summary>Ties the banner's life to a scene object: events stop and the strip goes when it is destroyed.</summary>
    public void Register(SceneObject owner) => registeredTo = owner;

    public void Load() => BeginLoad();

    public void Show(AdPosition position)
    {
        if (!IsLoaded || !OwnerAlive) return;
        System.Overlay.ShowBanner(this, position, Height, "Ad Banner (secondary)");
    }

    public void Dispose()
    {
        System.Overlay.HideBanner(this);
        MarkDestroyed();
    }

    private bool OwnerAlive => registeredTo is null || registeredTo.IsAlive();

    private protected override void OnLoaded()
    {
        if (!OwnerAlive) { Dispose(); return; }
        System.Raise(Loaded);
    }

    private protected override void OnFailed(string message)
    {
        if (OwnerAlive) System.Raise(Failed, message);
    }

    void IAdBannerOwner.BannerShown()
    {
        if (impressionLogged) return;
        impressionLogged = true;
        System.Raise(Impression);
    }

    void IAdBannerOwner.BannerClicked() => System.Raise(Clicked);
}

/// <summary>
/// A secondary-network interstitial by placement id: load, show once, dispose. When its screen
/// goes away the screen-destroyed event follows the close (or comes alone if it was never closed).
/// </summary>
public sealed class SecondaryInterstitialAd : StandInAd, IAdScreenOwner
{
    private SceneObject? registeredTo;

    public SecondaryInterstitialAd(EngineHost engine, string placementId)
        : base(AdSystem.For(engine), AdNetworkKind.Secondary, "interstitial", placementId) { }

    private protected override bool FrequencyCapped => true;

    public bool IsLoaded => Offered;
    public bool IsShowing { get; private set; }

    public event Action? Loaded;
    public event Action<string>? Failed;
    public event Action? Impression;
    public event Action? Clicked;
    public event Action? Closed;
    public event Action? ScreenDestroyed;

    public void Register(SceneObject owner) => registeredTo = owner;

    public void Load() => BeginLoad();

    /// <summary>Shows the loaded ad; false when it is not loaded or another ad covers the screen.</summary>
    public bool Show()
    {
        if (!IsLoaded || !OwnerAlive || !System.Overlay.TryShow(this, AdScreenKind.Interstitial)) return false;
        Filled = false;
        IsShowing = true;
        return true;
    }

    public void Dispose() => MarkDestroyed();

    private bool OwnerAlive => registeredTo is null || registeredTo.IsAlive();

    private protected override void OnLoaded()
    {
        if (OwnerAlive) System.Raise(Loaded);
    }

    private protected override void OnFailed(string message)
    {
        if (OwnerAlive) System.Raise(Failed, message);
    }

    void IAdScreenOwner.ScreenOpened() => System.Raise(Impression);
    void IAdScreenOwner.ScreenClicked() => System.Raise(Clicked);
    void IAdScreenOwner.ScreenClosed(AdScreenOutcome outcome) => System.Raise(Closed);

    // The screen was already up, so its end is reported even if the handler of the close disposed the ad.
    void IAdScreenOwner.ScreenDestroyed(bool closedByUser)
    {
        IsShowing = false;
        System.Raise(ScreenDestroyed);
    }
}
