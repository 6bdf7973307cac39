using System.Numerics;
using System.Text;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Where a captioned sound lies from the player, as he faces.</summary>
public enum HeardSide { Ahead, Left, Right, Behind }

/// <summary>
/// Captions high in the middle of the screen for the sounds that matter, when the
/// player has them on (<see cref="ComfortSettings.Subtitles"/>). Up to three lines show at once,
/// the newest last; each stays for its own time, counted on real time so a pause does not keep it.
/// A scene change clears them.
/// </summary>
public sealed class Subtitles : IFrameSystem
{
    public const int MaxLines = 3;
    /// <summary>Under the level's HUD canvas (10): the pause and result screens' shades cover the captions, which had lain over their buttons.</summary>
    public const int SortOrder = 5;
    public const string ThunderText = "[thunder rumbles]";
    public const string ZombieNoticedText = "[a zombie snarls - it has seen you]";
    // Where it snarls from, as a hearing player would tell: players caught from behind saw only "it has seen you".
    public const string ZombieNoticedAheadText = "[a zombie snarls ahead - it has seen you]";
    public const string ZombieNoticedLeftText = "[a zombie snarls to your left - it has seen you]";
    public const string ZombieNoticedRightText = "[a zombie snarls to your right - it has seen you]";
    public const string ZombieNoticedBehindText = "[a zombie snarls behind you - it has seen you]";

    /// <summary>The snarl's caption for a zombie at <paramref name="from"/>, as seen from <paramref name="view"/>.</summary>
    public static string ZombieNoticed(Transform? view, Vector3 from) =>
        view is null || !TrySide(view, from - view.Position, out var side) ? ZombieNoticedText
        : side switch { HeardSide.Ahead => ZombieNoticedAheadText, HeardSide.Behind => ZombieNoticedBehindText, HeardSide.Left => ZombieNoticedLeftText, _ => ZombieNoticedRightText };

    /// <summary>
    /// Which way a sound lies on the ground for a listener facing as <paramref name="view"/> does, <paramref name="to"/>
    /// being the way from him to it (within 60 degrees of his facing is ahead, of his back behind); false
    /// when either has no direction on the ground.
    /// </summary>
    public static bool TrySide(Transform view, Vector3 to, out HeardSide side)
    {
        side = HeardSide.Ahead;
        to.Y = 0f;
        var forward = view.Forward;
        forward.Y = 0f;
        if (to.LengthSquared() < 1e-6f || forward.LengthSquared() < 1e-6f) return false;
        to = Vector3.Normalize(to);
        float ahead = Vector3.Dot(Vector3.Normalize(forward), to);
        side = ahead > 0.5f ? HeardSide.Ahead : ahead < -0.5f ? HeardSide.Behind : Vector3.Dot(view.Right, to) < 0f ? HeardSide.Left : HeardSide.Right;
        return true;
    }

    private readonly EngineHost engine;
    private readonly string[] lines = new string[MaxLines];
    private readonly double[] until = new double[MaxLines];
    private readonly StringBuilder joined = new();
    private int count;
    private bool dirty;
    private SceneObject? root;
    private UiImage? box;
    private UiText? label;

    private Subtitles(EngineHost engine)
    {
        this.engine = engine;
        engine.Scenes.SceneLoaded += _ => Clear();
    }

    public static Subtitles For(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.GetService<Subtitles>();
        if (s is not null) return s;
        s = new Subtitles(engine);
        engine.AddService(s);
        engine.AddSystem(FramePhase.Tweens, s);
        return s;
    }

    // High in the middle, under the objective's strip and between the battery and the map: low down
    // they covered the open and grab buttons, the kid's box, the guide arrow and the lit ground where
    // things to find lie.
    private const float TopEdge = Hud.Top + 112f;
    private const float BoxWidth = 700f, LineHeight = 32f;

    /// <summary>Shows a caption for <paramref name="seconds"/> (when subtitles are on; empty text or a bad time shows nothing).</summary>
    public static void Show(EngineHost engine, string text, float seconds)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!ComfortSettings.For(engine).Subtitles || string.IsNullOrWhiteSpace(text) || !(seconds > 0f) || !float.IsFinite(seconds)) return;
        For(engine).Add(text, seconds);
    }

    /// <summary>The captions on screen now, oldest first.</summary>
    public int Count => count;
    public string Line(int index) => lines[index];

    /// <summary>Every caption on screen as drawn, one per line.</summary>
    public string Text => label?.Text ?? "";

    private void Add(string text, float seconds)
    {
        // The same caption again (three zombies seeing the player at once) stays one line, held the longer.
        for (int i = 0; i < count; i++)
        {
            if (lines[i] != text) continue;
            until[i] = Math.Max(until[i], engine.Time.UnscaledTimeExact + seconds);
            return;
        }
        if (count == MaxLines) RemoveAt(0);
        lines[count] = text;
        until[count] = engine.Time.UnscaledTimeExact + seconds;
        count++;
        dirty = true;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++) lines[i] = null!;
        count = 0;
        dirty = true;
    }

    private void RemoveAt(int index)
    {
        for (int i = index; i < count - 1; i++)
        {
            lines[i] = lines[i + 1];
            until[i] = until[i + 1];
        }
        count--;
        lines[count] = null!;
        dirty = true;
    }

    void IFrameSystem.Step(EngineHost host)
    {
        double now = engine.Time.UnscaledTimeExact;
        for (int i = count - 1; i >= 0; i--) if (until[i] <= now) RemoveAt(i);
        if (!dirty) return;
        dirty = false;
        if (count == 0)
        {
            if (root.IsAlive()) root!.SetActive(false);
            return;
        }
        Ensure();
        joined.Clear();
        for (int i = 0; i < count; i++)
        {
            if (i > 0) joined.Append('\n');
            joined.Append(lines[i]);
        }
        label!.Text = joined.ToString();
        float height = 16f + count * LineHeight;
        box!.Size = new Vector2(BoxWidth, height);
        box.Offset = new Vector2(0f, TopEdge + height / 2f);
        label.Size = box.Size - new Vector2(32f, 12f);
        root!.SetActive(true);
    }

    private void Ensure()
    {
        if (root.IsAlive()) return;
        root = engine.CreateObject("Subtitles");
        root.KeepAcrossScenes();
        root.AddComponent<UiCanvas>().SortOrder = SortOrder;
        box = engine.CreateObject("Subtitle Box", root).AddComponent<UiImage>();
        box.Anchor = new Vector2(0.5f, 0f);
        box.Color = new UiColor(0, 0, 0, 170);
        box.BlocksInput = false;
        label = engine.CreateObject("Subtitle Text", box.Owner).AddComponent<UiText>();
        label.FontSize = 24;
        label.Color = new UiColor(250, 246, 230);
        label.BlocksInput = false;
    }
}
