using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The main menu's local leaderboard: hit mode's best runs (place, name, score, day) and each story
/// level's best time, read from the saved progress each time the board is shown. Being local, the
/// board can always be shown, so it tells the menu its button may be pressed.
/// </summary>
public sealed class LeaderboardPanel : Behaviour
{
    public const string NoRunsText = "No runs yet: play hit mode to set a score.";
    public const string NoTimeText = "-";

    public MainMenuHandler? menu;

    /// <summary>Per board place: its name, score and date labels (the place number is fixed).</summary>
    public UiText?[] Names = [];
    public UiText?[] Scores = [];
    public UiText?[] Dates = [];
    public UiText?[] Places = [];
    public UiText? NoRuns;

    /// <summary>Per story level (entry 0 = level 1): its best time.</summary>
    public UiText?[] Times = [];

    protected override void OnFirstRun() => menu?.OnLeaderboardReadyToShow();

    /// <summary>Fills the board from the saved progress.</summary>
    public void Refresh()
    {
        var runs = LocalBoard.Runs(Engine.Store);
        for (int i = 0; i < Names.Length; i++)
        {
            bool has = i < runs.Count;
            Set(Places, i, has ? (i + 1).ToString(CultureInfo.InvariantCulture) + "." : "");
            Set(Names, i, has ? runs[i].Name : "");
            Set(Scores, i, has ? runs[i].Score.ToString(CultureInfo.InvariantCulture) : "");
            Set(Dates, i, has ? runs[i].Date : "");
        }
        NoRuns?.Owner.SetActive(runs.Count == 0);
        for (int level = 1; level <= Times.Length; level++)
            Set(Times, level - 1, LocalBoard.BestTime(Engine.Store, level) is { } best ? LocalBoard.FormatTime(best) : NoTimeText);
    }

    private static void Set(UiText?[] labels, int i, string text)
    {
        if (i < labels.Length && labels[i] is { } label) label.Text = text;
    }
}
