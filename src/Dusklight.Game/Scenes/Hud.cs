using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The in-level interface of the gameplay scene and its look: dark translucent plates anchored to the
/// window's edges and corners, so the same layout works at 16:9, 4:3 and 21:9. The top strip stays
/// free for the advertising banners.
/// <para>Left column: battery, then the objects counter. Right column: pause, minimap, night vision.
/// Centre: the objective panel and the crosshair. Bottom: the kid's speech (left), the grab prompt,
/// grab and open buttons (centre), the fire button (right) and the controls hint.</para>
/// </summary>
internal static class Hud
{
    public const string PauseButtonName = "Pause Button";
    public const string FireButtonName = "Fire Button";
    public const string MinimapName = "Minimap";
    public const string NightVisionName = "Night Vision";
    public const string NightVisionButtonName = "Night Vision Button";
    public const string CrosshairName = "Crosshair";
    public const string BatteryName = "Battery";
    public const string BatteryPlateName = "Battery Plate";
    public const string BatteryFigureName = "Battery Figure";
    public const string CounterPlateName = "Objects Plate";
    public const string ObjectivePanelName = "Objective Panel";
    public const string KidDialogueName = "Kid Dialogue";
    public const string ControlsName = "Controls";
    public const string GrabPromptPlateName = "Grab Prompt Plate";

    /// <summary>Height of the strip along the top that the banners take, in reference pixels.</summary>
    public const float BannerStrip = Theme.BannerReserve;
    public const float Margin = 24f;
    public const float Top = BannerStrip + 12f;

    public static readonly UiColor PlateColor = new(8, 10, 18, 175);
    public static readonly UiColor PlateEdge = new(120, 128, 150, 70);
    public static readonly UiColor Ink = new(236, 232, 220);
    public static readonly UiColor Faint = new(165, 170, 186);
    public static readonly UiColor Accent = new(230, 120, 40);
    public static readonly UiColor BatteryGreen = new(90, 220, 90);
    public static readonly UiColor ButtonFace = new(22, 26, 40, 215);

    // Where each piece sits: anchor and pivot are the same corner or edge, the offset goes inwards.
    public static readonly Placement BatteryPlate = new(new(0f, 0f), new(Margin, Top), new(240, 62));
    public static readonly Placement CounterPlate = new(new(0f, 0f), new(Margin, Top + 70f), new(240, 44));
    public static readonly Placement PauseButton = new(new(1f, 0f), new(-Margin, Top), new(64, 64));
    public static readonly Placement Minimap = new(new(1f, 0f), new(-Margin, Top + 76f), new(196, 196));
    public static readonly Placement NightVisionButton = new(new(1f, 0f), new(-Margin, Top + 344f), new(196, 46));
    // A strip along the top, between the battery and the map, so the middle of the view stays free.
    public static readonly Placement ObjectivePanel = new(new(0.5f, 0f), new(0f, Top), new(740, 100));
    // Beside the crosshair, a little low: what is in reach lies under the crosshair or at the feet,
    // and the prompt must not hide it.
    public static readonly Placement GrabPrompt = new(new(0.5f, 0.5f), new(-280f, 36f), new(320, 44));
    public static readonly Placement GrabButton = new(new(0.5f, 1f), new(0f, -66f), new(200, 60));
    public static readonly Placement OpenButton = new(new(0.5f, 1f), new(220f, -66f), new(190, 60));
    public static readonly Placement FireButton = new(new(1f, 1f), new(-Margin, -52f), new(140, 140));
    public static readonly Placement KidDialogue = new(new(0f, 1f), new(Margin, -52f), new(400, 112));
    public static readonly Placement Controls = new(new(0.5f, 1f), new(0f, -12f), new(660, 30));

    /// <summary>A widget's spot: the anchor doubles as the pivot, so the offset is the gap to that edge or corner.</summary>
    public readonly record struct Placement(Vector2 Anchor, Vector2 Offset, Vector2 Size)
    {
        public void Apply(Widget w)
        {
            w.Anchor = Anchor;
            w.Pivot = Anchor;
            w.Offset = Offset;
            w.Size = Size;
        }
    }

    // ---- the scene-wide HUD ------------------------------------------------------------

    /// <summary>The HUD shared by story levels and hit mode: pause, fire, minimap, night vision, the kid's speech, the cut scene, the crosshair.</summary>
    public static void Build(SceneBuilder b, SceneObject hud, UiManager ui, GamePlayManager levels)
    {
        BuildPauseButton(b, hud, ui);
        ui.fireButton = BuildFireButton(b, hud);
        levels.minimap = Dusklight.Game.Minimap.Build(b, hud, MinimapName, Minimap);
        ui.NightVisionEffect = BuildNightVision(b, hud, ui);
        BuildKidDialogue(b, hud, ui);
        // The controls line is drawn over the cut scene's lower bar: the first thing a player reads.
        levels.cutScene = BuildCutScene(b, hud);
        levels.controls = BuildControls(b, hud);
        BuildCrosshair(b, hud, ui);
    }

    private static void BuildPauseButton(SceneBuilder b, SceneObject hud, UiManager ui)
    {
        var button = PlateButton(b, PauseButtonName, hud, PauseButton, ui.OnPauseButtonPressed);
        // Two bars, the usual pause sign.
        Bar(b, "Pause Bar Left", button.Owner, new Vector2(-9, 0), new Vector2(9, 28), Ink);
        Bar(b, "Pause Bar Right", button.Owner, new Vector2(9, 0), new Vector2(9, 28), Ink);
    }

    /// <summary>
    /// Shown by the level rules in levels 6 to 10. A sign, not a button of its own: it lets clicks
    /// through to the view, where the left button (or Ctrl) already pulls the trigger.
    /// </summary>
    private static SceneObject BuildFireButton(SceneBuilder b, SceneObject hud)
    {
        var obj = SceneKit.Hidden(b, FireButtonName, hud);
        var face = obj.AddComponent<UiImage>();
        FireButton.Apply(face);
        face.Color = new UiColor(150, 28, 26, 205);
        face.BlocksInput = false;
        Bar(b, "Fire Ring", obj, new Vector2(0, -12), new Vector2(64, 64), new UiColor(255, 220, 200, 50));
        Bar(b, "Fire Sight H", obj, new Vector2(0, -12), new Vector2(52, 5), Ink);
        Bar(b, "Fire Sight V", obj, new Vector2(0, -12), new Vector2(5, 52), Ink);
        Label(b, "Fire Label", obj, "FIRE  [click]", new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(136, 24), 18, Ink);
        return obj;
    }

    /// <summary>The overlay object the level shows to switch night vision on; showing it turns on the renderer's effect.</summary>
    private static SceneObject BuildNightVision(SceneBuilder b, SceneObject hud, UiManager ui)
    {
        var effect = SceneKit.Hidden(b, NightVisionName, hud);
        var tint = effect.AddComponent<UiImage>();
        tint.Color = new UiColor(40, 255, 80, 18);
        tint.BlocksInput = false;
        tint.Size = new Vector2(UiSystem.ReferenceWidth, UiSystem.ReferenceHeight);
        effect.AddComponent<CanvasFill>();
        effect.AddComponent<NightVisionView>();

        var button = PlateButton(b, NightVisionButtonName, hud, NightVisionButton, ui.EnableNightMode);
        Label(b, NightVisionButtonName + " Label", button.Owner, NightVisionKey.Caption(ComfortSettings.For(b.Engine).KeyOf(BoundAction.NightVision)), MenuKit.Centre, Vector2.Zero, NightVisionButton.Size - new Vector2(12, 4), 19, Ink);
        var key = button.Owner.AddComponent<NightVisionKey>();
        key.Button = button;
        key.Effect = effect;
        return effect;
    }

    private static void BuildKidDialogue(SceneBuilder b, SceneObject hud, UiManager ui)
    {
        ui.KidDialogue = SceneKit.Hidden(b, KidDialogueName, hud);
        var box = ui.KidDialogue.AddComponent<UiImage>();
        KidDialogue.Apply(box);
        box.Color = PlateColor;
        box.BlocksInput = false;
        var accent = SceneKit.Image(b, "Kid Dialogue Accent", ui.KidDialogue, Accent, new Vector2(0f, 0.5f), new Vector2(3, 0), new Vector2(6, KidDialogue.Size.Y));
        accent.BlocksInput = false;
        Label(b, "Kid Dialogue Name", ui.KidDialogue, "THE KID", new Vector2(0f, 0f), new Vector2(20, 8), new Vector2(200, 22), 17, Accent, TextAlign.Left);
        var text = Label(b, "Kid Dialogue Text", ui.KidDialogue, "Can I come with you? I will stay right behind you.", new Vector2(0f, 0f), new Vector2(20, 34), new Vector2(KidDialogue.Size.X - 36, 70), 22, Ink, TextAlign.Left);
        text.VerticalAlign = TextVerticalAlign.Top;
        ui.KidDialogueText = text;
        var skipHint = Label(b, "Kid Dialogue Skip", ui.KidDialogue, "[ENTER]", new Vector2(1f, 0f), new Vector2(-12, 10), new Vector2(100, 20), 15, Faint, TextAlign.Right);
        skipHint.Pivot = new Vector2(1f, 0f);
        var skip = ui.KidDialogue.AddComponent<UiButton>();
        skip.TargetGraphic = box;
        skip.OnClick.AddListener(ui.SkipKidDialogue);
    }

    private static SceneObject BuildControls(SceneBuilder b, SceneObject hud)
    {
        var hint = Label(b, ControlsName, hud, "", Controls.Anchor, Controls.Offset, Controls.Size, 17, Faint);
        hint.Pivot = Controls.Anchor;
        KeyHints.On(hint, ComfortSettings.For(b.Engine), KeyHints.Describe);
        return hint.Owner;
    }

    /// <summary>Bars above and below the view while the camera flies over the street; captions in the lower bar.</summary>
    public static readonly string[] CutSceneCaptions =
    [
        "The ice-cream van never leaves at night... and tonight its driver dropped something.",
        "A key lies out there. Look for its glow.",
        "It opens the locked gate up Mill Lane. A green light marks the gate once the key is yours.",
        "Follow the glowing arrow. Your torch lasts as long as its battery.",
    ];

    public const float CutSceneBar = 100f;

    private static SceneObject BuildCutScene(SceneBuilder b, SceneObject hud)
    {
        var cut = SceneKit.Hidden(b, "Cut Scene", hud);
        // Wider than any window, so the bars reach both edges at 21:9 too.
        var bar = new Vector2(UiSystem.ReferenceWidth * 3f, CutSceneBar);
        SceneKit.Image(b, "Cut Scene Bar Top", cut, UiColor.Black, new Vector2(0.5f, 0f), Vector2.Zero, bar).Pivot = new Vector2(0.5f, 0f);
        SceneKit.Image(b, "Cut Scene Bar Bottom", cut, UiColor.Black, new Vector2(0.5f, 1f), Vector2.Zero, bar).Pivot = new Vector2(0.5f, 1f);
        var caption = Label(b, "Cut Scene Caption", cut, CutSceneCaptions[0], new Vector2(0.5f, 1f), new Vector2(0, -62), new Vector2(1100, 40), 26, Ink);
        caption.Pivot = new Vector2(0.5f, 1f);
        var fly = cut.AddComponent<CutSceneFlyover>();
        fly.Caption = caption;
        fly.Captions = CutSceneCaptions;
        return cut;
    }

    private static void BuildCrosshair(SceneBuilder b, SceneObject hud, UiManager ui)
    {
        var ring = SceneKit.Image(b, CrosshairName, hud, new UiColor(0, 0, 0, 150), MenuKit.Centre, Vector2.Zero, new Vector2(8, 8));
        ring.BlocksInput = false;
        var dot = SceneKit.Image(b, "Crosshair Dot", ring.Owner, new UiColor(240, 240, 240, 230), MenuKit.Centre, Vector2.Zero, new Vector2(4, 4));
        dot.BlocksInput = false;
        var show = ring.Owner.AddComponent<CrosshairView>();
        show.Ui = ui;
        show.Ring = ring;
        show.Dot = dot;
        HitFeedback.Build(b, hud, ring.Owner);
    }

    // ---- the story HUD -----------------------------------------------------------------

    /// <summary>The battery bar: a plate with a framed bar; the fill (the timer's image) is the object named "Battery".</summary>
    public static (SceneObject Battery, UiImage Fill) BuildBattery(SceneBuilder b, SceneObject storyHud)
    {
        var plate = Plate(b, BatteryPlateName, storyHud, BatteryPlate);
        Label(b, "Battery Caption", plate.Owner, "TORCH BATTERY", new Vector2(0f, 0f), new Vector2(14, 6), new Vector2(150, 20), 16, Faint, TextAlign.Left);
        // What is left as a figure too, for a reader who does not judge the bar's length.
        var figure = Label(b, BatteryFigureName, plate.Owner, "100%", new Vector2(1f, 0f), new Vector2(-24, 5), new Vector2(64, 22), 18, Ink, TextAlign.Right);
        figure.Pivot = new Vector2(1f, 0f);
        figure.BlocksInput = false;
        plate.Owner.AddComponent<BatteryFigure>().Label = figure;
        var frame = SceneKit.Image(b, "Battery Frame", plate.Owner, new UiColor(200, 205, 215, 200), new Vector2(0f, 0f), new Vector2(14, 30), new Vector2(196, 22));
        frame.Pivot = Vector2.Zero;
        frame.BlocksInput = false;
        var inside = SceneKit.Image(b, "Battery Well", frame.Owner, new UiColor(10, 12, 16, 235), MenuKit.Centre, Vector2.Zero, new Vector2(192, 18));
        inside.BlocksInput = false;
        var nub = SceneKit.Image(b, "Battery Nub", plate.Owner, new UiColor(200, 205, 215, 200), new Vector2(0f, 0f), new Vector2(210, 35), new Vector2(6, 12));
        nub.Pivot = Vector2.Zero;
        nub.BlocksInput = false;
        var fill = SceneKit.Image(b, BatteryName, frame.Owner, BatteryGreen, MenuKit.Centre, Vector2.Zero, new Vector2(188, 14));
        fill.BlocksInput = false;
        fill.FillAmount = 1f;
        return (fill.Owner, fill);
    }

    /// <summary>
    /// The objective strip along the top: a caption, the typed text and the OK button (Tab closes it
    /// too, and brings it back at any time).
    /// </summary>
    public static (SceneObject Panel, UiText Text, UiButton Ok) BuildObjectivePanel(SceneBuilder b, SceneObject storyHud, Action ok)
    {
        var plate = Plate(b, ObjectivePanelName, storyHud, ObjectivePanel);
        plate.Color = new UiColor(8, 10, 18, 200);
        var panel = plate.Owner;
        var rule = SceneKit.Image(b, "Objective Rule", panel, Accent, new Vector2(0f, 0.5f), new Vector2(2, 0), new Vector2(4, ObjectivePanel.Size.Y - 12));
        rule.BlocksInput = false;
        Label(b, "Objective Title", panel, "OBJECTIVE", Vector2.Zero, new Vector2(16, 8), new Vector2(300, 20), 15, Accent, TextAlign.Left);
        Label(b, "Objective Key Hint", panel, "[Tab] show / hide", new Vector2(1f, 0f), new Vector2(-12, 8), new Vector2(200, 20), 14, Faint, TextAlign.Right)
            .Pivot = new Vector2(1f, 0f);
        // Typed from the top left, so the line does not shift as it grows.
        var text = Label(b, "Objective Text", panel, "", Vector2.Zero, new Vector2(16, 30), new Vector2(ObjectivePanel.Size.X - 150, 66), 19, Ink, TextAlign.Left);
        text.VerticalAlign = TextVerticalAlign.Top;
        // The mouse steers the view while the strip shows, so the caption names the key that closes it.
        var button = MenuKit.Button(b, "OK Button", panel, "OK  [Tab]", new Vector2(1f, 1f), new Vector2(-78, -32), new Vector2(124, 40), ok, MenuKit.Sick, 20);
        button.Owner.SetActive(false);
        return (panel, text, button);
    }

    // ---- pieces built elsewhere, placed here -------------------------------------------

    /// <summary>
    /// Places the widgets other builders made (the objects counter, the grab prompt and button, the
    /// levels' open buttons) in the HUD's layout and look. Call once the scene's content is built.
    /// </summary>
    public static void Arrange(SceneBuilder b, SceneObject hud, SceneObject? storyHud, GamePlayManager levels, UiManager ui)
    {
        var counter = Find(hud, InteractionSceneContent.CounterName)?.GetComponent<UiText>();
        if (counter is not null)
        {
            // The counter belongs to the story levels: it goes with the battery, below the screens.
            var plate = Plate(b, CounterPlateName, storyHud ?? hud, CounterPlate);
            counter.Transform.SetParent(plate.Transform, false);
            counter.Anchor = new Vector2(0f, 0.5f);
            counter.Pivot = new Vector2(0f, 0.5f);
            counter.Offset = new Vector2(14, 0);
            counter.Size = CounterPlate.Size - new Vector2(24, 4);
            counter.FontSize = 19;
            counter.Align = TextAlign.Left;
            counter.Color = Ink;
            var count = plate.Owner.AddComponent<ObjectsCounter>();
            count.Label = counter;
        }

        var prompt = Find(hud, InteractionSceneContent.GrabPromptName);
        if (prompt is not null)
        {
            var text = Find(prompt, "Grab Prompt Text")?.GetComponent<UiText>();
            if (text is not null)
            {
                var promptPlate = SceneKit.Image(b, GrabPromptPlateName, prompt, PlateColor, Vector2.Zero, Vector2.Zero, GrabPrompt.Size);
                GrabPrompt.Apply(promptPlate);
                promptPlate.BlocksInput = false;
                promptPlate.Transform.SetSiblingIndex(0);
                text.Transform.SetParent(promptPlate.Transform, false);
                text.Anchor = MenuKit.Centre;
                text.Pivot = MenuKit.Centre;
                text.Offset = Vector2.Zero;
                text.Size = GrabPrompt.Size - new Vector2(16, 4);
                text.FontSize = 22;
                text.Color = Ink;
            }
            var grab = Find(prompt, InteractionSceneContent.GrabButtonName) ?? Find(hud, InteractionSceneContent.GrabButtonName);
            if (grab is not null) StyleButton(b, grab, GrabButton, MenuKit.Sick.WithAlpha(225), KeyHints.GrabButton);
        }

        foreach (var record in levels.MyLevelSetting)
            if (record.OpenButton is { } open) StyleButton(b, open, OpenButton, new UiColor(168, 104, 36, 225), KeyHints.OpenButton);

        // The in-level screens cover everything the other builders added to the HUD after them.
        foreach (var screen in (ReadOnlySpan<SceneObject?>)[ui.PauseScreen, ui.LevelFailedScreen, ui.LevelCompleteScreen])
            screen?.Transform.SetSiblingIndex(hud.Transform.ChildCount - 1);

        ArrangeKidAndHitMode(b);

        // The scare leaves nothing on screen but the zombie.
        var scare = hud.GetComponent<ScareView>() ?? hud.AddComponent<ScareView>();
        scare.Ui = ui;
        var also = new List<SceneObject>();
        foreach (string name in (ReadOnlySpan<string>)["Hit Mode HUD", BatteryPlateName, CounterPlateName, ObjectivePanelName])
            if (FindInScene(b, name) is { } piece) also.Add(piece);
        scare.Also = [.. also];

        // The kid speaks when the player first reaches him.
        if (levels.Alliey is { } kid && kid.GetComponent<KidDialogueCue>() is null) kid.AddComponent<KidDialogueCue>();

        // A player who seems lost gets help: the map's mark pulses and the kid (or the box) gives a hint.
        if (storyHud is not null)
        {
            BuildHopHint(b, storyHud);
            BuildLiveFenceWarning(b, storyHud);
            var help = storyHud.AddComponent<LostPlayerHelp>();
            help.Ui = ui;
            help.Map = levels.minimap?.GetComponent<MinimapView>();
            help.SpeakerName = ui.KidDialogue is { } box ? Find(box, "Kid Dialogue Name")?.GetComponent<UiText>() : null;
        }
    }

    public const string HopHintName = "Hop Hint";

    // Under the grab prompt's spot, so the two never cover one another.
    public static readonly Placement HopHint = new(new(0.5f, 0.5f), new(-280f, 88f), new(320, 40));

    /// <summary>"[SPACE] Jump the fence": shown while the guidance leads straight over a low fence.</summary>
    private static void BuildHopHint(SceneBuilder b, SceneObject storyHud)
    {
        var plate = SceneKit.Image(b, HopHintName, storyHud, PlateColor, Vector2.Zero, Vector2.Zero, HopHint.Size);
        HopHint.Apply(plate);
        plate.BlocksInput = false;
        var text = Label(b, HopHintName + " Text", plate.Owner, "", MenuKit.Centre, Vector2.Zero, HopHint.Size - new Vector2(16, 4), 20, Accent);
        text.Pivot = MenuKit.Centre;
        KeyHints.On(text, ComfortSettings.For(b.Engine), KeyHints.Hop);
        plate.Owner.SetActive(false);
        storyHud.AddComponent<HopHintView>().Plate = plate.Owner;
    }

    public const string LiveFenceWarningName = "Live Fence Warning";

    // Below the crosshair, clear of the grab prompt and the jump hint beside it.
    public static readonly Placement LiveFenceWarning = new(new(0.5f, 0.5f), new(0f, 150f), new(420, 44));

    /// <summary>"LIVE FENCE - DON'T TOUCH": shown while the player is close to the substation's fence.</summary>
    private static void BuildLiveFenceWarning(SceneBuilder b, SceneObject storyHud)
    {
        var plate = SceneKit.Image(b, LiveFenceWarningName, storyHud, Theme.DangerFace, Vector2.Zero, Vector2.Zero, LiveFenceWarning.Size);
        LiveFenceWarning.Apply(plate);
        plate.BlocksInput = false;
        var text = Label(b, LiveFenceWarningName + " Text", plate.Owner, LiveFenceWarningView.Text, MenuKit.Centre, Vector2.Zero, LiveFenceWarning.Size - new Vector2(16, 4), 22, Ink);
        text.Pivot = MenuKit.Centre;
        plate.Owner.SetActive(false);
        storyHud.AddComponent<LiveFenceWarningView>().Plate = plate.Owner;
    }

    public static readonly Placement RunButton = new(new(1f, 1f), new(-180f, -52f), new(120, 56));
    public static readonly Placement ScorePlate = new(new(0f, 0f), new(Margin, Top), new(240, 84));
    public static readonly Placement AmmoPlate = new(new(1f, 1f), new(-Margin, -52f), new(210, 64));

    /// <summary>The kid's run sign beside the fire button; hit mode's score and best on the battery's spot, its ammunition bottom right.</summary>
    private static void ArrangeKidAndHitMode(SceneBuilder b)
    {
        if (FindInScene(b, "Run Button")?.GetComponent<UiText>() is { } run)
        {
            RunButton.Apply(run);
            run.Text = "RUN!";
            run.FontSize = 22;
            run.Color = Ink;
            var plate = SceneKit.Image(b, "Run Button Plate", run.Owner, PlateColor, MenuKit.Centre, Vector2.Zero, RunButton.Size);
            plate.BlocksInput = false;
            // Drawn before the label it sits under.
            plate.Order = -1;
        }
        var labels = FindInScene(b, "Hit Mode HUD");
        if (labels is null) return;
        var score = Plate(b, "Score Plate", labels, ScorePlate);
        score.Transform.SetSiblingIndex(0);
        // Captions and figures share a line each, centred on one another.
        Line(labels, "Score Caption", score, new Vector2(14, 6), 16, Faint);
        Line(labels, "Score Label", score, new Vector2(80, 6), 26, Ink);
        Line(labels, "Best Caption", score, new Vector2(14, 46), 16, Faint);
        Line(labels, "High Score Label", score, new Vector2(80, 46), 22, Accent);
        var ammo = Plate(b, "Ammo Plate", labels, AmmoPlate);
        ammo.Transform.SetSiblingIndex(0);
        if (Find(labels, "Ammo Label")?.GetComponent<UiText>() is { } rounds)
        {
            // The magazine large, the reserve beside it: "12 / 48".
            rounds.Transform.SetParent(ammo.Transform, false);
            rounds.Anchor = new Vector2(0f, 0.5f);
            rounds.Pivot = new Vector2(0f, 0.5f);
            rounds.Offset = new Vector2(16, 6);
            rounds.Size = new Vector2(90, 48);
            rounds.FontSize = 34;
            rounds.Color = Ink;
            rounds.Align = TextAlign.Right;
            Label(b, "Ammo Caption", ammo.Owner, "AMMO", new Vector2(0f, 0f), new Vector2(14, 4), new Vector2(100, 16), 13, Faint, TextAlign.Left);
            var reserve = Label(b, "Reserve Label", ammo.Owner, "/ 0", new Vector2(0f, 0.5f), new Vector2(112, 10), new Vector2(90, 36), 22, Faint, TextAlign.Left);
            reserve.Pivot = new Vector2(0f, 0.5f);
            ammo.Owner.AddComponent<ReserveView>().Label = reserve;
            var refund = Label(b, "Refund Label", ammo.Owner, RefundView.Text, new Vector2(1f, 0f), new Vector2(-12, -6), new Vector2(120, 24), 18, BatteryGreen.WithAlpha(0), TextAlign.Right);
            refund.Pivot = new Vector2(1f, 1f);
            ammo.Owner.AddComponent<RefundView>().Label = refund;
        }
    }

    /// <summary>Moves one of hit mode's labels onto its plate, left-aligned at <paramref name="at"/>.</summary>
    private static void Line(SceneObject labels, string name, UiImage plate, Vector2 at, float size, UiColor color)
    {
        if (Find(labels, name)?.GetComponent<UiText>() is not { } text) return;
        text.Transform.SetParent(plate.Transform, false);
        text.Anchor = Vector2.Zero;
        text.Pivot = Vector2.Zero;
        text.Offset = at;
        text.Size = new Vector2(150, 32);
        text.FontSize = size;
        text.Color = color;
        text.Align = TextAlign.Left;
    }

    private static SceneObject? FindInScene(SceneBuilder b, string name)
    {
        foreach (var root in b.Scene.Roots)
        {
            if (root.Name == name) return root;
            var found = Find(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Moves an existing button (image + button on one object, a label child) into a HUD spot and colour.</summary>
    /// <summary>Places and colours a HUD button; its caption names the key as bound, and follows a rebinding.</summary>
    private static void StyleButton(SceneBuilder b, SceneObject obj, Placement at, UiColor face, Func<ComfortSettings, string> caption)
    {
        var image = obj.GetComponent<UiImage>();
        var button = obj.GetComponent<UiButton>();
        if (image is not null)
        {
            at.Apply(image);
            image.Color = face;
        }
        if (button is not null) at.Apply(button);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var label = t.GetChild(i).Owner.GetComponent<UiText>();
            if (label is null) continue;
            KeyHints.On(label, ComfortSettings.For(b.Engine), caption);
            label.Size = at.Size - new Vector2(8, 4);
            label.FontSize = 22;
            label.Color = Ink;
            label.Offset = Vector2.Zero;
            label.Anchor = MenuKit.Centre;
            label.Pivot = MenuKit.Centre;
            label.BlocksInput = false;
        }
    }

    private static SceneObject? Find(SceneObject root, string name)
    {
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (child.Name == name) return child;
            var deeper = Find(child, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    // ---- building blocks ---------------------------------------------------------------

    public static UiImage Plate(SceneBuilder b, string name, SceneObject parent, Placement at)
    {
        var image = b.Create(name, parent).AddComponent<UiImage>();
        at.Apply(image);
        image.Color = PlateColor;
        image.BlocksInput = false;
        var edge = SceneKit.Image(b, name + " Edge", image.Owner, PlateEdge, new Vector2(0.5f, 1f), new Vector2(0, -1), new Vector2(at.Size.X, 2));
        edge.BlocksInput = false;
        return image;
    }

    private static UiButton PlateButton(SceneBuilder b, string name, SceneObject parent, Placement at, Action onClick, UiColor? face = null)
    {
        var obj = b.Create(name, parent);
        var image = obj.AddComponent<UiImage>();
        at.Apply(image);
        image.Color = face ?? ButtonFace;
        var button = obj.AddComponent<UiButton>();
        at.Apply(button);
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var edge = SceneKit.Image(b, name + " Edge", obj, PlateEdge, new Vector2(0.5f, 1f), new Vector2(0, -1), new Vector2(at.Size.X, 2));
        edge.BlocksInput = false;
        return button;
    }

    private static UiImage Bar(SceneBuilder b, string name, SceneObject parent, Vector2 offset, Vector2 size, UiColor color)
    {
        var bar = SceneKit.Image(b, name, parent, color, MenuKit.Centre, offset, size);
        bar.BlocksInput = false;
        return bar;
    }

    public static UiText Label(SceneBuilder b, string name, SceneObject parent, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, UiColor color, TextAlign align = TextAlign.Center)
    {
        var label = MenuKit.Text(b, name, parent, text, anchor, offset, size, fontSize, color);
        label.Align = align;
        if (anchor == Vector2.Zero) label.Pivot = Vector2.Zero;
        return label;
    }
}
