namespace Dusklight.Engine;

/// <summary>How a video advertisement went.</summary>
public enum VideoShowResult { Finished, Skipped, Failed }

/// <summary>Metadata handed to the video network (consent and similar), by category.</summary>
public sealed class VideoAdMetadata(string category)
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public string Category { get; } = category;
    public IReadOnlyDictionary<string, string> Values => values;

    public VideoAdMetadata Set(string key, string value)
    {
        values[key] = value;
        return this;
    }
}

/// <summary>
/// The video network: initialised once with a game id, then keeps every configured placement
/// loaded by itself (a placement reloads after each show). Shows report finished, skipped or failed.
/// </summary>
public sealed class VideoAdNetwork
{
    private readonly AdSystem system;
    private readonly List<Placement> placements = [];
    private readonly Dictionary<string, VideoAdMetadata> metadata = new(StringComparer.Ordinal);

    internal VideoAdNetwork(AdSystem system) => this.system = system;

    public bool IsSupported => system.Settings.VideoSupported;
    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public int InitializeCalls { get; private set; }

    /// <summary>The placement shown by <see cref="Show()"/> and asked by <see cref="IsReady()"/>.</summary>
    public string DefaultPlacementId => system.Settings.VideoDefaultPlacement;

    /// <summary>Starts the network and loads its placements; a second call is ignored.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        InitializeCalls++;
        if (IsInitialized || !system.Settings.Enabled || !IsSupported) return;
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        foreach (var id in system.Settings.VideoPlacements)
        {
            if (string.IsNullOrEmpty(id) || Find(id) is not null) continue;
            var p = new Placement(this, id);
            placements.Add(p);
            p.Load();
        }
    }

    public void SetMetadata(VideoAdMetadata data) => metadata[data.Category] = data;

    /// <summary>The metadata last set under a category, if any.</summary>
    public VideoAdMetadata? GetMetadata(string category) => metadata.GetValueOrDefault(category);

    public bool IsReady() => IsReady(DefaultPlacementId);

    public bool IsReady(string placementId)
    {
        var p = Find(placementId);
        return p is not null && p.IsReady;
    }

    /// <summary>Shows the default placement, ignoring the result.</summary>
    public void Show() => Show(DefaultPlacementId, null);

    /// <summary>Shows a placement; <paramref name="result"/> hears how it went (at once with failed when nothing can be shown).</summary>
    public void Show(string placementId, Action<VideoShowResult>? result)
    {
        var p = Find(placementId);
        if (p is null || !p.IsReady || !system.Overlay.TryShow(p, AdScreenKind.Video))
        {
            system.Raise(result, VideoShowResult.Failed);
            return;
        }
        p.Began(result);
        ShowCount++;
    }

    /// <summary>Videos that went on screen (for diagnostics and tests).</summary>
    public int ShowCount { get; private set; }

    /// <summary>The placement last put on screen.</summary>
    public string? LastShownPlacement { get; private set; }

    private Placement? Find(string id)
    {
        for (int i = 0; i < placements.Count; i++) if (placements[i].Id == id) return placements[i];
        return null;
    }

    private sealed class Placement(VideoAdNetwork network, string id)
        : StandInAd(network.system, AdNetworkKind.Video, "video", id), IAdScreenOwner
    {
        private Action<VideoShowResult>? pendingResult;

        private protected override bool FrequencyCapped => true;

        public bool IsReady => Offered;

        public void Load(float after = 0f) => BeginLoad(after);

        public void Began(Action<VideoShowResult>? result)
        {
            Filled = false;
            pendingResult = result;
            network.LastShownPlacement = Id;
        }

        private protected override void OnLoaded() { }

        // An unfilled placement tries again after a while, as the real networks do.
        private protected override void OnFailed(string message) => Load(System.Settings.VideoRetrySeconds);

        private void Finish(VideoShowResult result)
        {
            var handler = pendingResult;
            pendingResult = null;
            System.Raise(handler, result);
            Load();
        }

        void IAdScreenOwner.ScreenOpened() { }
        void IAdScreenOwner.ScreenClicked() { }

        void IAdScreenOwner.ScreenClosed(AdScreenOutcome outcome) =>
            Finish(outcome == AdScreenOutcome.Completed ? VideoShowResult.Finished : VideoShowResult.Skipped);

        void IAdScreenOwner.ScreenDestroyed(bool closedByUser)
        {
            if (!closedByUser) Finish(VideoShowResult.Skipped);
        }
    }
}
