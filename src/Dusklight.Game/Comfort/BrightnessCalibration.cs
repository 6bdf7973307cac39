using System.Globalization;
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The brightness check before the first level: three dark marks drawn as the 3D view would show
/// them at the chosen brightness, a slider, and DONE. Game time stands still while it is up; DONE (or
/// the back key) keeps the brightness, marks the check as done in the store and lets the level run.
/// </summary>
public sealed class BrightnessCalibration : Behaviour, IBackHolder
{
    /// <summary>The marks' own levels (0..1), darkest first: at the right brightness the first is lost in the black, the second just shows.</summary>
    public static readonly float[] MarkLevels = [0.012f, 0.035f, 0.09f];

    public UiImage[] Marks = [];
    public UiSlider? Slider;
    public UiText? ValueText;

    private float shownBrightness = float.NaN;
    private float timeScaleBefore = 1f;

    public bool IsShown => Owner.ActiveSelf;

    bool IBackHolder.HoldsBack => IsActiveAndEnabled;

    private ComfortSettings Settings => ComfortSettings.For(Engine);

    /// <summary>Opens the check and stops game time.</summary>
    public void Show()
    {
        if (Owner.ActiveSelf) return;
        timeScaleBefore = Time.TimeScale > 0f ? Time.TimeScale : 1f;
        Owner.SetActive(true);
        Time.TimeScale = 0f;
        ComfortBack.For(Engine).Register(this);
    }

    /// <summary>Keeps the brightness, remembers the check was made and lets the level run.</summary>
    public void Done()
    {
        if (!Owner.ActiveSelf) return;
        var settings = Settings;
        settings.BrightnessChecked = true;
        settings.Save();
        Owner.SetActive(false);
        Time.TimeScale = timeScaleBefore;
        Log.Info($"Brightness checked: {settings.Brightness.ToString("0.00", CultureInfo.InvariantCulture)}.");
    }

    public void ResetBrightness() => Settings.Brightness = ComfortSettings.BrightnessRange.Default;

    protected override void OnEnabled() => shownBrightness = float.NaN;

    protected override void OnFrame()
    {
        if (ComfortBack.RawPressed(Engine))
        {
            ComfortBack.For(Engine).Take(Engine);
            Done();
            return;
        }
        float brightness = Settings.Brightness;
        if (brightness == shownBrightness) return;
        shownBrightness = brightness;
        if (Slider is not null && !Slider.Dragging) Slider.Value = brightness;
        if (ValueText is not null) ValueText.Text = MathF.Round(brightness * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";
        for (int i = 0; i < Marks.Length && i < MarkLevels.Length; i++)
        {
            float c = ScreenEffects.ApplyBrightness(MarkLevels[i], brightness);
            Marks[i].Color = UiColor.FromFloats(c, c, c);
        }
    }

    public const int CanvasSortOrder = 20;

    /// <summary>Builds the hidden check screen on a canvas of its own, above the level's HUD.</summary>
    public static BrightnessCalibration Build(SceneBuilder b)
    {
        var settings = ComfortSettings.For(b.Engine);
        var canvas = b.Create("Brightness Check Canvas");
        canvas.AddComponent<UiCanvas>().SortOrder = CanvasSortOrder;
        var screen = b.Create("Brightness Check", canvas);
        screen.SetActive(false);
        var shade = screen.AddComponent<UiImage>();
        shade.Color = new UiColor(0, 0, 0, 150);
        shade.Size = new Vector2(UiSystem.ReferenceWidth, UiSystem.ReferenceHeight);
        screen.AddComponent<CanvasFill>();
        var check = screen.AddComponent<BrightnessCalibration>();

        var centre = MenuKit.Centre;
        var card = MenuKit.Image(b, "Brightness Card", screen, MenuKit.Edge, centre, new Vector2(0, 30), new Vector2(888, 508));
        MenuKit.Image(b, "Brightness Window", card.Owner, MenuKit.Frame, centre, Vector2.Zero, new Vector2(880, 500));
        var frame = card.Owner;
        MenuKit.Text(b, "Brightness Title", frame, "HOW DARK IS YOUR NIGHT?", MenuKit.Top, new Vector2(0, 46), new Vector2(760, 50), 36, MenuKit.Bone);
        MenuKit.Text(b, "Brightness Text", frame,
            "Slide until the middle mark just shows and the left one is lost in the black.\nYou can change this later in the settings.",
            MenuKit.Top, new Vector2(0, 120), new Vector2(840, 70), 21, MenuKit.Dim);
        var strip = MenuKit.Image(b, "Brightness Marks", frame, UiColor.Black, MenuKit.Top, new Vector2(0, 245), new Vector2(600, 130));
        var marks = new UiImage[MarkLevels.Length];
        for (int i = 0; i < marks.Length; i++)
            marks[i] = MenuKit.Image(b, "Brightness Mark " + i.ToString(CultureInfo.InvariantCulture), strip.Owner, UiColor.Black, centre, new Vector2((i - 1) * 190f, 0), new Vector2(110, 90));
        check.Marks = marks;

        MenuKit.Text(b, "Brightness Slider Label", frame, "Brightness", MenuKit.Top, new Vector2(-270, 350), new Vector2(160, 44), 24, MenuKit.Bone);
        var slider = SettingsPanelBuilder.SliderWidget(b, frame, "Brightness Check Slider", MenuKit.Top, new Vector2(30, 350), 360f, ComfortSettings.BrightnessRange);
        slider.ValueChanged += v => settings.Brightness = v;
        check.Slider = slider;
        check.ValueText = MenuKit.Text(b, "Brightness Check Value", frame, "", MenuKit.Top, new Vector2(290, 350), new Vector2(110, 44), 24, MenuKit.Bone);
        MenuKit.Button(b, "Brightness Done Button", frame, "DONE", MenuKit.Bottom, new Vector2(100, -50), MenuKit.SmallButton, check.Done, MenuKit.Sick);
        MenuKit.Button(b, "Brightness Default Button", frame, "DEFAULT", MenuKit.Bottom, new Vector2(-100, -50), MenuKit.SmallButton, check.ResetBrightness);
        return check;
    }
}
