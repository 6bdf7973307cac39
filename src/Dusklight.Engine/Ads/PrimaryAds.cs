namespace Dusklight.Engine;

public enum AdPosition { Top, Bottom }

public enum AdGender { Unknown, Male, Female }

/// <summary>A banner's size in device units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>What the primary network's loads are asked with (targeting hints and test devices).</summary>
public sealed class AdRequest
{
    private AdRequest(Builder b)
    {
        TestDevices = [.. b.TestDevices];
        Keywords = [.. b.Keywords];
        Gender = b.Gender;
        Birthday = b.Birthday;
        ChildDirected = b.ChildDirected;
        Extras = new Dictionary<string, string>(b.Extras, StringComparer.Ordinal);
    }

    public IReadOnlyList<string> TestDevices { get; }
    public IReadOnlyList<string> Keywords { get; }
    public AdGender Gender { get; }
    public DateOnly? Birthday { get; }

    /// <summary>Null when the request does not say.</summary>
    public bool? ChildDirected { get; }

    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        internal List<string> TestDevices { get; } = [];
        internal List<string> Keywords { get; } = [];
        internal AdGender Gender { get; private set; }
        internal DateOnly? Birthday { get; private set; }
        internal bool? ChildDirected { get; private set; }
        internal Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

        public Builder AddTestDevice(string id) { TestDevices.Add(id); return this; }
        public Builder AddKeyword(string keyword) { Keywords.Add(keyword); return this; }
        public Builder SetGender(AdGender gender) { Gender = gender; return this; }
        public Builder SetBirthday(DateOnly birthday) { Birthday = birthday; return this; }
        public Builder TagForChildDirectedTreatment(bool childDirected) { ChildDirected = childDirected; return this; }
        public Builder AddExtra(string key, string value) { Extras[key] = value; return this; }
        public AdRequest Build() => new(this);
    }
}

/// <summary>A reward the primary network grants for a watched rewarded ad.</summary>
public readonly record struct AdReward(double Amount, string Type);

/// <summary>The primary network: initialised with an application id; banners, interstitials and rewarded ads by unit id.</summary>
public sealed class PrimaryAdNetwork
{
    private readonly AdSystem system;

    internal PrimaryAdNetwork(AdSystem system) => this.system = system;

    public bool IsInitialized { get; private set; }
    public string? ApplicationId { get; private set; }

    /// <summary>Pause the app while an ad has it in the background; only phones with that system honour it.</summary>
    public bool PausesAppInBackground { get; private set; }

    public void SetPauseAppInBackground(bool pause) => PausesAppInBackground = pause;

    /// <summary>Starts the network; <paramref name="completed"/> runs at once (there is nothing to wait for offline).</summary>
    public void Initialize(string applicationId, Action? completed = null)
    {
        if (!system.Settings.Enabled) return;
        ApplicationId = applicationId;
        IsInitialized = true;
        system.Raise(completed);
    }

    /// <summary>Reward granted for a rewarded ad watched to the end.</summary>
    public AdReward Reward { get; set; } = new(1, "coins");
}

/// <summary>Common load bookkeeping of the stand-in ad objects.</summary>
public abstract class StandInAd : IAdLoadTarget
{
    private int ticket;

    private protected StandInAd(AdSystem system, AdNetworkKind network, string format, string id)
    {
        System = system;
        Network = network;
        Format = format;
        Id = id;
    }

    private protected AdSystem System { get; }
    public AdNetworkKind Network { get; }
    public string Format { get; }

    /// <summary>The unit or placement id the ad is loaded for.</summary>
    public string Id { get; }

    public bool IsLoading => ticket > 0;

    /// <summary>An interstitial or video the player did not ask for: the frequency cap applies to it.</summary>
    private protected virtual bool FrequencyCapped => false;

    bool IAdLoadTarget.FrequencyCapped => FrequencyCapped;

    /// <summary>Loaded and offered now: under the frequency cap a capped ad is offered as if it had no fill.</summary>
    private protected bool Offered => Filled && !IsDestroyed && !(FrequencyCapped && System.FullScreenCapped);
    public bool IsDestroyed { get; private set; }
    private protected bool Filled { get; set; }

    /// <summary>Starts a load; a later load replaces one still under way.</summary>
    private protected void BeginLoad(float extraDelay = 0f)
    {
        if (IsDestroyed) return;
        ticket = System.BeginLoad(Network, Format, Id, this, extraDelay);
    }

    void IAdLoadTarget.LoadCompleted(int completed, bool filled)
    {
        if (completed != ticket || IsDestroyed) return;
        ticket = 0;
        Filled = filled;
        if (filled) OnLoaded(); else OnFailed(AdSystem.NoFillMessage);
    }

    private protected abstract void OnLoaded();
    private protected abstract void OnFailed(string message);

    private protected void MarkDestroyed()
    {
        IsDestroyed = true;
        ticket = 0;
        Filled = false;
    }
}

/// <summary>What every primary-network ad has: a unit id, a load with an ad request, and its load events.</summary>
public abstract class PrimaryAd : StandInAd
{
    private protected PrimaryAd(EngineHost engine, string format, string unitId)
        : base(AdSystem.For(engine), AdNetworkKind.Primary, format, unitId) { }

    public AdRequest? LastRequest { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;

    public void Load(AdRequest request)
    {
        LastRequest = request;
        BeginLoad();
    }

    public bool IsLoaded() => Offered;

    public virtual void Destroy() => MarkDestroyed();

    private protected override void OnLoaded() => System.Raise(Loaded);
    private protected override void OnFailed(string message) => System.Raise(FailedToLoad, message);
}

/// <summary>A primary-network banner: shown at its position as soon as it has loaded.</summary>
public sealed class PrimaryBannerAd : PrimaryAd, IAdBannerOwner
{
    public PrimaryBannerAd(EngineHost engine, string unitId, AdSize size, AdPosition position)
        : base(engine, "banner", unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsShown => System.Overlay.IsBannerShown(this);

    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public void Show()
    {
        if (IsLoaded()) System.Overlay.ShowBanner(this, Position, Size.Height, "Ad Banner (primary)");
    }

    public void Hide() => System.Overlay.HideBanner(this);

    public override void Destroy()
    {
        Hide();
        base.Destroy();
    }

    private protected override void OnLoaded()
    {
        Show();
        base.OnLoaded();
    }

    void IAdBannerOwner.BannerShown() { }

    void IAdBannerOwner.BannerClicked()
    {
        System.Raise(Opening);
        System.Raise(LeavingApplication);
        System.Raise(Closed);
    }
}

/// <summary>A primary-network interstitial: loaded once, used up by its show.</summary>
public sealed class PrimaryInterstitialAd : PrimaryAd, IAdScreenOwner
{
    public PrimaryInterstitialAd(EngineHost engine, string unitId) : base(engine, "interstitial", unitId) { }

    private protected override bool FrequencyCapped => true;

    public int ShowCount { get; private set; }

    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeavingApplication;

    /// <summary>Shows the ad if it is loaded and nothing else covers the screen; a shown ad is used up.</summary>
    public void Show()
    {
        if (!IsLoaded() || !System.Overlay.TryShow(this, AdScreenKind.Interstitial)) return;
        Filled = false;
        ShowCount++;
    }

    void IAdScreenOwner.ScreenOpened() => System.Raise(Opening);
    void IAdScreenOwner.ScreenClicked() => System.Raise(LeavingApplication);
    void IAdScreenOwner.ScreenClosed(AdScreenOutcome outcome) => System.Raise(Closed);
    void IAdScreenOwner.ScreenDestroyed(bool closedByUser) { }
}

/// <summary>A primary-network rewarded ad: a video that grants the network's reward when watched to the end.</summary>
public sealed class PrimaryRewardedAd : PrimaryAd, IAdScreenOwner
{
    public PrimaryRewardedAd(EngineHost engine, string unitId) : base(engine, "rewarded", unitId) { }

    public event Action? Opening;
    public event Action<string>? FailedToShow;
    public event Action<AdReward>? EarnedReward;
    public event Action? Closed;

    public void Show()
    {
        if (!IsLoaded())
        {
            System.Raise(FailedToShow, "The ad is not loaded");
            return;
        }
        if (!System.Overlay.TryShow(this, AdScreenKind.Video))
        {
            System.Raise(FailedToShow, "Another ad is on screen");
            return;
        }
        Filled = false;
    }

    void IAdScreenOwner.ScreenOpened() => System.Raise(Opening);
    void IAdScreenOwner.ScreenClicked() { }

    void IAdScreenOwner.ScreenClosed(AdScreenOutcome outcome)
    {
        if (outcome == AdScreenOutcome.Completed) System.Raise(EarnedReward, System.Primary.Reward);
        System.Raise(Closed);
    }

    void IAdScreenOwner.ScreenDestroyed(bool closedByUser) { }
}
