using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// A label that names keys: written from the player's bindings, and again whenever one changes, so a
/// hint never names a key that no longer does the job. <see cref="Write"/> says what the label reads;
/// by default the HUD's line of key hints.
/// </summary>
public sealed class KeyHints : Behaviour
{
    public UiText? Label;

    /// <summary>The label's text for the bindings (and the mode being played).</summary>
    public Func<ComfortSettings, string> Write = Describe;

    private int shownVersion = -1;

    protected override void OnEnabled() => shownVersion = -1;

    protected override void OnFrame()
    {
        var settings = ComfortSettings.For(Engine);
        if (Label is null || settings.Version == shownVersion) return;
        shownVersion = settings.Version;
        Label.Text = Write(settings);
    }

    /// <summary>Puts a <see cref="KeyHints"/> on the label's object, writing it now and whenever a binding changes.</summary>
    public static KeyHints On(UiText label, ComfortSettings settings, Func<ComfortSettings, string> write)
    {
        label.Text = write(settings);
        var hints = label.Owner.AddComponent<KeyHints>();
        hints.Label = label;
        hints.Write = write;
        return hints;
    }

    /// <summary>The name of the key bound to <paramref name="action"/>, as the hints write it.</summary>
    public static string KeyOf(ComfortSettings settings, BoundAction action) => ComfortSettings.KeyName(settings.KeyOf(action));

    /// <summary>
    /// "WASD move  -  mouse look  -  E grab  -  click to fire  -  P pause", with the keys as bound; a
    /// hit-mode run has nothing to grab and reloads instead.
    /// </summary>
    public static string Describe(ComfortSettings settings)
    {
        string key = GameManager.Instance is { GameMode: GameManager.HitMode }
            ? KeyOf(settings, BoundAction.Reload) + " reload"
            : KeyOf(settings, BoundAction.Grab) + " grab";
        return $"{Move(settings)} move  -  mouse look  -  {key}  -  click to fire  -  {KeyOf(settings, BoundAction.Pause)} pause";
    }

    /// <summary>The four movement keys: as one word when each is a letter (WASD), else listed.</summary>
    public static string Move(ComfortSettings settings, string separator = "/")
    {
        string forward = KeyOf(settings, BoundAction.MoveForward), left = KeyOf(settings, BoundAction.MoveLeft);
        string back = KeyOf(settings, BoundAction.MoveBack), right = KeyOf(settings, BoundAction.MoveRight);
        return forward.Length == 1 && left.Length == 1 && back.Length == 1 && right.Length == 1
            ? forward + left + back + right
            : string.Join(separator, forward, left, back, right);
    }

    /// <summary>The grab prompt's start, "[E] Grab ", the object's name following.</summary>
    public static string GrabPrompt(ComfortSettings settings) => "[" + KeyOf(settings, BoundAction.Grab) + "] Grab ";

    /// <summary>The hint over a low fence the guidance leads straight over.</summary>
    public static string Hop(ComfortSettings settings) => "[" + KeyOf(settings, BoundAction.Jump) + "] Jump the fence";

    /// <summary>The on-screen grab button's caption.</summary>
    public static string GrabButton(ComfortSettings settings) => "GRAB  [" + KeyOf(settings, BoundAction.Grab) + "]";

    /// <summary>The delivery point's open button's caption: the grab key presses it too.</summary>
    public static string OpenButton(ComfortSettings settings) => "OPEN  [" + KeyOf(settings, BoundAction.Grab) + "]";

    /// <summary>The first page of the menu's how-to-play. Things to find lie behind garden fences; players who were never told they could jump them walked round the block.</summary>
    public static string Walking(ComfortSettings settings) =>
        $"{Move(settings)} to walk, {KeyOf(settings, BoundAction.Sprint)} to run.\n{KeyOf(settings, BoundAction.Jump)} to jump garden fences and hedges.";

    /// <summary>The how-to-play's grab page, naming the grab key: a player who read it still had to find the key on the HUD's line.</summary>
    public static string Grabbing(ComfortSettings settings) =>
        $"Walk up to what the night asks for and press {KeyOf(settings, BoundAction.Grab)} to pick it up.\nThe arrow shows where to go next.";
}
