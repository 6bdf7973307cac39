using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The HUD's line of key hints, written from the player's bindings and again whenever one changes.</summary>
public sealed class KeyHints : Behaviour
{
    public UiText? Label;

    private int shownVersion = -1;

    protected override void OnEnabled() => shownVersion = -1;

    protected override void OnFrame()
    {
        var settings = ComfortSettings.For(Engine);
        if (Label is null || settings.Version == shownVersion) return;
        shownVersion = settings.Version;
        Label.Text = Describe(settings);
    }

    /// <summary>"WASD move  -  mouse look  -  E grab  -  click to fire  -  P pause", with the keys as bound.</summary>
    public static string Describe(ComfortSettings settings)
    {
        string Name(BoundAction a) => ComfortSettings.KeyName(settings.KeyOf(a));
        string forward = Name(BoundAction.MoveForward), left = Name(BoundAction.MoveLeft), back = Name(BoundAction.MoveBack), right = Name(BoundAction.MoveRight);
        // Four letters read as one word, as WASD does; longer names are listed.
        string move = forward.Length == 1 && left.Length == 1 && back.Length == 1 && right.Length == 1
            ? forward + left + back + right
            : string.Join('/', forward, left, back, right);
        return $"{move} move  -  mouse look  -  {Name(BoundAction.Grab)} grab  -  click to fire  -  {Name(BoundAction.Pause)} pause";
    }
}
