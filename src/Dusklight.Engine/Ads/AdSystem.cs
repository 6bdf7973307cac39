namespace Dusklight.Engine;

/// <summary>How one stand-in ad network answers a load: after a random latency of real time, filled at a rate.</summary>
public sealed class AdLoadSettings
{
    public float MinLatencySeconds = 0.5f;
    public float MaxLatencySeconds = 2f;

    /// <summary>Chance, 0..1, that a load is filled; the rest fail with "No fill".</summary>
    public float FillRate = 1f;

    /// <summary>Every load of this network fills after exactly <paramref name="seconds"/>.</summary>
    public void AlwaysFill(float seconds = 0.25f) => Set(seconds, 1f);

    /// <summary>Every load of this network fails after <paramref name="seconds"/>.</summary>
    public void NeverFill(float seconds = 0.25f) => Set(seconds, 0f);

    public void Set(float latencySeconds, float fillRate)
    {
        MinLatencySeconds = MaxLatencySeconds = latencySeconds;
        FillRate = fillRate;
    }
}

/// <summary>What a house advertisement shows (the stand-in networks fill every slot with it).</summary>
public sealed class AdCreative
{
    public string Title = "Advertisement";
    public string Text = "";
    public string ActionLabel = "Learn more";
    public string BannerText = "Advertisement";
}

/// <summary>Everything the stand-in ad networks are configured with.</summary>
public sealed class AdSystemSettings
{
    /// <summary>Off: every request is dropped and nothing is ever drawn.</summary>
    public bool Enabled = true;

    public AdLoadSettings Primary { get; } = new();
    public AdLoadSettings Secondary { get; } = new();
    public AdLoadSettings Video { get; } = new();
    public AdLoadSettings Splash { get; } = new();

    /// <summary>Real seconds before a full-screen advertisement can be closed.</summary>
    public float CloseDelaySeconds = 3f;

    /// <summary>Real seconds a video advertisement plays.</summary>
    public float VideoLengthSeconds = 15f;

    /// <summary>Real seconds before a video advertisement can be skipped.</summary>
    public float VideoSkipAfterSeconds = 5f;

    /// <summary>Whether this device can play video advertisements.</summary>
    public bool VideoSupported = true;

    /// <summary>The video network's placements, loaded when it starts.</summary>
    public List<string> VideoPlacements { get; } = ["video", "rewardedVideo"];

    /// <summary>The placement the video network shows when none is named.</summary>
    public string VideoDefaultPlacement = "video";

    /// <summary>Real seconds before the video network tries an unfilled placement again.</summary>
    public float VideoRetrySeconds = 30f;

    /// <summary>
    /// Real seconds after a full-screen advertisement went on screen in which no interstitial or video
    /// is offered again, as real networks cap their frequency (0: no cap, at most 600). Rewarded ads are not capped.
    /// </summary>
    public float FullScreenCapSeconds = 90f;

    public AdCreative Creative { get; } = new();

    /// <summary>All four networks fill every load after exactly <paramref name="seconds"/>.</summary>
    public void AlwaysFill(float seconds = 0.25f)
    {
        Primary.AlwaysFill(seconds);
        Secondary.AlwaysFill(seconds);
        Video.AlwaysFill(seconds);
        Splash.AlwaysFill(seconds);
    }
}

/// <summary>Which stand-in network an ad belongs to.</summary>
public enum AdNetworkKind { Primary, Secondary, Video, Splash }

/// <summary>One load asked of a network (kept for diagnostics and tests).</summary>
public readonly record struct AdRequestRecord(AdNetworkKind Network, string Format, string Id, int Frame);

/// <summary>An ad object that waits for its loads.</summary>
internal interface IAdLoadTarget
{
    void LoadCompleted(int ticket, bool filled);

    /// <summary>An interstitial or video the player did not ask for: the frequency cap holds it back.</summary>
    bool FrequencyCapped { get; }
}

/// <summary>
/// The stand-ins of the four advertising networks. They never touch the network: a load completes
/// after a simulated latency of real time (so ads load during a pause) and fills at a simulated
/// rate drawn from the engine's random source. Full-screen ads and banners are drawn as house
/// advertisements by the <see cref="AdOverlay"/>. Events reach the game on the main thread, in the
/// input phase of the frame.
/// </summary>
public sealed class AdSystem : IFrameSystem
{
    private struct PendingLoad
    {
        public double Due;
        public AdNetworkKind Network;
        public int Ticket;
        public IAdLoadTarget Target;
        public bool Capped;
    }

    private readonly List<PendingLoad> pending = [];
    private double lastFullScreenAt = double.NegativeInfinity;
    private const int KeptRequests = 256;
    private readonly List<AdRequestRecord> requests = [];
    private int nextTicket = 1;

    private AdSystem(EngineHost engine)
    {
        Engine = engine;
        Overlay = new AdOverlay(this);
        Primary = new PrimaryAdNetwork(this);
        Video = new VideoAdNetwork(this);
        Splash = new SplashAdNetwork(this);
        engine.Quitting += Overlay.TearDown;
    }

    /// <summary>The engine's ad system, created and plugged into the frame on first use.</summary>
    public static AdSystem For(EngineHost engine)
    {
        var existing = engine.GetService<AdSystem>();
        if (existing is not null) return existing;
        var created = new AdSystem(engine);
        engine.AddService(created);
        engine.AddSystem(FramePhase.Input, created);
        return created;
    }

    public EngineHost Engine { get; }
    public AdSystemSettings Settings { get; private set; } = new();
    public AdOverlay Overlay { get; }
    public PrimaryAdNetwork Primary { get; }
    public VideoAdNetwork Video { get; }
    public SplashAdNetwork Splash { get; }

    /// <summary>The latest loads asked of any network, oldest first (the last 256).</summary>
    public IReadOnlyList<AdRequestRecord> Requests => requests;

    /// <summary>Loads asked since the engine started.</summary>
    public int RequestCount { get; private set; }

    /// <summary>Loads still waiting for their latency to pass.</summary>
    public int PendingLoadCount => pending.Count;

    /// <summary>A desktop window is always landscape.</summary>
    public static DeviceOrientation DeviceOrientation => DeviceOrientation.LandscapeLeft;

    /// <summary>True while a full-screen advertisement covers the game.</summary>
    public bool IsFullScreenShowing => Overlay.IsShowing;

    /// <summary>
    /// True while the frequency cap is in force: a full-screen advertisement went on screen less than
    /// <see cref="AdSystemSettings.FullScreenCapSeconds"/> of real time ago. Interstitials and videos
    /// then report nothing loaded (as after a no fill), and what they load is answered once it is over.
    /// </summary>
    public bool FullScreenCapped => FullScreenCapLeft > 0.0;

    /// <summary>Real seconds until the frequency cap is over (0 when it is not in force).</summary>
    public double FullScreenCapLeft
    {
        get
        {
            double left = lastFullScreenAt + Sanitize(Settings.FullScreenCapSeconds) - Engine.Time.UnscaledTimeExact;
            return left > 1e-9 ? left : 0.0;
        }
    }

    /// <summary>Called by the overlay when a full-screen advertisement goes on screen.</summary>
    internal void FullScreenShown() => lastFullScreenAt = Engine.Time.UnscaledTimeExact;

    /// <summary>Replaces the settings; loads already under way keep the answer they were given.</summary>
    public void Configure(AdSystemSettings settings)
    {
        Settings = settings;
        if (!settings.Enabled) Overlay.HideAllBanners();
    }

    internal AdLoadSettings LoadSettingsOf(AdNetworkKind network) => network switch
    {
        AdNetworkKind.Primary => Settings.Primary,
        AdNetworkKind.Secondary => Settings.Secondary,
        AdNetworkKind.Video => Settings.Video,
        _ => Settings.Splash,
    };

    /// <summary>Starts a simulated load; returns its ticket, or 0 when advertising is off (nothing is asked).</summary>
    internal int BeginLoad(AdNetworkKind network, string format, string id, IAdLoadTarget target, float extraDelay = 0f)
    {
        if (!Settings.Enabled) return 0;
        var s = LoadSettingsOf(network);
        float min = Sanitize(s.MinLatencySeconds), max = Sanitize(s.MaxLatencySeconds);
        if (max < min) (min, max) = (max, min);
        float latency = min == max ? min : Engine.Random.Range(min, max);
        int ticket = nextTicket++;
        pending.Add(new PendingLoad { Due = Engine.Time.UnscaledTimeExact + Sanitize(extraDelay) + latency, Network = network, Ticket = ticket, Target = target, Capped = target.FrequencyCapped });
        if (requests.Count == KeptRequests) requests.RemoveAt(0);
        requests.Add(new AdRequestRecord(network, format, id, Engine.Time.FrameCount));
        RequestCount++;
        return ticket;
    }

    private static float Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0f ? Math.Min(seconds, 600f) : 0f;

    public void Step(EngineHost engine)
    {
        if (pending.Count > 0) CompleteDueLoads();
        Overlay.Step();
    }

    private void CompleteDueLoads()
    {
        double now = Engine.Time.UnscaledTimeExact;
        bool capped = FullScreenCapped;
        int count = pending.Count;
        for (int i = 0; i < count; i++)
        {
            var p = pending[i];
            if (now < p.Due - 1e-9) continue;
            // Under the frequency cap the network has nothing to give yet: it answers when the cap is over,
            // so an ad object that reloads after its show does not end up with a no fill nothing retries.
            if (capped && p.Capped) continue;
            p.Ticket = -p.Ticket;
            pending[i] = p;
            // Filled or not is decided when the answer comes, by the fill rate in force then.
            float rate = LoadSettingsOf(p.Network).FillRate;
            rate = float.IsFinite(rate) ? Math.Clamp(rate, 0f, 1f) : 1f;
            bool filled = rate >= 1f || (rate > 0f && Engine.Random.Value < rate);
            try { p.Target.LoadCompleted(-p.Ticket, filled); }
            catch (Exception ex) { Engine.Log.Exception(ex, "an advertisement load handler"); }
        }
        int write = 0;
        for (int read = 0; read < pending.Count; read++)
        {
            var p = pending[read];
            if (p.Ticket < 0) continue;
            pending[write++] = p;
        }
        if (write < pending.Count) pending.RemoveRange(write, pending.Count - write);
    }

    /// <summary>Calls an ad event handler; a failing handler is logged and never stops the frame.</summary>
    internal void Raise(Action? handler)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception ex) { Engine.Log.Exception(ex, "an advertisement event handler"); }
    }

    internal void Raise<T>(Action<T>? handler, T argument)
    {
        if (handler is null) return;
        try { handler(argument); }
        catch (Exception ex) { Engine.Log.Exception(ex, "an advertisement event handler"); }
    }

    internal const string NoFillMessage = "No fill";
}

/// <summary>How the device is held.</summary>
public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }
