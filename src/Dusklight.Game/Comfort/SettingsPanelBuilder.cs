/*
 * Lays out the options screen in code and ties its rows to the player's settings by delegates.
 * Build makes the tabs, pages and BACK button, then fills the pages through Toggle, Choice, Slider
 * and KeyRow, which place a control and put a row component on it. No option value is stored here:
 * the closures share one ComfortSettings object, and a row's Refresh reads the current value back
 * through its getter. BuildPanel wraps Build for use over another screen, adds the two sound
 * switches and then raises the draw order, so rows have to exist before that last step.
 */
using System.Globalization;
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The options screen's pages, as built into a panel's frame.</summary>
public sealed record SettingsPages(ComfortPanel Panel, SceneObject Controls, SceneObject Video, SceneObject Audio, SceneObject Keys);

/// <summary>
/// Builds the options screen into a framed panel: tabs for AUDIO (the music and effects switches, which the
/// caller places in rows 0 and 1, the two volumes and subtitles), CONTROLS (sensitivity, invert Y, field of
/// view, head bob, sprint and crouch hold or toggle, difficulty), VIDEO (brightness, full screen, resolution
/// scale, vsync, frame cap, soft lightning) and KEYS (every control, a reset).
/// </summary>
internal static class SettingsPanelBuilder
{
    /// <summary>
    /// The vertical layout hangs on this height: the tabs are centred at 112, and the pages run
    /// from 160 to 540, which leaves the last 50 units clear of rows.
    /// </summary>
    public static readonly Vector2 PanelSize = new(1040, 590);
    /// <summary>
    /// Rows 0 to 6 fit a page: row 6 is centred at 28 + 6 * 50 = 328, while a row 7 at 378 would
    /// hang over the page's lower edge at 380.
    /// </summary>
    public const float RowHeight = 50f;
    public const string BackButtonName = "Settings Back Button";
    public const int OverHudOrder = 50;

    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 PageSize = new(1000, 380);
    private const float LabelX = -250f;
    private const float ControlX = 250f;

    /// <summary>
    /// The order is relied on by index: Build takes pages[0] as audio, [1] as controls, [2] as
    /// video and [3] as keys, so moving a name here means changing those indices too.
    /// </summary>
    private static readonly string[] PageNames = ["AUDIO", "CONTROLS", "VIDEO", "KEYS"];

    /// <summary>
    /// Fills <paramref name="frame"/> (a <see cref="MenuKit.Panel"/> frame of <see cref="PanelSize"/>) with
    /// the tabs and pages, and puts the panel's behaviour on <paramref name="panel"/>. <paramref name="close"/>
    /// is what the back key and the BACK button do.
    /// </summary>
    public static SettingsPages Build(SceneBuilder b, SceneObject panel, SceneObject frame, Action close, string backButtonName = BackButtonName)
    {
        // Captured by the row closures below, so the rows read and write this one object for as
        // long as the panel lives.
        var settings = ComfortSettings.For(b.Engine);
        // Clear of the advertising banners along the top edge.
        if (frame.GetComponent<UiImage>() is { } edge) edge.Offset = new Vector2(0, 34);
        var capture = panel.AddComponent<UiKeyCapture>();
        var comfort = panel.AddComponent<ComfortPanel>();
        comfort.Capture = capture;
        comfort.Close = close;

        // Pages and tabs run in parallel: tab i opens page i.
        var pages = new SceneObject[PageNames.Length];
        var tabs = new UiButton[PageNames.Length];
        for (int i = 0; i < PageNames.Length; i++)
        {
            // A copy for the click closure. A for loop has a single variable, so capturing i would
            // hand ShowPage the value 4, past the last page, from every tab.
            int index = i;
            // Centres the tabs about the middle: with four of them x is -337.5, -112.5, 112.5 and
            // 337.5, and the 210 wide buttons stand 15 apart.
            float x = (i - (PageNames.Length - 1) / 2f) * 225f;
            tabs[i] = MenuKit.Button(b, PageNames[i] + " Tab", frame, PageNames[i], Top, new Vector2(x, 112), new Vector2(210, 48), () => comfort.ShowPage(index), fontSize: 24);
            var page = b.Create(PageNames[i] + " Page", frame);
            var area = page.AddComponent<UiImage>();
            // The image is there for its rectangle, which the rows are placed in; it is invisible
            // and lets input through.
            area.Color = UiColor.Clear;
            area.BlocksInput = false;
            area.Anchor = Top;
            // The offset places the area's centre, so half the height is added to put the page's
            // top edge at 160, below the tabs, which end at 136.
            area.Offset = new Vector2(0, 160 + PageSize.Y / 2f);
            area.Size = PageSize;
            // The first page starts shown and the others hidden, so code that walks the panel's
            // children must ask for inactive ones as well.
            if (i > 0) page.SetActive(false);
            pages[i] = page;
        }
        comfort.Pages = pages;
        comfort.Tabs = tabs;

        var controls = pages[1];
        Slider(b, controls, 0, "Mouse sensitivity", ComfortSettings.SensitivityRange, () => settings.MouseSensitivity, v => settings.MouseSensitivity = v,
            v => v.ToString("0.00", CultureInfo.InvariantCulture));
        Toggle(b, controls, 1, "Invert mouse Y", () => settings.InvertY, v => settings.InvertY = v);
        Slider(b, controls, 2, "Field of view", ComfortSettings.FieldOfViewRange, () => settings.FieldOfView, v => settings.FieldOfView = v,
            v => v.ToString("0", CultureInfo.InvariantCulture));
        Toggle(b, controls, 3, "Head bob", () => settings.HeadBob, v => settings.HeadBob = v);
        string[] holdToggle = ["HOLD", "TOGGLE"];
        // The label's index is cast straight to the enum, so the labels must stand in the order of
        // the enum's numeric values, counted from 0. The same holds for crouch and difficulty.
        Choice(b, controls, 4, "Sprint", holdToggle, () => (int)settings.SprintMode, i => settings.SprintMode = (HoldOrToggle)i);
        Choice(b, controls, 5, "Crouch", holdToggle, () => (int)settings.CrouchMode, i => settings.CrouchMode = (HoldOrToggle)i);
        string[] difficulties = ["EASY", "NORMAL", "HARD"];
        Choice(b, controls, 6, "Difficulty (next level)", difficulties, () => (int)settings.Difficulty, i => settings.Difficulty = (Difficulty)i);

        var video = pages[2];
        Slider(b, video, 0, "Brightness", ComfortSettings.BrightnessRange, () => settings.Brightness, v => settings.Brightness = v, Percent);
        Toggle(b, video, 1, "Full screen", () => settings.Fullscreen, v => settings.Fullscreen = v);
        Slider(b, video, 2, "Resolution scale", ComfortSettings.ResolutionScaleRange, () => settings.ResolutionScale, v => settings.ResolutionScale = v, Percent);
        Toggle(b, video, 3, "Vertical sync", () => settings.VSync, v => settings.VSync = v);
        var caps = ComfortSettings.FrameCaps;
        var capLabels = Array.ConvertAll(caps, c => c == 0 ? "NO CAP" : c.ToString(CultureInfo.InvariantCulture) + " FPS");
        // The setting holds the cap itself, not its index. A stored cap that is not in the list
        // gives -1 from IndexOf, which Max turns into 0, so the row shows the first entry and
        // stepping starts from there.
        Choice(b, video, 4, "Frame rate cap", capLabels, () => Math.Max(0, Array.IndexOf(caps, settings.FrameCap)), i => settings.FrameCap = caps[i]);
        Toggle(b, video, 5, "Soften lightning flashes", () => settings.SoftenLightning, v => settings.SoftenLightning = v);

        var audio = pages[0];
        Slider(b, audio, 2, "Music volume", ComfortSettings.VolumeRange, () => settings.MusicVolume, v => settings.MusicVolume = v, Percent);
        Slider(b, audio, 3, "Effects volume", ComfortSettings.VolumeRange, () => settings.EffectsVolume, v => settings.EffectsVolume = v, Percent);
        Toggle(b, audio, 4, "Subtitles", () => settings.Subtitles, v => settings.Subtitles = v);

        var keys = pages[3];
        // Rows come straight from the enum, so a new action gets its row without a change here.
        var actions = Enum.GetValues<BoundAction>();
        // Two columns of six, a little closer than the other pages' rows: every control, fire and night vision included.
        int perColumn = (actions.Length + 1) / 2;
        // The left column fills first, and takes the extra row when the count is odd. With six to
        // a column, action 5 is the last on the left and action 7 is row 1 on the right.
        for (int i = 0; i < actions.Length; i++) KeyRow(b, keys, comfort, actions[i], KeyRowY(i % perColumn), i < perColumn ? -250f : 250f);
        // Placed below the longest column. With six rows the button is centred at 306 and the hint
        // at 350, ending at 367 of the page's 380; a seventh row would push the hint over the
        // edge.
        MenuKit.Button(b, "Reset Keys Button", keys, "RESET KEYS", Top, new Vector2(0, KeyRowY(perColumn) + 8), new Vector2(240, 44), comfort.ResetKeys, fontSize: 22);
        comfort.KeysHint = MenuKit.Text(b, "Keys Hint", keys, "", Top, new Vector2(0, KeyRowY(perColumn + 1) + 6), new Vector2(960, 34), 21, MenuKit.Dim);

        MenuKit.Button(b, backButtonName, frame, "BACK", MenuKit.Bottom, new Vector2(0, -40), MenuKit.SmallButton, close);
        // The record's order differs from the tabs': controls, video, audio, keys.
        return new SettingsPages(comfort, pages[1], pages[2], pages[0], pages[3]);
    }

    /// <summary>
    /// Builds the options screen as its own panel over <paramref name="parent"/> (the pause screen),
    /// with music and effects switches that act on the sound manager.
    /// </summary>
    public static SceneObject BuildPanel(SceneBuilder b, SceneObject parent, string name)
    {
        var (panel, frame) = MenuKit.Panel(b, name, parent, PanelSize, "SETTINGS");
        var pages = Build(b, panel, frame, () => panel.SetActive(false));
        // The sound manager is looked up on each call, not captured. While there is none the
        // switch reads ON and a click changes nothing.
        Toggle(b, pages.Audio, 0, "Music", () => SoundManager.Instance?.MusicEnabled ?? true, v => { if (SoundManager.Instance is { } s) s.MusicEnabled = v; });
        Toggle(b, pages.Audio, 1, "Sound effects", () => SoundManager.Instance?.EffectsEnabled ?? true, v => { if (SoundManager.Instance is { } s) s.EffectsEnabled = v; });
        // Over the rest of the level's HUD (labels built later on the same canvas).
        var widgets = new List<Widget>();
        // Three of the pages are inactive at this point; without includeInactive their widgets
        // would keep their old order and could be drawn under the HUD.
        panel.GetComponentsInChildren(widgets, includeInactive: true);
        foreach (var w in widgets) w.Order = OverHudOrder;
        return panel;
    }

    public static float RowY(int row) => 28f + row * RowHeight;

    /// <summary>
    /// Rounds to a whole percent, so 0.75 reads "75 %"; an exact half goes to the even number,
    /// 0.125 giving "12 %".
    /// </summary>
    private static string Percent(float v) => MathF.Round(v * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// At the default position the text spans -480 to -20 about the page's centre, and left
    /// alignment starts the captions at one edge.
    /// </summary>
    public static void Label(SceneBuilder b, SceneObject page, int row, string caption, float x = LabelX, float width = 460)
    {
        var label = MenuKit.Text(b, caption + " Label", page, caption, Top, new Vector2(x, RowY(row)), new Vector2(width, 46), 25, MenuKit.Bone);
        label.Align = TextAlign.Left;
    }

    /// <summary>An ON/OFF button in a row, its state shown by <see cref="ToggleLook"/> from the sprite its image shows (the menu's own switches).</summary>
    public static UiButton SoundToggle(SceneBuilder b, SceneObject page, int row, string name, string caption, Action onClick, Sprite on)
    {
        Label(b, page, row, caption);
        var button = MenuKit.Button(b, name + " Button", page, "ON", Top, new Vector2(ControlX - 30f, RowY(row)), new Vector2(160, 44), onClick, fontSize: 24);
        var face = button.TargetGraphic!;
        face.Sprite = on;
        var look = button.Owner.AddComponent<ToggleLook>();
        look.Image = face;
        look.OnSprite = on;
        look.Caption = Theme.CaptionOf(button);
        return button;
    }

    /// <summary>
    /// The "ON" caption is a starting text that Refresh replaces. The click listener is added after
    /// the component exists because Flip is its method; Flip sets the opposite of what get returns,
    /// then reads get again, so the face shows what was really stored.
    /// </summary>
    public static SettingToggle Toggle(SceneBuilder b, SceneObject page, int row, string caption, Func<bool> get, Action<bool> set)
    {
        Label(b, page, row, caption);
        var button = MenuKit.Button(b, caption + " Toggle", page, "ON", Top, new Vector2(ControlX - 30f, RowY(row)), new Vector2(160, 44), null, fontSize: 24);
        var toggle = button.Owner.AddComponent<SettingToggle>();
        toggle.Face = button.TargetGraphic;
        toggle.Caption = Theme.CaptionOf(button);
        toggle.Get = get;
        toggle.Set = set;
        button.OnClick.AddListener(toggle.Flip);
        return toggle;
    }

    /// <summary>
    /// Needs at least one label, as labels[0] is the starting caption. Clicks wrap: with three
    /// labels, index 2 goes to (2 + 1) % 3 = 0, and a step left from 0 gives (-1 + 3) % 3 = 2.
    /// </summary>
    public static SettingChoice Choice(SceneBuilder b, SceneObject page, int row, string caption, string[] labels, Func<int> get, Action<int> set)
    {
        Label(b, page, row, caption);
        var button = MenuKit.Button(b, caption + " Choice", page, labels[0], Top, new Vector2(ControlX - 30f, RowY(row)), new Vector2(220, 44), null, fontSize: 24);
        var choice = button.Owner.AddComponent<SettingChoice>();
        choice.Caption = Theme.CaptionOf(button);
        choice.Labels = labels;
        choice.Get = get;
        choice.Set = set;
        button.OnClick.AddListener(choice.Next);
        return choice;
    }

    public static SettingSlider Slider(SceneBuilder b, SceneObject page, int row, string caption, OptionRange range, Func<float> get, Action<float> set, Func<float, string> format)
    {
        Label(b, page, row, caption);
        var slider = SliderWidget(b, page, caption + " Slider", Top, new Vector2(ControlX - 30f, RowY(row)), 300f, range);
        // The slider's hit area ends at 220 + 160 = 380, just where this 110 wide text begins, so
        // widening either makes them overlap.
        var value = MenuKit.Text(b, caption + " Value", page, "", Top, new Vector2(ControlX + 185f, RowY(row)), new Vector2(110, 44), 24, MenuKit.Bone);
        value.Align = TextAlign.Right;
        var setting = slider.Owner.AddComponent<SettingSlider>();
        setting.Slider = slider;
        setting.ValueText = value;
        setting.Get = get;
        setting.Set = set;
        setting.Format = format;
        // Subscribed last: SliderWidget has already set the range's default by now, so building
        // the row does not write that default over the player's stored value.
        slider.ValueChanged += setting.Moved;
        return setting;
    }

    /// <summary>A slider: a clear hit area with a button (for the pointer and the focus), a track, its fill and a knob.</summary>
    public static UiSlider SliderWidget(SceneBuilder b, SceneObject parent, string name, Vector2 anchor, Vector2 offset, float width, OptionRange range)
    {
        var obj = b.Create(name, parent);
        var area = obj.AddComponent<UiImage>();
        area.Color = UiColor.Clear;
        area.Anchor = anchor;
        area.Offset = offset;
        // The hit area is 40 wider than the track, 20 at each end, which leaves room to grab the
        // 18 wide knob at either extreme.
        area.Size = new Vector2(width + 20f, 44);
        var button = obj.AddComponent<UiButton>();
        var track = MenuKit.Image(b, name + " Track", obj, new UiColor(60, 62, 80), Centre, Vector2.Zero, new Vector2(width - 20f, 10));
        var fill = MenuKit.Image(b, name + " Fill", track.Owner, MenuKit.Ember, Centre, Vector2.Zero, track.Size);
        fill.FillMethod = FillMethod.Horizontal;
        var knob = MenuKit.Image(b, name + " Knob", track.Owner, MenuKit.Bone, Centre, Vector2.Zero, new Vector2(18, 32));
        // The button's own image is clear, so the knob stands in as the graphic it acts on.
        button.TargetGraphic = knob;
        var slider = obj.AddComponent<UiSlider>();
        slider.Min = range.Min;
        slider.Max = range.Max;
        slider.Step = range.Step;
        slider.Track = track;
        slider.Fill = fill;
        slider.Knob = knob;
        slider.Button = button;
        slider.Value = range.Default;
        return slider;
    }

    private static float KeyRowY(int row) => 22f + row * 46f;

    /// <summary>
    /// Label and key button meet exactly: at -220 in the left column and at 280 in the right. The
    /// row keeps the panel because a click passes the row to BeginRebind, and the row shows its
    /// listening text while the panel's Rebinding is that row.
    /// </summary>
    private static void KeyRow(SceneBuilder b, SceneObject page, ComfortPanel panel, BoundAction action, float y, float column)
    {
        string caption = ComfortSettings.ActionName(action);
        var label = MenuKit.Text(b, caption + " Label", page, caption, Top, new Vector2(column - 105f, y), new Vector2(270, 42), 25, MenuKit.Bone);
        label.Align = TextAlign.Left;
        var button = MenuKit.Button(b, caption + " Key", page, "", Top, new Vector2(column + 125f, y), new Vector2(190, 40), null, fontSize: 22);
        var key = button.Owner.AddComponent<KeyBindingRow>();
        key.Action = action;
        key.Panel = panel;
        key.Caption = Theme.CaptionOf(button);
        button.OnClick.AddListener(key.Click);
    }
}
