using System.Globalization;
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>On the night-vision overlay: while it is shown the renderer draws the green night-vision view.</summary>
public sealed class NightVisionView : Behaviour
{
    protected override void OnEnabled() => Engine.Rendering().Effects.NightVision = true;

    protected override void OnDisabled() => Engine.Rendering().Effects.NightVision = false;
}

/// <summary>The night-vision key (N unless rebound) presses the night-vision button, whose caption names the key; once night vision is on the button shows so and rests.</summary>
public sealed class NightVisionKey : Behaviour
{
    public const string OnCaption = "NIGHT VISION ON";

    public Key Key = Key.N;
    public UiButton? Button;
    public SceneObject? Effect;

    private bool shownOn;
    private Key shownKey = Key.N;

    /// <summary>The button's caption while night vision is off.</summary>
    public static string Caption(Key key) => "NIGHT VISION  [" + ComfortSettings.KeyName(key) + "]";

    protected override void OnFrame()
    {
        if (Button is null) return;
        if (Engine.Input.WasKeyPressed(Key) && Engine.GetService<UiSystem>() is not { KeyboardCaptured: true }) Button.Click();
        bool on = Effect is { ActiveSelf: true };
        if (!on && Key != shownKey && Button.Owner.GetComponentInChildren<UiText>() is { } caption)
        {
            shownKey = Key;
            caption.Text = Caption(Key);
        }
        if (on == shownOn) return;
        shownOn = on;
        Button.Interactable = !on;
        var label = Button.Owner.GetComponentInChildren<UiText>();
        if (label is not null && on) label.Text = OnCaption;
    }
}

/// <summary>The crosshair dot: shown while playing, hidden under a screen, a paused game or the cut scene.</summary>
public sealed class CrosshairView : Behaviour
{
    public UiManager? Ui;
    public UiImage? Ring;
    public UiImage? Dot;

    protected override void OnAfterFrame()
    {
        bool shown = Time.TimeScale > 0f && !Up(Ui?.PauseScreen) && !Up(Ui?.LevelFailedScreen) && !Up(Ui?.LevelCompleteScreen)
                     && !Up(GamePlayManager.instance?.cutScene);
        if (Ring is not null) Ring.Enabled = shown;
        if (Dot is not null) Dot.Enabled = shown;
    }

    private static bool Up(SceneObject? screen) => screen is { ActiveInHierarchy: true };
}

/// <summary>
/// Writes how many of the level's objects have been found into the counter label as they are
/// grabbed. Stops for good once something else writes the label (game over clears it).
/// </summary>
public sealed class ObjectsCounter : Behaviour
{
    public const string AllFound = "ALL FOUND";

    public UiText? Label;

    private string[] captions = [];
    private int shownLeft = int.MinValue;
    private string? written;

    protected override void OnFrame()
    {
        var player = PlayerManager.instance;
        if (Label is null || !player.IsAlive()) return;
        if (written is not null && !ReferenceEquals(Label.Text, written))
        {
            Enabled = false;
            return;
        }
        int left = player.objectstoGrab;
        if (left == shownLeft) return;
        if (captions.Length == 0) captions = Captions(Math.Max(left, 0));
        shownLeft = left;
        int found = captions.Length - 1 - Math.Clamp(left, 0, captions.Length - 1);
        written = left <= 0 ? AllFound : captions[found];
        Label.Text = written;
    }

    /// <summary>"FOUND k OF n" for k = 0..n, made once so the frame writes no new strings.</summary>
    public static string[] Captions(int total)
    {
        var list = new string[total + 1];
        for (int k = 0; k <= total; k++)
            list[k] = string.Create(CultureInfo.InvariantCulture, $"FOUND {k} OF {total}");
        return list;
    }
}

/// <summary>
/// On the kid: the first time the player comes within <see cref="Distance"/> the kid speaks (the
/// dialogue types out with a murmur), and the speech box goes again <see cref="Linger"/> seconds
/// after the line is complete.
/// </summary>
public sealed class KidDialogueCue : Behaviour
{
    public float Distance = 3f;
    public float Linger = 5f;

    private bool spoken;
    private float hideAt = float.MaxValue;

    protected override void OnFrame()
    {
        var ui = UiManager.Instance;
        if (ui is null) return;
        if (spoken)
        {
            if (Time.Time >= hideAt)
            {
                ui.KidDialogue?.SetActive(false);
                Enabled = false;
            }
            return;
        }
        var player = PlayerManager.instance;
        if (!player.IsAlive() || Vector3.DistanceSquared(player.Transform.Position, Transform.Position) > Distance * Distance) return;
        spoken = true;
        int characters = ui.KidDialogueText?.Text.Length ?? 0;
        ui.KidDialogueShow();
        hideAt = Time.Time + characters * Typewriter.SpeechLetterPause + Linger;
        SoundManager.Instance?.PlayEffect(SynthClips.Instance.KidVoice);
    }
}

/// <summary>
/// Shows the jump hint while the guidance leads straight over a low fence (<see cref="Guidance.Hop"/>)
/// and the player faces that way, and not while a grab is offered: with the fence behind him, "jump the
/// fence" named one players could not see. Sits on the story HUD, the hint being a hidden child of it.
/// </summary>
public sealed class HopHintView : Behaviour
{
    public SceneObject? Plate;

    /// <summary>How nearly the player must face the jump (cosine of the angle off it): about 60 degrees.</summary>
    public const float FacingCosine = 0.5f;

    private GrabReach? reach;

    protected override void OnFrame()
    {
        if (!Plate.IsAlive()) return;
        var player = FirstPersonController.Instance;
        if (!reach.IsAlive()) reach = player?.Owner.GetComponent<GrabReach>();
        bool show = Guidance.Current is { Hop: true } guide && reach?.Target is null && Facing(player, guide.WayPoint);
        if (Plate!.ActiveSelf != show) Plate.SetActive(show);
    }

    private static bool Facing(FirstPersonController? player, Vector3 at)
    {
        if (player is null) return true;
        var t = player.Transform;
        var ahead = new Vector2(t.Forward.X, t.Forward.Z);
        var to = new Vector2(at.X - t.Position.X, at.Z - t.Position.Z);
        if (ahead.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return true;
        return Vector2.Dot(Vector2.Normalize(ahead), Vector2.Normalize(to)) >= FacingCosine;
    }
}

/// <summary>
/// A warning while the player is within <see cref="Near"/> of a live fence, and a caption of its hum as
/// he comes near: following the arrow along a lane, a player brushed the substation's fence and died,
/// with nothing on the screen to say it was live but small orange plates.
/// </summary>
public sealed class LiveFenceWarningView : Behaviour
{
    /// <summary>Metres from the fence: at a sprint a warning a body's width off came when the player was already on it.</summary>
    public const float Near = 5f;
    public const string Text = "LIVE FENCE - DON'T TOUCH";
    public const string Caption = "[the live fence hums]";
    public const float CaptionSeconds = 3f;

    public SceneObject? Plate;

    private readonly List<Collider> fences = [];
    private Vector3 min, max;
    private bool gathered, near;

    protected override void OnFrame()
    {
        if (!Plate.IsAlive()) return;
        if (!gathered) Gather();
        var player = FirstPersonController.Instance;
        bool show = player.IsAlive() && TimerScript.Instance is not { LevelCompleteOrFailed: true } && Close(player!.Transform.Position);
        // Once as he comes near, not every frame he stays there.
        if (show && !near) Subtitles.Show(Engine, Caption, CaptionSeconds);
        near = show;
        if (Plate!.ActiveSelf != show) Plate.SetActive(show);
    }

    private void Gather()
    {
        gathered = true;
        var all = new List<Collider>();
        Engine.FindComponents(all);
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var c in all)
        {
            if (c.IsTrigger || !FirstPersonGameRules.IsLiveFence(c.Owner)) continue;
            fences.Add(c);
            var (lo, hi) = c.Bounds;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
    }

    private bool Close(Vector3 feet)
    {
        if (fences.Count == 0) return false;
        var body = feet + new Vector3(0f, 1f, 0f);
        // Far from the whole fence, no need to look at its parts.
        if (body.X < min.X - Near || body.X > max.X + Near || body.Z < min.Z - Near || body.Z > max.Z + Near) return false;
        for (int i = 0; i < fences.Count; i++)
        {
            var c = fences[i];
            if (!c.IsActiveAndEnabled) continue;
            var p = c.ClosestPoint(body);
            float dx = p.X - body.X, dz = p.Z - body.Z;
            if (dx * dx + dz * dz <= Near * Near) return true;
        }
        return false;
    }
}

/// <summary>
/// Hit mode's "+1 ROUND" over the magazine count for a moment after each hit, as a hit gives its
/// round back: players took the count that stood still through a string of hits for a wrong one.
/// </summary>
public sealed class RefundView : Behaviour
{
    public const string Text = "+1 ROUND";
    public const float ShowSeconds = 0.9f;

    public UiText? Label;

    private int seenScore = -1;
    private float left;

    protected override void OnFrame()
    {
        if (Label is null) return;
        var run = HitMode.Instance;
        int score = run.IsAlive() ? run!.scoreValue : 0;
        if (seenScore >= 0 && score > seenScore) left = ShowSeconds;
        seenScore = score;
        left = MathF.Max(0f, left - Time.DeltaTime);
        // Full for the first half, then fading out.
        float a = MathF.Min(1f, left / (ShowSeconds * 0.5f));
        Label.Color = Label.Color with { A = (byte)(255 * a) };
    }
}

/// <summary>Hit mode's reserve beside the magazine count: "/ 48", from the weapon in hand, written only when it changes.</summary>
public sealed class ReserveView : Behaviour
{
    private static readonly NumberText Texts = new("/ ");

    public UiText? Label;

    private int shown = int.MinValue;

    protected override void OnFrame()
    {
        var weapon = Weapon.Current;
        if (Label is null || weapon is null || weapon.ammo == shown) return;
        shown = weapon.ammo;
        Label.Text = Texts.Of(Math.Max(0, shown));
    }
}

/// <summary>
/// The battery left as a whole percentage beside the bar ("73%"): rounded down, as the cash a win banks,
/// so the two agree and the figure never claims more than is left; it reads 0% only when empty.
/// </summary>
public sealed class BatteryFigure : Behaviour
{
    public UiText? Label;

    private static readonly string[] Texts = BuildTexts();
    private int shown = -1;

    private static string[] BuildTexts()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = NumberText.Plain.Of(i) + "%";
        return texts;
    }

    /// <summary>The figure for a fill amount (0 to 1).</summary>
    public static string TextFor(float fill) => Texts[Percent(fill)];

    // The same figure a win banks as its cash.
    private static int Percent(float fill) => Earnings.BatteryPercent(fill);

    protected override void OnAfterFrame()
    {
        var timer = TimerScript.Instance;
        if (Label is null || !timer.IsAlive() || timer!.BatteryImg is null) return;
        int percent = Percent(timer.BatteryImg.FillAmount);
        if (percent == shown) return;
        shown = percent;
        Label.Text = Texts[percent];
    }
}
