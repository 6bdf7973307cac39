namespace Dusklight.Engine;

/// <summary>
/// How the advertisement overlay looks: colours, border, type sizes, the button states and the banner
/// strip. The engine has a plain look of its own; a game hands its own through
/// <see cref="AdOverlay.Style"/> so its advertisements wear the same frames as its screens. Button
/// images carry their face colour and are tinted by the state colours (multiplied).
/// </summary>
public sealed record AdStyle
{
    public UiColor Backdrop { get; init; } = new(12, 10, 18, 240);
    public UiColor Ink { get; init; } = UiColor.White;
    public UiColor Faint { get; init; } = new(170, 170, 180);
    public UiColor Edge { get; init; } = new(0, 0, 0, 0);
    public float EdgeWidth { get; init; }
    public UiColor ActionFace { get; init; } = new(200, 40, 40);
    public UiColor CloseFace { get; init; } = new(60, 60, 70);
    public UiColor Rest { get; init; } = UiColor.White;
    public UiColor Hover { get; init; } = new(245, 245, 245);
    public UiColor Pressed { get; init; } = new(200, 200, 200);
    public UiColor Disabled { get; init; } = new(200, 200, 200, 128);
    public float TitleSize { get; init; } = 56f;
    public float BodySize { get; init; } = 28f;
    public float ButtonTextSize { get; init; } = 26f;
    public float TagSize { get; init; } = 20f;

    /// <summary>
    /// The banner strip's height in reference pixels: a banner asking for more is drawn this tall
    /// (0 or less: as tall as the banner asks).
    /// </summary>
    public float BannerHeight { get; init; } = 50f;
    public UiColor BannerFace { get; init; } = new(30, 30, 40, 235);
    public UiColor BannerInk { get; init; } = UiColor.White;

    /// <summary>Seconds of real time a banner holds the strip before the next loaded one takes it.</summary>
    public float BannerTurnSeconds { get; init; } = 30f;
    public UiColor Progress { get; init; } = new(255, 200, 40);

    /// <summary>The inside of a window framed in <see cref="Edge"/> behind a full-screen advertisement's title, text and button (none while clear).</summary>
    public UiColor Window { get; init; } = new(0, 0, 0, 0);
}
