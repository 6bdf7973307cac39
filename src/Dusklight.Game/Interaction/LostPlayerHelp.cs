using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Helps a player who seems lost: after <see cref="Patience"/> seconds of play without progress
/// (no grab, and no nearer to where the guidance points), the minimap's mark pulses large and the
/// kid, when he is with the player (met, and within <see cref="Earshot"/>), says a short hint in his
/// speech box with its caption; otherwise the box gives the hint itself. Progress calms the map again; the help comes back after
/// another stretch without progress. For one target, each stretch is a <see cref="Patience"/> longer than the
/// last: the same line every half minute read as nagging to a player who had understood it.
/// </summary>
public sealed class LostPlayerHelp : Behaviour
{
    public const float DefaultPatience = 30f;
    /// <summary>Metres nearer the target that count as progress.</summary>
    public const float Closer = 3f;
    public const float Linger = 5f;
    /// <summary>Metres within which the kid, once met, is near enough to be the one giving the hint.</summary>
    public const float Earshot = 15f;
    public const string KidName = "THE KID";
    public const string HintName = "HINT";

    public static readonly string ObjectHint = "Follow the glowing arrow, and the rings on the ground where the way turns. The yellow mark on the map shows where it lies.";
    public static readonly string DeliveryHint = "We have it all! Follow the green arrow and the green light - it is on the map too.";
    public static readonly string FightHint = "Now the zombie. The red arrow points at it - get behind it and shoot.";

    public float Patience = DefaultPatience;
    public UiManager? Ui;
    public MinimapView? Map;
    /// <summary>The speech box's name line: the kid's, or HINT when he is not in the level.</summary>
    public UiText? SpeakerName;

    private int seenStep = -1;
    private float best = float.MaxValue;
    private float calmSince;
    // Hints given for the target shown: the wait before the next grows with them. Getting nearer puts
    // the next off but does not start them over: a player wandering a few metres nearer now and then
    // had the same line every 40 s.
    private int repeats;
    private float hideAt = float.MaxValue;
    private bool started;
    private string kidLine = "";
    private string speakerLine = KidName;

    /// <summary>How often help was given in this level.</summary>
    public int HelpCount { get; private set; }

    protected override void OnFirstRun()
    {
        kidLine = Ui?.KidDialogueText?.Text ?? "";
        speakerLine = SpeakerName?.Text ?? KidName;
        Typewriter.Prepare(ObjectHint);
        Typewriter.Prepare(DeliveryHint);
        Typewriter.Prepare(FightHint);
    }

    protected override void OnFrame()
    {
        float now = Time.Time;
        if (now >= hideAt)
        {
            // The box closes and the kid keeps his own line for when the player reaches him.
            hideAt = float.MaxValue;
            Ui?.KidDialogue?.SetActive(false);
            if (Ui?.KidDialogueText is { } line) line.Text = kidLine;
            if (SpeakerName is not null) SpeakerName.Text = speakerLine;
        }
        var guide = Guidance.Current;
        var player = PlayerManager.instance;
        bool playing = guide.IsAlive() && guide!.Kind != GuideKind.None && player.IsAlive()
                       && !CutSceneFlyover.Playing && Time.TimeScale > 0f;
        if (!playing)
        {
            // The clock waits for the player to have the controls.
            calmSince = now;
            return;
        }
        if (!started || guide!.Step != seenStep)
        {
            started = true;
            seenStep = guide!.Step;
            // Something found (or the level's first target): the hints start again from the shortest wait.
            repeats = 0;
            Progress(now, float.MaxValue);
        }
        float distance = System.Numerics.Vector3.Distance(player!.Transform.Position, guide.Position);
        if (distance < best - Closer) Progress(now, distance);
        else if (best == float.MaxValue) best = distance;
        if (now - calmSince >= Patience * (1 + repeats)) Help(guide.Kind, now);
    }

    private void Progress(float now, float distance)
    {
        best = distance;
        calmSince = now;
        if (Map is not null) Map.Alert = false;
    }

    private void Help(GuideKind kind, float now)
    {
        HelpCount++;
        repeats++;
        calmSince = now;
        if (Map is not null) Map.Alert = true;
        string hint = kind switch { GuideKind.Delivery => DeliveryHint, GuideKind.Fight => FightHint, _ => ObjectHint };
        bool kid = KidWithPlayer();
        if (SpeakerName is not null) SpeakerName.Text = kid ? KidName : HintName;
        if (Ui?.KidDialogueText is { } line)
        {
            // Typed afresh from an empty line.
            Ui.StopRoutine(UiManager.KidDialogueRoutine);
            line.Text = hint;
            Ui.KidDialogueShow();
            hideAt = now + hint.Length * Typewriter.SpeechLetterPause + Linger;
        }
        // The speech box is the line's caption; captioned again, it stood twice on the screen.
        else Subtitles.Show(Engine, kid ? KidCaption(kind) : HintCaption(kind), hint.Length * Typewriter.SpeechLetterPause + Linger);
        if (kid) SoundManager.Instance?.PlayEffect(SynthClips.Instance.KidVoice);
    }

    // The captions, made once.
    private static readonly string KidObject = "KID: " + ObjectHint, KidDelivery = "KID: " + DeliveryHint, KidFight = "KID: " + FightHint;
    private static readonly string HintObject = "HINT: " + ObjectHint, HintDelivery = "HINT: " + DeliveryHint, HintFight = "HINT: " + FightHint;

    private static string KidCaption(GuideKind kind) => kind switch { GuideKind.Delivery => KidDelivery, GuideKind.Fight => KidFight, _ => KidObject };

    private static string HintCaption(GuideKind kind) => kind switch { GuideKind.Delivery => HintDelivery, GuideKind.Fight => HintFight, _ => HintObject };

    // A kid the player never met, or left far behind, is not the one to speak: players took the voice
    // for someone they could not find.
    private static bool KidWithPlayer()
    {
        var levels = GamePlayManager.instance;
        var game = GameManager.Instance;
        if (!levels.IsAlive() || game is null) return false;
        int i = game.SelectedLevel - 1;
        if (i < 0 || i >= levels!.MyLevelSetting.Length || !levels.MyLevelSetting[i].isAllieyPresent) return false;
        if (levels.Alliey is not { ActiveInHierarchy: true } kid || Companion.instance is not { check: true }) return false;
        var player = PlayerManager.instance;
        return player.IsAlive() && System.Numerics.Vector3.Distance(kid.Transform.Position, player!.Transform.Position) <= Earshot;
    }
}
