using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// On the level selection: says which difficulty the next level starts at, and a click goes on to the
/// next one (the same option as in SETTINGS).
/// </summary>
public sealed class DifficultyButton : Behaviour
{
    public static readonly string[] Captions = ["DIFFICULTY: EASY", "DIFFICULTY: NORMAL", "DIFFICULTY: HARD"];

    public UiText? Caption;

    private int shownVersion = -1;

    public void Next()
    {
        var settings = ComfortSettings.For(Engine);
        int n = Captions.Length;
        settings.Difficulty = (Difficulty)(((int)settings.Difficulty + 1) % n);
        Refresh();
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame()
    {
        if (ComfortSettings.For(Engine).Version != shownVersion) Refresh();
    }

    private void Refresh()
    {
        var settings = ComfortSettings.For(Engine);
        shownVersion = settings.Version;
        if (Caption is not null) Caption.Text = Captions[(int)settings.Difficulty];
    }
}
