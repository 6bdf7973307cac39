using System.Globalization;
using System.Numerics;

namespace Dusklight.Engine;

/// <summary>What a full-screen advertisement is.</summary>
public enum AdScreenKind { Interstitial, Video, Splash, Exit }

/// <summary>How a full-screen advertisement ended.</summary>
public enum AdScreenOutcome
{
    /// <summary>A still advertisement was closed.</summary>
    Closed,
    /// <summary>A video was watched to the end, then closed.</summary>
    Completed,
    /// <summary>A video was skipped before its end.</summary>
    Skipped,
}

/// <summary>An ad that owns a full-screen presentation and hears how it goes.</summary>
internal interface IAdScreenOwner
{
    void ScreenOpened();
    void ScreenClicked();
    void ScreenClosed(AdScreenOutcome outcome);

    /// <summary>The screen is gone: after a close (<paramref name="closedByUser"/>) or torn down without one (the application quitting).</summary>
    void ScreenDestroyed(bool closedByUser);
}

/// <summary>An ad that owns a banner strip.</summary>
internal interface IAdBannerOwner
{
    void BannerShown();
    void BannerClicked();
}

/// <summary>
/// Draws the house advertisements: one banner strip at the top (or bottom) of the screen in every
/// scene (when several banners are loaded they take the strip in turns, never stacked), and at most
/// one full-screen advertisement at a time, built from widgets on an object kept
/// across scenes and sorted above everything else. While a full-screen advertisement is up, game
/// input is blocked and the overlay reads the raw input itself, and a press it acts on is used up; it
/// runs on real time and leaves the game's time scale alone: the game hears <see cref="ScreenShown"/>
/// and <see cref="ScreenHidden"/> and holds its own clock.
/// </summary>
public sealed class AdOverlay
{
    /// <summary>The overlay's canvas sorts above every canvas of the game.</summary>
    public const int CanvasSortOrder = 1_000_000;
    public const int BannerOrder = 0;
    public const int ScreenOrder = 100;
    private const int MaxCountdown = 60;

    /// <summary>Logged when a full-screen advertisement is asked for while one is already up.</summary>
    public const string AlreadyShowingMessage = "An advertisement is already on screen; the new one is not shown.";

    private static readonly string[] CloseCountdown = BuildCountdown("Close in ");
    private static readonly string[] SkipCountdown = BuildCountdown("Skip in ");

    private sealed class BannerSlot
    {
        public IAdBannerOwner Owner = null!;
        public SceneObject Object = null!;
        public UiImage Strip = null!;
        public UiButton Button = null!;
        public UiImage Rule = null!;
        public AdPosition Position;
        public float Height;
        public bool Seen;
    }

    private readonly AdSystem system;
    private readonly List<BannerSlot> banners = [];
    private SceneObject? root;
    private bool bannersDirty;
    private int shownBanner;
    private double turnStartedAt;
    private AdStyle style = new();

    private IAdScreenOwner? owner;
    private SceneObject? screen;
    private double shownAt;
    private bool previousBlocked;
    private bool clicked;
    private bool finished;
    private int shownCountdown;

    internal AdOverlay(AdSystem system) => this.system = system;

    private EngineHost Engine => system.Engine;

    public bool IsShowing => owner is not null;

    /// <summary>A full-screen advertisement has just come up (the game may stop its clock and free the mouse).</summary>
    public event Action? ScreenShown;

    /// <summary>The full-screen advertisement has just gone, closed or torn down.</summary>
    public event Action? ScreenHidden;
    public AdScreenKind Kind { get; private set; }

    /// <summary>The object all advertisement widgets hang from (kept across scenes), once something was shown.</summary>
    public SceneObject? Root => root.IsAlive() ? root : null;

    public UiImage? Backdrop { get; private set; }
    public UiText? Title { get; private set; }
    public UiText? Body { get; private set; }
    public UiButton? ActionButton { get; private set; }
    public UiButton? CloseButton { get; private set; }
    public UiText? CloseLabel { get; private set; }
    public UiImage? Progress { get; private set; }

    /// <summary>The look of everything the overlay draws; a new style restyles the banners at once and the next full-screen advertisement.</summary>
    public AdStyle Style
    {
        get => style;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            style = value;
            foreach (var b in banners) StyleBanner(b);
            bannersDirty = true;
        }
    }

    /// <summary>Banners loaded and waiting for (or holding) the strip.</summary>
    public int BannerCount => banners.Count;

    /// <summary>The strip of the n-th banner, in the order they appeared (only one is on screen).</summary>
    public UiImage BannerStrip(int index) => banners[index].Strip;

    /// <summary>The strip on screen now, if any banner is loaded.</summary>
    public UiImage? ShownBannerStrip => banners.Count > 0 ? banners[Math.Min(shownBanner, banners.Count - 1)].Strip : null;

    /// <summary>True once the close (or skip) button works.</summary>
    public bool CanClose
    {
        get
        {
            if (owner is null) return false;
            double elapsed = Elapsed;
            var s = system.Settings;
            return IsVideo ? finished || elapsed >= s.VideoSkipAfterSeconds - 1e-9 : elapsed >= s.CloseDelaySeconds - 1e-9;
        }
    }

    /// <summary>True when a video played to its end.</summary>
    public bool VideoFinished => finished;

    private bool IsVideo => Kind == AdScreenKind.Video;
    private double Elapsed => Engine.Time.UnscaledTimeExact - shownAt;

    // ---- full-screen ----------------------------------------------------------------------

    internal bool TryShow(IAdScreenOwner screenOwner, AdScreenKind kind)
    {
        if (!system.Settings.Enabled) return false;
        if (owner is not null)
        {
            Engine.Log.Info(AlreadyShowingMessage);
            return false;
        }
        owner = screenOwner;
        Kind = kind;
        shownAt = Engine.Time.UnscaledTimeExact;
        system.FullScreenShown();
        clicked = false;
        finished = false;
        shownCountdown = -1;
        BuildScreen(kind);
        previousBlocked = Engine.Input.Blocked;
        Engine.Input.Blocked = true;
        try { ScreenShown?.Invoke(); }
        catch (Exception ex) { Engine.Log.Exception(ex, "an advertisement screen listener"); }
        try { screenOwner.ScreenOpened(); }
        catch (Exception ex) { Engine.Log.Exception(ex, "an advertisement event handler"); }
        return true;
    }

    /// <summary>The player's close (or skip): works only once <see cref="CanClose"/>.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        var outcome = !IsVideo ? AdScreenOutcome.Closed : finished ? AdScreenOutcome.Completed : AdScreenOutcome.Skipped;
        End(outcome, closedByUser: true);
        return true;
    }

    /// <summary>The player's click on the advertisement (counted once per showing).</summary>
    public void ClickAd()
    {
        if (owner is null || clicked) return;
        clicked = true;
        try { owner.ScreenClicked(); }
        catch (Exception ex) { Engine.Log.Exception(ex, "an advertisement event handler"); }
    }

    /// <summary>Removes a shown advertisement without a close (the application is quitting).</summary>
    public void TearDown()
    {
        if (owner is not null) End(AdScreenOutcome.Closed, closedByUser: false);
    }

    private void End(AdScreenOutcome outcome, bool closedByUser)
    {
        var ending = owner!;
        owner = null;
        if (screen.IsAlive()) Engine.Destroy(screen);
        screen = null;
        Backdrop = null;
        Title = Body = CloseLabel = null;
        ActionButton = CloseButton = null;
        Progress = null;
        Engine.Input.Blocked = previousBlocked;
        try { ScreenHidden?.Invoke(); }
        catch (Exception ex) { Engine.Log.Exception(ex, "an advertisement screen listener"); }
        if (closedByUser)
        {
            try { ending.ScreenClosed(outcome); }
            catch (Exception ex) { Engine.Log.Exception(ex, "an advertisement event handler"); }
        }
        try { ending.ScreenDestroyed(closedByUser); }
        catch (Exception ex) { Engine.Log.Exception(ex, "an advertisement event handler"); }
    }

    private void BuildScreen(AdScreenKind kind)
    {
        var creative = system.Settings.Creative;
        var parent = EnsureRoot();
        screen = Engine.CreateObject("Ad Screen", parent);
        Backdrop = screen.AddComponent<UiImage>();
        Backdrop.Size = Ui.CanvasSize;
        Backdrop.Color = style.Backdrop;
        Backdrop.Order = ScreenOrder;

        var tag = AddText(screen, "Ad Tag", kind switch
        {
            AdScreenKind.Video => "Video advertisement",
            AdScreenKind.Exit => "Advertisement - closing it quits",
            _ => "Advertisement",
        }, style.TagSize, new Vector2(0f, 0f), new Vector2(24f, 20f), new Vector2(520f, 32f));
        tag.Color = style.Faint;
        tag.Align = TextAlign.Left;
        tag.Pivot = Vector2.Zero;

        if (style.Window.A > 0)
        {
            var frame = Engine.CreateObject("Ad Window", screen).AddComponent<UiImage>();
            frame.Color = style.Edge;
            frame.Size = new Vector2(1040f + style.EdgeWidth * 2f, 440f + style.EdgeWidth * 2f);
            frame.Offset = new Vector2(0f, 10f);
            frame.Order = ScreenOrder;
            frame.BlocksInput = false;
            var inside = Engine.CreateObject("Ad Window Inside", frame.Owner).AddComponent<UiImage>();
            inside.Color = style.Window;
            inside.Size = new Vector2(1040f, 440f);
            inside.Order = ScreenOrder;
            inside.BlocksInput = false;
        }

        Title = AddText(screen, "Ad Title", creative.Title, style.TitleSize, new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(1000f, 90f));
        Body = AddText(screen, "Ad Body", creative.Text, style.BodySize, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(900f, 140f));

        ActionButton = AddButton(screen, "Ad Action", creative.ActionLabel, new Vector2(0.5f, 0.5f), new Vector2(0f, 140f), new Vector2(320f, 64f), style.ActionFace, out _);
        ActionButton.OnClick.AddListener(ClickAd);

        CloseButton = AddButton(screen, "Ad Close", "", new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(200f, 48f), style.CloseFace, out var closeLabel);
        // The image is the button's shape on screen: its pivot keeps the button inside the corner.
        CloseButton.TargetGraphic!.Pivot = new Vector2(1f, 0f);
        CloseButton.OnClick.AddListener(CloseFromButton);
        CloseLabel = closeLabel;

        if (kind == AdScreenKind.Video)
        {
            var bar = Engine.CreateObject("Ad Progress", screen);
            Progress = bar.AddComponent<UiImage>();
            Progress.Anchor = new Vector2(0.5f, 1f);
            Progress.Pivot = new Vector2(0.5f, 1f);
            Progress.Size = new Vector2(Ui.CanvasSize.X, 8f);
            Progress.Color = style.Progress;
            Progress.FillMethod = FillMethod.Horizontal;
            Progress.FillAmount = 0f;
            Progress.Order = ScreenOrder + 1;
        }
        UpdateScreen();
    }

    private void CloseFromButton() => Close();

    private UiText AddText(SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 offset, Vector2 box)
    {
        var obj = Engine.CreateObject(name, parent);
        var t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Anchor = anchor;
        t.Offset = offset;
        t.Size = box;
        t.Order = ScreenOrder + 1;
        t.Color = style.Ink;
        t.BlocksInput = false;
        return t;
    }

    private UiButton AddButton(SceneObject parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 box, UiColor color, out UiText text)
    {
        var obj = Engine.CreateObject(name, parent);
        var image = obj.AddComponent<UiImage>();
        image.Color = color;
        image.Anchor = anchor;
        image.Offset = offset;
        image.Size = box;
        image.Order = ScreenOrder + 1;
        var button = obj.AddComponent<UiButton>();
        button.Order = ScreenOrder + 2;
        button.TargetGraphic = image;
        Tint(button);
        if (style.EdgeWidth > 0f) AddBorder(obj, box);
        text = AddText(obj, name + " Label", label, style.ButtonTextSize, new Vector2(0.5f, 0.5f), Vector2.Zero, box);
        text.Order = ScreenOrder + 3;
        return button;
    }

    private void Tint(UiButton button)
    {
        button.NormalColor = style.Rest;
        button.HighlightedColor = style.Hover;
        button.PressedColor = style.Pressed;
        button.DisabledColor = style.Disabled;
    }

    /// <summary>Four strips just inside the button's rectangle, over its face and under its caption.</summary>
    private void AddBorder(SceneObject button, Vector2 box)
    {
        float w = style.EdgeWidth;
        EdgeStrip(button, new Vector2(0.5f, 0f), new Vector2(box.X, w));
        EdgeStrip(button, new Vector2(0.5f, 1f), new Vector2(box.X, w));
        EdgeStrip(button, new Vector2(0f, 0.5f), new Vector2(w, box.Y));
        EdgeStrip(button, new Vector2(1f, 0.5f), new Vector2(w, box.Y));
    }

    private void EdgeStrip(SceneObject frame, Vector2 side, Vector2 size)
    {
        var strip = Engine.CreateObject("Edge", frame).AddComponent<UiImage>();
        strip.Color = style.Edge;
        strip.Anchor = side;
        strip.Pivot = side;
        strip.Size = size;
        strip.BlocksInput = false;
        strip.Order = ScreenOrder + 2;
    }

    private void UpdateScreen()
    {
        var s = system.Settings;
        double elapsed = Elapsed;
        if (IsVideo)
        {
            float length = Math.Max(s.VideoLengthSeconds, 0.01f);
            if (!finished && elapsed >= length - 1e-9) finished = true;
            if (Progress is not null) Progress.FillAmount = finished ? 1f : (float)(elapsed / length);
        }
        int countdown;
        string[] labels;
        if (IsVideo)
        {
            countdown = finished ? 0 : SecondsLeft(s.VideoSkipAfterSeconds - elapsed);
            labels = SkipCountdown;
        }
        else
        {
            countdown = SecondsLeft(s.CloseDelaySeconds - elapsed);
            labels = CloseCountdown;
        }
        if (finished) countdown = -2;
        if (countdown == shownCountdown || CloseLabel is null) return;
        shownCountdown = countdown;
        CloseLabel.Text = countdown switch
        {
            -2 => "Close",
            0 => IsVideo ? "Skip" : "Close",
            _ => labels[Math.Min(countdown, MaxCountdown)],
        };
        if (CloseButton is not null) CloseButton.Interactable = countdown <= 0;
    }

    private static int SecondsLeft(double left) => left <= 1e-9 ? 0 : (int)Math.Ceiling(left - 1e-9);

    private static string[] BuildCountdown(string prefix)
    {
        var labels = new string[MaxCountdown + 1];
        for (int i = 0; i <= MaxCountdown; i++) labels[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return labels;
    }

    // ---- banners ---------------------------------------------------------------------------

    internal void ShowBanner(IAdBannerOwner bannerOwner, AdPosition position, float height, string name)
    {
        if (!system.Settings.Enabled) return;
        for (int i = 0; i < banners.Count; i++)
        {
            if (banners[i].Owner != bannerOwner) continue;
            if (banners[i].Position != position) { banners[i].Position = position; bannersDirty = true; }
            return;
        }
        var obj = Engine.CreateObject(name, EnsureRoot());
        var strip = obj.AddComponent<UiImage>();
        strip.Order = BannerOrder;
        var button = obj.AddComponent<UiButton>();
        button.TargetGraphic = strip;
        button.Order = BannerOrder;
        var label = obj.AddComponent<UiText>();
        label.Text = system.Settings.Creative.BannerText;
        label.Order = BannerOrder + 1;
        label.BlocksInput = false;
        // The strip's edge towards the game, in the frames' colour.
        var rule = Engine.CreateObject(name + " Edge", obj).AddComponent<UiImage>();
        rule.Order = BannerOrder + 1;
        rule.BlocksInput = false;
        var slot = new BannerSlot { Owner = bannerOwner, Object = obj, Strip = strip, Button = button, Rule = rule, Position = position, Height = height };
        StyleBanner(slot);
        button.OnClick.AddListener(() => BannerClicked(slot));
        banners.Add(slot);
        if (banners.Count == 1) { shownBanner = 0; turnStartedAt = Engine.Time.UnscaledTimeExact; }
        bannersDirty = true;
        Layout();
    }

    private void StyleBanner(BannerSlot slot)
    {
        float height = style.BannerHeight > 0f ? Math.Min(slot.Height, style.BannerHeight) : slot.Height;
        slot.Strip.Color = style.BannerFace;
        slot.Strip.Size = new Vector2(Ui.CanvasSize.X, height);
        slot.Rule.Color = style.Edge;
        slot.Rule.Size = new Vector2(Ui.CanvasSize.X, Math.Max(0f, style.EdgeWidth));
        Tint(slot.Button);
        var label = slot.Object.GetComponent<UiText>()!;
        label.Color = style.BannerInk;
        label.FontSize = Math.Clamp(height * 0.45f, 12f, 32f);
    }

    internal bool IsBannerShown(IAdBannerOwner bannerOwner)
    {
        for (int i = 0; i < banners.Count; i++) if (banners[i].Owner == bannerOwner) return true;
        return false;
    }

    /// <summary>True when the banner holds the strip now (the others wait their turn).</summary>
    public bool IsBannerOnScreen(object bannerOwner)
    {
        var strip = ShownBannerStrip;
        return strip is not null && banners[Math.Min(shownBanner, banners.Count - 1)].Owner == bannerOwner;
    }

    internal void HideBanner(IAdBannerOwner bannerOwner)
    {
        for (int i = banners.Count - 1; i >= 0; i--)
        {
            if (banners[i].Owner != bannerOwner) continue;
            if (banners[i].Object.IsAlive()) Engine.Destroy(banners[i].Object);
            RemoveBannerAt(i);
        }
    }

    internal void HideAllBanners()
    {
        foreach (var b in banners) if (b.Object.IsAlive()) Engine.Destroy(b.Object);
        banners.Clear();
        shownBanner = 0;
    }

    private void RemoveBannerAt(int index)
    {
        banners.RemoveAt(index);
        if (index < shownBanner) shownBanner--;
        else if (index == shownBanner) turnStartedAt = Engine.Time.UnscaledTimeExact;
        if (shownBanner >= banners.Count) shownBanner = 0;
        bannersDirty = true;
    }

    /// <summary>Passes the strip to the next loaded banner once the shown one has had its turn.</summary>
    private void TakeTurns()
    {
        if (banners.Count < 2 || style.BannerTurnSeconds <= 0f) return;
        double now = Engine.Time.UnscaledTimeExact;
        if (now - turnStartedAt < style.BannerTurnSeconds - 1e-9) return;
        turnStartedAt = now;
        shownBanner = (shownBanner + 1) % banners.Count;
        bannersDirty = true;
    }

    /// <summary>Only the banner whose turn it is stands at its edge; the others are hidden until theirs.</summary>
    private void Layout()
    {
        if (!bannersDirty) return;
        bannersDirty = false;
        for (int i = 0; i < banners.Count; i++)
        {
            var b = banners[i];
            bool mine = i == shownBanner;
            if (b.Object.ActiveSelf != mine) b.Object.SetActive(mine);
            if (!mine) continue;
            bool atTop = b.Position == AdPosition.Top;
            var anchor = new Vector2(0.5f, atTop ? 0f : 1f);
            b.Strip.Anchor = anchor;
            b.Strip.Pivot = anchor;
            b.Strip.Offset = Vector2.Zero;
            var inner = new Vector2(0.5f, atTop ? 1f : 0f);
            b.Rule.Anchor = inner;
            b.Rule.Pivot = inner;
        }
        if (shownBanner < banners.Count && !banners[shownBanner].Seen)
        {
            // The impression counts when the banner is first on screen.
            var slot = banners[shownBanner];
            slot.Seen = true;
            try { slot.Owner.BannerShown(); }
            catch (Exception ex) { Engine.Log.Exception(ex, "an advertisement event handler"); }
        }
    }

    private void BannerClicked(BannerSlot slot)
    {
        if (owner is not null || !banners.Contains(slot) || !slot.Object.ActiveSelf) return;
        try { slot.Owner.BannerClicked(); }
        catch (Exception ex) { Engine.Log.Exception(ex, "an advertisement event handler"); }
    }

    // ---- the frame ------------------------------------------------------------------------

    internal void Step()
    {
        if (root is not null && !root.IsAlive())
        {
            // Someone removed the overlay: whatever it showed is gone.
            root = null;
            banners.Clear();
            shownBanner = 0;
            if (owner is not null) End(AdScreenOutcome.Closed, closedByUser: false);
        }
        for (int i = banners.Count - 1; i >= 0; i--)
        {
            if (banners[i].Object.IsAlive()) continue;
            RemoveBannerAt(i);
        }
        TakeTurns();
        if (banners.Count > 0 || owner is not null) FitToWindow();
        Layout();
        if (owner is null) return;
        UpdateScreen();
        // Game input is blocked, and with it the UI's own clicks: the screen reads the raw input.
        var input = Engine.Input;
        // A press the screen takes is its own: it does not also reach the game once the screen is gone.
        if (input.RawKeyPressed(Key.Escape))
        {
            input.Consume(Key.Escape);
            Close();
            return;
        }
        if (input.RawMousePressed(MouseButton.Left))
        {
            input.Consume(MouseButton.Left);
            var at = input.MousePosition;
            if (CloseButton is not null && Contains(CloseButton, at)) Close();
            else if (ActionButton is not null && Contains(ActionButton, at)) ClickAd();
        }
    }

    /// <summary>The canvas widens with the window; strips and the backdrop span it.</summary>
    private void FitToWindow()
    {
        float width = Ui.CanvasSize.X;
        for (int i = 0; i < banners.Count; i++)
        {
            var strip = banners[i].Strip;
            if (strip.Size.X != width) strip.Size = new Vector2(width, strip.Size.Y);
            var rule = banners[i].Rule;
            if (rule.Size.X != width) rule.Size = new Vector2(width, rule.Size.Y);
        }
        if (Backdrop is not null) Backdrop.Size = Ui.CanvasSize;
        if (Progress is not null && Progress.Size.X != width) Progress.Size = new Vector2(width, Progress.Size.Y);
    }

    private UiSystem Ui => UiSystem.For(Engine);

    private SceneObject EnsureRoot()
    {
        if (root.IsAlive()) return root;
        root = Engine.CreateObject("Ad Overlay");
        root.AddComponent<UiCanvas>().SortOrder = CanvasSortOrder;
        root.KeepAcrossScenes();
        return root;
    }

    /// <summary>Where the widget is on screen (window pixels), as the UI lays it out.</summary>
    public bool TryGetScreenRect(Widget widget, out UiRect rect) => Ui.TryGetScreenRect(widget, out rect);

    private bool Contains(Widget widget, Vector2 point) =>
        widget.IsActiveAndEnabled && Ui.TryGetScreenRect(widget, out var rect) && rect.Contains(point);
}
