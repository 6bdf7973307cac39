using System.Globalization;
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Dresses the in-level screens of the gameplay scene and wires their animations: each screen gets a
/// card behind its content; the pause screen pops its buttons in when shown, the failed and complete
/// screens pop theirs in and stage their score and cash, and a button that leaves a screen pops its
/// buttons out. Result screens collapse again when hidden, ready for the next showing.
/// </summary>
internal static class PanelBindings
{
    public const string ResumeButton = "Resume Button";
    public const string PauseMainMenuButton = "Pause Main Menu Button";
    public const string PauseRestartButton = "Pause Restart Button";
    public const string FailedMainMenuButton = "Failed Main Menu Button";
    public const string FailedRestartButton = "Failed Restart Button";
    public const string NextLevelButton = "Next Level Button";
    public const string CompleteMainMenuButton = "Complete Main Menu Button";
    public const string CompleteRestartButton = "Complete Restart Button";

    /// <summary>Hit mode's row under the failed screen's figures: the best score, captioned.</summary>
    public const string BestRow = "Hit Mode Best Row";
    public const string BestLabel = "Hit Mode Best Label";

    /// <summary>The row under a result screen's figures with the coin balance after what was banked.</summary>
    public const string CoinsRow = "Coins Row";
    public const string CoinsLabel = "Coins Label";

    /// <summary>The complete screen's row with the time the level took.</summary>
    public const string TimeLabel = "Level Time Label";

    /// <summary>Points per object of the level on the complete screen's score.</summary>
    public const int PointsPerObject = 10;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    // The menus' look: the way forward in green, the others plain.
    private static readonly UiColor SlotColor = new(255, 255, 255, 22);
    private static readonly UiColor Forward = Theme.GoFace;
    private static readonly UiColor Plain = Theme.Face;

    public static void Bind(SceneBuilder b, UiManager ui)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(ui);
        if (ui.PauseScreen is { } pause) BindPause(b, pause);
        if (ui.LevelFailedScreen is { } failed) BindFailed(b, failed);
        if (ui.LevelCompleteScreen is { } complete) BindComplete(b, complete);
    }

    private static void BindPause(SceneBuilder b, SceneObject screen)
    {
        // Tall enough for the settings button under the three.
        Card(b, screen, new Vector2(480, 450), new Vector2(0, 15));
        Title(screen, new Vector2(0, -150));
        var resume = Button(b, screen, ResumeButton, new Vector2(0, -60), Forward, filled: true);
        var mainMenu = Button(b, screen, PauseMainMenuButton, new Vector2(0, 15), Plain, filled: true);
        var restart = Button(b, screen, PauseRestartButton, new Vector2(0, 90), Plain, filled: true);

        var panel = screen.AddComponent<PausePannelHandler>();
        panel.Resume = resume?.Owner;
        panel.MainMenu = mainMenu?.Owner;
        panel.Restart = restart?.Owner;
        // However the screen goes (a button, the back key, the pause key), its buttons pop out, so
        // the next pause pops them in again.
        var events = screen.AddComponent<PanelShowEvents>();
        events.Shown.AddListener(panel.OnPausePannelOpen);
        events.Hidden.AddListener(() =>
        {
            // Not when the scene is taken down: its buttons are gone by then.
            if (panel.Resume.IsAlive() || panel.MainMenu.IsAlive() || panel.Restart.IsAlive()) panel.OnPausePannelClose();
        });
    }

    private static void BindFailed(SceneBuilder b, SceneObject screen)
    {
        Card(b, screen, new Vector2(760, 500), Vector2.Zero);
        Title(screen, new Vector2(0, -200));
        var mainMenu = Button(b, screen, FailedMainMenuButton, new Vector2(-130, 180), Plain, filled: false);
        var restart = Button(b, screen, FailedRestartButton, new Vector2(130, 180), Plain, filled: false);

        var panel = screen.AddComponent<GameOverHandler>();
        panel.MainMenu = mainMenu?.Owner;
        panel.Restart = restart?.Owner;
        OnLeave(panel.OnGOverPannelClose, mainMenu, restart);

        var result = screen.AddComponent<levelFailedHandler>();
        var best = Row(b, screen, BestRow, "Best", BestLabel);
        var coins = Row(b, screen, screen.Name + " " + CoinsRow, "Coins", screen.Name + " " + CoinsLabel);
        best.Owner.SetActive(false);
        Stage(b, screen, result, mainMenu, restart, panel.OnGOverPannelOpen, () => ShowFailedFigures(result, best, coins), best, coins);
    }

    private static void BindComplete(SceneBuilder b, SceneObject screen)
    {
        Card(b, screen, new Vector2(760, 500), Vector2.Zero);
        Title(screen, new Vector2(0, -200));
        var mainMenu = Button(b, screen, CompleteMainMenuButton, new Vector2(-240, 180), Plain, filled: false);
        var restart = Button(b, screen, CompleteRestartButton, new Vector2(0, 180), Plain, filled: false);
        var next = Button(b, screen, NextLevelButton, new Vector2(240, 180), Forward, filled: false);

        var panel = screen.AddComponent<FinishPannelHandler>();
        panel.next = next?.Owner;
        panel.MainMenu = mainMenu?.Owner;
        panel.Restart = restart?.Owner;
        OnLeave(panel.OnFinishPannelClose, next, mainMenu, restart);

        var result = screen.AddComponent<LevelCompleteHandler>();
        result.NextLevelBtn = next?.Owner;
        var time = Row(b, screen, "Level Time Row", "Time", TimeLabel);
        var coins = Row(b, screen, screen.Name + " " + CoinsRow, "Coins", screen.Name + " " + CoinsLabel);
        Place(time, -RowGap);
        Stage(b, screen, result, mainMenu, restart, panel.OnFinishPannelOpen, () => ShowCompleteFigures(result, time, coins), time, coins);
        // After the last night (or where a scene takes the next level away) the two buttons left share the middle.
        screen.GetComponent<PanelShowEvents>()!.Shown.AddListener(() =>
        {
            bool alone = next is null || !next.Owner.ActiveSelf || GameManager.Instance is { SelectedLevel: >= GameManager.LastLevel };
            SetX(mainMenu, alone ? -130f : -240f);
            SetX(restart, alone ? 130f : 0f);
        });
    }

    private static void SetX(UiButton? button, float x)
    {
        if (button is null) return;
        var list = button.Owner.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Widget w) w.Offset = w.Offset with { X = x };
    }

    /// <summary>
    /// Gives a result screen its statistics and shows them each time the screen appears: the figures are
    /// written and the staging starts; once the figures have counted up (or were cut short) the buttons pop
    /// in and fill and the rows grow in. Hiding the screen collapses it for the next time.
    /// </summary>
    private static void Stage(SceneBuilder b, SceneObject screen, ResultScreenHandler result, UiButton? mainMenu, UiButton? restart, Action open, Action figures, params RowLabels[] rows)
    {
        result.MainMenuBtn = mainMenu?.Owner;
        result.RestartBtn = restart?.Owner;
        Stats(b, screen, result);
        foreach (var row in rows) row.Owner.Transform.LocalScale = Vector3.Zero;
        result.ButtonsStage = () =>
        {
            open();
            foreach (var row in rows) row.Owner.Transform.TweenScale(Vector3.One, PanelAnimation.PopInSeconds).SetEase(Ease.OutBounce).SetUpdate(realTime: true);
        };
        var events = screen.AddComponent<PanelShowEvents>();
        events.Shown.AddListener(figures);
        events.Shown.AddListener(result.StartScoreAppearance);
        events.Hidden.AddListener(result.ResetPositions);
        events.Hidden.AddListener(() =>
        {
            foreach (var row in rows)
            {
                row.Owner.Transform.KillTweens();
                row.Owner.Transform.LocalScale = Vector3.Zero;
            }
        });
    }

    // ---- the figures -------------------------------------------------------------------

    /// <summary>
    /// The complete screen: points for each object the level asked for, the cash its completion banked
    /// (the battery it had left), the time it took and the balance.
    /// </summary>
    private static void ShowCompleteFigures(ResultScreenHandler result, RowLabels time, RowLabels coins)
    {
        var ui = UiManager.Instance;
        ShowFigures(result, ObjectsAsked(), FoundNote, ui.IsAlive() ? ui!.LevelCash : 0, CashOfAWin);
        time.Number.Text = ": " + LocalBoard.FormatTime(ui.IsAlive() ? ui!.LevelSeconds : 0f);
        ShowBalance(result, coins, RowGap);
    }

    /// <summary>
    /// The failed screen. A hit-mode run, however it ended, shows its score, the coins its hits banked
    /// and the best score; a failed story level shows the points for the objects found and earns nothing.
    /// </summary>
    private static void ShowFailedFigures(ResultScreenHandler result, RowLabels best, RowLabels coins)
    {
        bool hitMode = GameManager.Instance is { GameMode: GameManager.HitMode };
        best.Owner.SetActive(hitMode);
        // Side by side with the best in hit mode, else on its own in the middle.
        ShowBalance(result, coins, hitMode ? RowGap : 0f);
        if (hitMode) Place(best, -RowGap);
        var run = HitMode.Instance;
        if (hitMode && run.IsAlive())
        {
            run!.ShowFinalScores();
            ShowFigures(result, run.scoreValue, run.scoreValue / HitMode.PointsPerHit, HitsNote, run.CoinsEarned, CashOfAHit);
            return;
        }
        var player = PlayerManager.instance;
        int found = player.IsAlive() && !player!.teaserMode ? Math.Max(0, ObjectsAsked() - player.objectstoGrab) : 0;
        ShowFigures(result, found, FoundNote, 0, CashOfALoss);
    }

    private static int ObjectsAsked()
    {
        var levels = GamePlayManager.instance;
        if (!levels.IsAlive() || levels.lvlnumber < 0 || levels.lvlnumber >= levels.MyLevelSetting.Length) return 0;
        return levels.MyLevelSetting[levels.lvlnumber].Objects.Length;
    }

    // What the score counts, under its number: "3 found x 10", "1 hit x 10".
    private static readonly (string One, string Many, int Points) FoundNote = ("found", "found", PointsPerObject);
    private static readonly (string One, string Many, int Points) HitsNote = ("hit", "hits", HitMode.PointsPerHit);

    // What the cash is, under its number.
    public const string CashOfAWin = "battery left";
    public const string CashOfALoss = "banked on a win";
    public static readonly string CashOfAHit = string.Create(CultureInfo.InvariantCulture, $"{Earnings.CoinsPerHit} per hit");

    /// <summary>A story level's figures: 10 points for each object found.</summary>
    private static void ShowFigures(ResultScreenHandler result, int found, (string One, string Many, int Points) what, int cash, string cashNote) =>
        ShowFigures(result, found * PointsPerObject, found, what, cash, cashNote);

    private static void ShowFigures(ResultScreenHandler result, int score, int count, (string One, string Many, int Points) what, int cash, string cashNote)
    {
        if (result.ScoreText is not null) result.ScoreText.Text = Math.Max(0, score).ToString(CultureInfo.InvariantCulture);
        if (result.CashText is not null) result.CashText.Text = Math.Max(0, cash).ToString(CultureInfo.InvariantCulture);
        if (NoteOf(result.Score) is { } note) note.Text = NoteFor(count, what);
        if (NoteOf(result.Cash) is { } cashLine) cashLine.Text = cashNote;
    }

    /// <summary>The line under the score that says what it counts ("4 found x 10", "1 hit x 10").</summary>
    internal static string NoteFor(int count, (string One, string Many, int Points) what)
    {
        count = Math.Max(0, count);
        return string.Create(CultureInfo.InvariantCulture, $"{count} {(count == 1 ? what.One : what.Many)} x {what.Points}");
    }

    private static UiText? NoteOf(SceneObject? block) =>
        block.IsAlive() ? block!.Transform.Find(block.Name + NoteSuffix)?.Owner.GetComponent<UiText>() : null;

    /// <summary>The name of a statistics block's note (what its figure counts): the block's name and this.</summary>
    public const string NoteSuffix = " Note";

    private static void ShowBalance(ResultScreenHandler result, RowLabels coins, float x)
    {
        coins.Number.Text = ": " + Earnings.Balance(result.Engine.Store).ToString(CultureInfo.InvariantCulture);
        Place(coins, x);
    }

    /// <summary>A captioned figure on one line under the statistics ("Best: 120"), centred on <see cref="Place"/>'s spot.</summary>
    private readonly record struct RowLabels(SceneObject Owner, UiText Caption, UiText Number);

    private const float RowY = 121f;
    private const float RowGap = 150f;

    private static RowLabels Row(SceneBuilder b, SceneObject screen, string name, string caption, string numberName)
    {
        var row = b.Create(name, screen);
        var captionText = SceneKit.Text(b, name + " Caption", row, caption, Centre, Vector2.Zero, new Vector2(120, 40), 28);
        captionText.Color = Theme.Dim;
        captionText.Align = TextAlign.Right;
        var number = SceneKit.Text(b, numberName, row, "", Centre, Vector2.Zero, new Vector2(180, 40), 28);
        number.Color = Theme.Gold;
        number.Align = TextAlign.Left;
        var labels = new RowLabels(row, captionText, number);
        Place(labels, 0f);
        return labels;
    }

    // The caption ends and the number starts a little left of x, so the pair reads as centred there.
    private static void Place(RowLabels row, float x)
    {
        row.Caption.Offset = new Vector2(x - 80f, RowY);
        row.Number.Offset = new Vector2(x + 70f, RowY);
    }

    // ---- building blocks ---------------------------------------------------------------

    /// <summary>A window behind the screen's title and buttons (the menus' framed window), drawn right after the screen's shade.</summary>
    private static void Card(SceneBuilder b, SceneObject screen, Vector2 size, Vector2 offset)
    {
        var card = SceneKit.Image(b, screen.Name + " Card", screen, Theme.Edge, Centre, offset, size + new Vector2(Theme.FrameEdge * 2, Theme.FrameEdge * 2));
        card.BlocksInput = false;
        SceneKit.Image(b, screen.Name + " Card Window", card.Owner, Theme.Frame, Centre, Vector2.Zero, size).BlocksInput = false;
        card.Transform.SetSiblingIndex(0);
    }

    private static void Title(SceneObject screen, Vector2 offset)
    {
        var title = screen.Transform.Find(screen.Name + " Title")?.Owner.GetComponent<UiText>();
        if (title is null) return;
        title.Offset = offset;
        title.Size = new Vector2(720, 60);
    }

    /// <summary>Places one of the screen's buttons, colours it, and collapses it for its pop-in (and, unless <paramref name="filled"/>, empties it for its fill).</summary>
    private static UiButton? Button(SceneBuilder b, SceneObject screen, string name, Vector2 offset, UiColor color, bool filled)
    {
        var obj = screen.Transform.Find(name)?.Owner;
        var button = obj?.GetComponent<UiButton>();
        if (obj is null || button is null)
        {
            b.Engine.Log.Warning($"'{screen.Name}' has no button '{name}'; its animation goes without it.");
            return null;
        }
        button.Offset = offset;
        var image = obj.GetComponent<UiImage>();
        if (image is not null)
        {
            image.Offset = offset;
            Theme.Style(button, color);
            // The face fades in with its fill: a sweep across a button would read as a timer running out.
            image.FillMethod = FillMethod.Fade;
            image.FillAmount = filled ? 1f : 0f;
        }
        if (!filled)
        {
            // A faint plate shows where the button is until its face has faded in; it sits under the label.
            var slot = b.Create(name + " Slot", obj).AddComponent<UiImage>();
            slot.Color = SlotColor;
            slot.Size = button.Size;
            slot.BlocksInput = false;
            slot.Transform.SetSiblingIndex(0);
        }
        obj.Transform.LocalScale = Vector3.Zero;
        return button;
    }

    private static void OnLeave(Action close, params UiButton?[] buttons)
    {
        foreach (var button in buttons) button?.OnClick.AddListener(close);
    }

    /// <summary>The statistics panel with its score and cash blocks, all collapsed; the blocks and numbers start hidden.</summary>
    private static void Stats(SceneBuilder b, SceneObject screen, ResultScreenHandler result)
    {
        var stats = SceneKit.Image(b, screen.Name + " Stats", screen, Theme.Night.WithAlpha(235), Centre, new Vector2(0, -20), new Vector2(600, 220));
        stats.Transform.LocalScale = Vector3.Zero;
        result.StatsPannel = stats.Owner;
        (result.Score, result.ScoreText) = Block(b, stats.Owner, screen.Name + " Score", "Score", new Vector2(0.27f, 0.5f), Theme.Bone);
        (result.Cash, result.CashText) = Block(b, stats.Owner, screen.Name + " Cash", "Cash", new Vector2(0.73f, 0.5f), Theme.Gold);
        // A score of 300 counts for 15 s; players who were not told a click cuts it short waited it out.
        var hint = SceneKit.Text(b, screen.Name + SkipHintSuffix, stats.Owner, SkipHintView.Text, new Vector2(0.5f, 1f), new Vector2(0, 22), new Vector2(300, 26), 18);
        hint.Color = Theme.Dim;
        hint.Owner.SetActive(false);
        var view = stats.Owner.AddComponent<SkipHintView>();
        view.Result = result;
        view.Hint = hint.Owner;
    }

    public const string SkipHintSuffix = " Skip Hint";

    private static (SceneObject Block, UiText Number) Block(SceneBuilder b, SceneObject stats, string name, string caption, Vector2 anchor, UiColor numberColor)
    {
        var block = SceneKit.Image(b, name, stats, Theme.Card, anchor, Vector2.Zero, new Vector2(250, 180));
        block.Owner.SetActive(false);
        block.Transform.LocalScale = Vector3.Zero;
        var captionText = SceneKit.Text(b, name + " Caption", block.Owner, caption, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(230, 40), 28);
        captionText.Color = Theme.Dim;
        var note = SceneKit.Text(b, name + NoteSuffix, block.Owner, "", new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(230, 30), 20);
        note.Color = Theme.Dim;
        var number = SceneKit.Text(b, name + " Text", block.Owner, "0", new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(230, 80), 60);
        number.Color = numberColor;
        number.Owner.SetActive(false);
        number.Transform.LocalScale = Vector3.Zero;
        return (block.Owner, number);
    }
}

/// <summary>Shows "CLICK TO SKIP" under a result screen's figures while they count up.</summary>
public sealed class SkipHintView : Behaviour
{
    public const string Text = "CLICK TO SKIP";

    public ResultScreenHandler? Result;
    public SceneObject? Hint;

    protected override void OnFrame()
    {
        if (!Hint.IsAlive()) return;
        bool show = Result.IsAlive() && Result!.Counting;
        if (Hint!.ActiveSelf != show) Hint.SetActive(show);
    }
}
