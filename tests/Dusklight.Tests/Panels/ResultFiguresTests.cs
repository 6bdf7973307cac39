/*
 * Plays runs in the gameplay scene and checks the figures the two result screens show against what
 * was scored, banked in the store or left in the battery. Hit mode tests start from HitRun and
 * story tests from CoreTestKit.Story; each run is then ended through UiManager or the mode's own
 * rules. The handler's tempScore and tempCash hold the targets as soon as the screen opens, while
 * the labels reach them only when the count-up is over, so tests that read a final label call
 * CountToTheEnd first. The singletons are read after the host is built, because they belong to the
 * loaded scene.
 */
using System.Globalization;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using Xunit;

namespace Dusklight.Tests.Panels;

/// <summary>What the result screens say about a run and what it earned, in the real gameplay scene.</summary>
public sealed class ResultFiguresTests
{
    /// <summary>
    /// Values a test wants the scene to find must be in the store before this call, as the scene is
    /// loaded and stepped once in here. The caller owns the host and disposes it.
    /// </summary>
    private static TestHost HitRun(IKeyValueStore? store = null)
    {
        var host = CoreTestKit.Host(1, GameManager.HitMode, store);
        host.Ads();
        host.LoadScene(GameBuildList.Gameplay);
        host.Step();
        return host;
    }

    /// <summary>
    /// The invariant culture keeps the expected strings the same whatever the machine's regional
    /// settings are.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Lets the result screen count both figures up and fill its buttons.</summary>
    private static void CountToTheEnd(TestHost host, ResultScreenHandler result) =>
        host.StepUntil(() => result.RestartBtn!.GetComponent<UiImage>()!.FillAmount >= 1f, 64 * 30);

    [Fact]
    public void While_the_figures_count_up_the_screen_says_a_click_cuts_them_short_and_the_hint_goes_with_the_click()
    {
        using var host = HitRun();
        var run = HitMode.Instance!;
        // Thirty hits at ten points make a target of 300, high enough for the count to be still
        // running when the click comes.
        for (int i = 0; i < 30; i++) run.OnHit();
        UiManager.Instance!.FailLevel(FailReasons.Caught);
        var screen = UiManager.Instance.LevelFailedScreen!;
        var result = screen.GetComponent<levelFailedHandler>()!;
        var hint = screen.GetComponentInChildren<SkipHintView>()!.Hint!;
        Assert.Equal(screen.Name + PanelBindings.SkipHintSuffix, hint.Name);
        Assert.False(hint.ActiveSelf);
        // The flag turns true when the score starts counting, and the extra step gives the hint a
        // frame to follow it.
        host.StepUntil(() => result.isTouchActivate, 64 * 3);
        host.Step();
        Assert.True(hint.ActiveSelf, "no hint while the score counts");
        Assert.Equal(SkipHintView.Text, hint.GetComponent<UiText>()!.Text);

        // The button stays down over two steps so that a frame is sure to see it. Had the click
        // not cut the count short, the label would hold a partial figure here rather than 300.
        host.Input.HoldMouse(MouseButton.Left);
        host.Step(2);
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
        Assert.Equal(Text(300), result.ScoreText!.Text);
        Assert.False(hint.ActiveSelf, "the hint stays after the click");
    }

    /// <summary>
    /// The two cases reach the failed screen by different routes: "caught" calls FailLevel
    /// directly, while the other empties the gun and leaves it to HitMode to end the run.
    /// </summary>
    [Theory]
    [InlineData("out of ammunition")]
    [InlineData("caught")]
    public void A_hit_mode_run_shows_its_score_its_coins_and_the_best_captioned_however_it_ends(string how)
    {
        var store = new MemoryKeyValueStore();
        // The stored best of 50 lies above the 30 points this run makes, so the best row has to
        // keep the stored figure instead of the run's own.
        store.SetInt(SettingsKeys.HighScore, 50);
        using var host = HitRun(store);
        var run = HitMode.Instance!;
        for (int i = 0; i < 3; i++) run.OnHit();
        if (how == "caught") UiManager.Instance!.FailLevel(FailReasons.Caught);
        else
        {
            var gun = Weapon.Current!;
            // Both counters must be 0, or the gun would still have rounds. setScore is then called
            // and the wait runs a quarter of a second past GameOverDelay, by which time the failed
            // screen has to be open.
            gun.bulletsLeft = 0;
            gun.ammo = 0;
            run.setScore();
            host.StepSeconds(HitMode.GameOverDelay + 0.25f);
        }

        var screen = UiManager.Instance!.LevelFailedScreen!;
        Assert.True(screen.ActiveSelf);
        Assert.Equal(how == "caught" ? "A zombie caught you... Game over" : FailReasons.OutOfAmmo, UiManager.Instance.LevelFailedTitle!.Text);
        var result = screen.GetComponent<levelFailedHandler>()!;
        // Three hits at ten points give 30. This is the target of the count, so it can be read
        // before the label has got there.
        Assert.Equal(30, result.tempScore);
        Assert.Equal(3 * Earnings.CoinsPerHit, result.tempCash);
        var best = host.Find(PanelBindings.BestRow);
        Assert.True(best.ActiveSelf);
        Assert.Equal(": 50", run.HighScore!.Text);
        Assert.Equal("Best", host.Find(PanelBindings.BestRow + " Caption").GetComponent<UiText>()!.Text);
        // Beside it, the balance with what the run banked.
        Assert.Equal(": " + Text(3 * Earnings.CoinsPerHit), host.Find("Level Failed Screen " + PanelBindings.CoinsLabel).GetComponent<UiText>()!.Text);

        CountToTheEnd(host, result);
        Assert.Equal("30", result.ScoreText!.Text);
        Assert.Equal(Text(3 * Earnings.CoinsPerHit), result.CashText!.Text);
        Assert.Equal("Score", host.Find("Level Failed Screen Score Caption").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_hit_shows_the_round_it_gives_back_for_a_moment()
    {
        using var host = HitRun();
        var label = host.Find("Refund Label").GetComponent<UiText>()!;
        // Visibility is read from the alpha, since the label object is in the scene throughout: 0
        // before a hit, above 200 one step after it, and 0 again a tenth of a second past
        // ShowSeconds.
        host.Step(2);
        Assert.Equal(0, label.Color.A);
        HitMode.Instance!.OnHit();
        host.Step();
        Assert.Equal(RefundView.Text, label.Text);
        Assert.True(label.Color.A > 200);
        host.StepSeconds(RefundView.ShowSeconds + 0.1f);
        Assert.Equal(0, label.Color.A);
    }

    [Fact]
    public void A_run_that_beats_the_best_shows_itself_as_the_best()
    {
        using var host = HitRun();
        var run = HitMode.Instance!;
        // Four hits make 40 points, and no best was seeded, so the row has to take the run's own
        // score. The screen must show it in the same call that fails the level, as no step
        // follows.
        for (int i = 0; i < 4; i++) run.OnHit();
        UiManager.Instance!.FailLevel(FailReasons.Caught);
        Assert.Equal(": 40", run.HighScore!.Text);
    }

    [Fact]
    public void Each_hit_banks_its_coins_at_once_so_a_run_left_early_keeps_them()
    {
        var store = new MemoryKeyValueStore();
        // Starting from 100 shows that coins are added to the balance and do not replace it.
        store.SetInt(SettingsKeys.Score, 100);
        using var host = HitRun(store);
        HitMode.Instance!.OnHit();
        HitMode.Instance.OnHit();
        // The store is read before the run has ended in any way, so the coins can only have come
        // in with the hits themselves.
        Assert.Equal(100 + 2 * Earnings.CoinsPerHit, host.Store.GetInt(SettingsKeys.Score));
        Assert.Equal(2 * Earnings.CoinsPerHit, HitMode.Instance.CoinsEarned);
        // This leaves the run with neither a win nor a failure. The balance checked afterwards is
        // the same sum as before, so leaving must neither take the coins back nor pay them twice.
        UiManager.Instance!.OnMainMenuClick();
        host.Step(2);
        Assert.Equal(100 + 2 * Earnings.CoinsPerHit, host.Store.GetInt(SettingsKeys.Score));
        // The run left from the pause screen is on the board, as a run that ended would be.
        Assert.Equal(2 * HitMode.PointsPerHit, host.Store.GetInt(LocalBoard.RunScoreKey(1)));
    }

    [Fact]
    public void A_completed_level_banks_the_battery_it_has_left_once_and_shows_that_as_its_cash()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SettingsKeys.Score, 20);
        using var host = CoreTestKit.Story(3, store);
        host.Ads();
        ObjectiveHandler.Instance!.OkButtonClick(); // the battery runs once the objective is closed
        host.StepSeconds(12f);
        // Read before the win is raised, because this is the figure the win has to bank.
        int left = Earnings.BatteryLeft();
        // The range guards the setup: the battery must have drained a little and yet be far from
        // empty, or a cash stuck at 0 or at 100 could pass the checks below.
        Assert.InRange(left, 60, 95);
        var ui = UiManager.Instance!;
        ui.OnLevelCompleted.Invoke();
        host.StepSeconds(1f);
        ui.OnLevelCompleted.Invoke(); // a second raiser in the same scene banks nothing more
        // Banking on both raises would have left about 20 + 2 x left here instead of 20 + left.
        Assert.Equal(20 + left, host.Store.GetInt(SettingsKeys.Score));
        Assert.Equal(left, ui.LevelCash);

        var result = ui.LevelCompleteScreen!.GetComponent<LevelCompleteHandler>()!;
        Assert.Equal(left, result.tempCash);
        Assert.Equal(": " + Text(20 + left), host.Find("Level Complete Screen " + PanelBindings.CoinsLabel).GetComponent<UiText>()!.Text);
        Assert.Equal(": 0:12", host.Find(PanelBindings.TimeLabel).GetComponent<UiText>()!.Text); // just under 12 s, to the nearest second
        CountToTheEnd(host, result);
        Assert.Equal(Text(left), result.CashText!.Text);
    }

    [Fact]
    public void From_the_last_grab_to_the_complete_screen_the_battery_stands_and_the_cash_and_time_are_the_wins()
    {
        using var host = CoreTestKit.Story(3);
        host.Ads();
        ObjectiveHandler.Instance!.OkButtonClick();
        host.StepSeconds(8f);
        // Levels count from 1 and this list from 0, so level 3 has its record at index 2.
        var record = GamePlayManager.instance!.MyLevelSetting[2];
        // Grabbing the last object wins the level, but the complete screen opens only after
        // GrabCompleteDelay. WinPending marks the time between the two.
        foreach (var item in record.Objects) PlayerManager.instance!.GrabButtonPressed(item);
        var ui = UiManager.Instance!;
        Assert.True(ui.WinPending);
        var bar = TimerScript.Instance!.BatteryImg;
        // The fill and the percent are taken at the moment of the win, to be compared with what
        // stands after the wait.
        float atWin = bar.FillAmount;
        int left = Earnings.BatteryLeft();
        // The battery dying in the wait does not fail a won level.
        ui.FailLevel(FailReasons.Battery);
        // The wait is split around the delay: this step ends 0.1 s before it, when no result
        // screen may be up, and the next one ends 0.1 s after it.
        host.StepSeconds(PlayerManager.GrabCompleteDelay - 0.1f);
        Assert.Equal(atWin, bar.FillAmount);
        Assert.False(ui.LevelFailedScreen!.ActiveSelf);
        host.StepSeconds(0.2f);
        Assert.True(ui.LevelCompleteScreen!.ActiveSelf);
        Assert.Equal(left, ui.LevelCash);
        // The level was played for 8 s before the last grab, and that is the time kept; the wait
        // for the screen is not part of it.
        Assert.InRange(ui.LevelSeconds, 7.9f, 8.2f);
    }

    /// <summary>
    /// Level 10 is the last, so its complete screen has no next level to offer. With three buttons
    /// Restart itself stands in the middle; with two, the point halfway between Main Menu and
    /// Restart does.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void After_the_last_night_the_two_buttons_left_share_the_middle(int level, bool last)
    {
        using var host = CoreTestKit.Story(level);
        host.Ads();
        var ui = UiManager.Instance!;
        ui.OnLevelCompleted.Invoke();
        CountToTheEnd(host, ui.LevelCompleteScreen!.GetComponent<LevelCompleteHandler>()!);
        // CountToTheEnd returns once Restart is full, and Next Level fills after it, so the extra
        // second lets the row of buttons finish.
        host.StepSeconds(1f);
        var menu = Hud.HudTestKit.Rect(host, PanelBindings.CompleteMainMenuButton);
        var restart = Hud.HudTestKit.Rect(host, PanelBindings.CompleteRestartButton);
        // The pattern is false both for a button that is not found and for one that is inactive,
        // so either counts as not offered.
        Assert.Equal(!last, host.TryFind(PanelBindings.NextLevelButton) is { ActiveSelf: true });
        float middle = host.Ui.ScreenWidth / 2f;
        // The last argument is a precision of one decimal place, which absorbs float error in the
        // layout.
        if (last) Assert.Equal(middle, (menu.Center.X + restart.Center.X) / 2f, 1);
        else Assert.Equal(middle, restart.Center.X, 1);
    }

    [Fact]
    public void The_time_and_coins_rows_are_not_drawn_before_the_figures_have_counted_up()
    {
        using var host = CoreTestKit.Story(6);
        host.Ads();
        host.StepSeconds(3f);
        var ui = UiManager.Instance!;
        ui.OnLevelCompleted.Invoke();
        var result = ui.LevelCompleteScreen!.GetComponent<LevelCompleteHandler>()!;
        // Looks at the draw list and not at the objects' active flags, so a row that is active but
        // not drawn counts as hidden. Either the label or its caption is enough to return true.
        bool RowsDrawn()
        {
            foreach (var c in host.Ui.BuildDrawList().AsSpan())
                if (c.Kind == UiDrawKind.Text && c.Source.Owner.Name is "Level Time Label" or "Level Time Row Caption") return true;
            return false;
        }
        host.StepSeconds(1f);
        Assert.False(RowsDrawn(), "The time row shows while the score still counts.");
        // The cash label starts its count from 0, so a text that differs from the target marks the
        // time when the cash is counting. The rows must still be missing then.
        host.StepUntil(() => result.CashText!.Text != Text(result.tempCash), 64 * 5);
        Assert.False(RowsDrawn(), "The time row shows while the cash still counts.");
        CountToTheEnd(host, result);
        host.StepSeconds(1f);
        Assert.True(RowsDrawn());
    }

    /// <summary>
    /// The HUD text is read before the win and compared with the cash plus a percent sign, so the
    /// display and the bank must turn the same fill into the same whole number.
    /// </summary>
    [Theory]
    [InlineData(3.3f)]
    [InlineData(7.9f)]
    [InlineData(12.2f)]
    public void The_cash_a_completed_level_banks_is_the_battery_figure_the_hud_showed(float seconds)
    {
        using var host = CoreTestKit.Story(3);
        host.Ads();
        host.StepSeconds(seconds);
        string shown = host.Find(Game.Hud.BatteryFigureName).GetComponent<UiText>()!.Text;
        var ui = UiManager.Instance!;
        ui.OnLevelCompleted.Invoke();
        Assert.Equal(shown, Text(ui.LevelCash) + "%");
    }

    /// <summary>
    /// The cases fix the rounding. 0.446 gives 44, so fractions are dropped and not rounded to the
    /// nearest; 0.4499998 gives 45, so a float error just under a whole percent does not cost one;
    /// 0.003 gives 1, so a battery that is not empty never reads 0.
    /// </summary>
    [Theory]
    [InlineData(0.443f, 44)]
    [InlineData(0.446f, 44)]
    [InlineData(0.4499998f, 45)]
    [InlineData(0.5f, 50)]
    [InlineData(0.003f, 1)]
    public void At_a_win_the_battery_figure_and_the_cash_banked_are_the_same_whole_percent(float fill, int expected)
    {
        var store = new MemoryKeyValueStore();
        using var host = CoreTestKit.Story(3, store);
        host.Ads();
        host.Step();
        var timer = TimerScript.Instance!;
        var figure = host.Find(Game.Hud.BatteryFigureName).GetComponent<UiText>()!;
        // Writing the bar's fill is enough to set the battery, because the figure on the HUD and
        // the cash are both derived from it.
        timer.BatteryImg.FillAmount = fill;
        host.Step();
        Assert.Equal(Text(expected) + "%", figure.Text);

        var ui = UiManager.Instance!;
        ui.OnLevelCompleted.Invoke();
        host.Step();
        Assert.Equal(Text(expected) + "%", figure.Text);
        Assert.Equal(expected, ui.LevelCash);
        // No coins were seeded, so the balance after the win is the cash itself.
        Assert.Equal(expected, host.Store.GetInt(SettingsKeys.Score));
        var result = ui.LevelCompleteScreen!.GetComponent<LevelCompleteHandler>()!;
        CountToTheEnd(host, result);
        Assert.Equal(Text(expected), result.CashText!.Text);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(2)]
    public void A_failed_story_level_earns_nothing_and_shows_no_cash_nor_the_hit_mode_best(int level)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SettingsKeys.Score, 20);
        using var host = CoreTestKit.Story(level, store);
        host.Ads();
        host.StepSeconds(5f);
        // More than half the battery is left, so the cash of 0 below comes from the failure and
        // not from an empty battery.
        Assert.True(Earnings.BatteryLeft() > 50);
        var ui = UiManager.Instance!;
        ui.FailLevel(FailReasons.Battery);
        var result = ui.LevelFailedScreen!.GetComponent<levelFailedHandler>()!;
        Assert.Equal(0, result.tempCash);
        Assert.Equal(0, result.tempScore); // nothing found yet
        // The row is looked up under the failed screen and must exist there but be switched off;
        // if it were missing, the lookup itself would fail the test.
        Assert.False(ui.LevelFailedScreen.Transform.Find(PanelBindings.BestRow)!.Owner.ActiveSelf);
        Assert.Equal(20, host.Store.GetInt(SettingsKeys.Score));
        Assert.Equal(": 20", host.Find("Level Failed Screen " + PanelBindings.CoinsLabel).GetComponent<UiText>()!.Text);
        CountToTheEnd(host, result);
        Assert.Equal("0", result.CashText!.Text);
    }

    [Fact]
    public void A_failed_story_level_scores_the_objects_found_before_it_was_lost()
    {
        using var host = CoreTestKit.Story(3);
        host.Ads();
        host.Step();
        // One object out of several: the level is not won by this grab, and the score for it is 1
        // x PointsPerObject.
        var first = GamePlayManager.instance!.MyLevelSetting[2].Objects[0];
        PlayerManager.instance!.GrabButtonPressed(first);
        host.Step();
        UiManager.Instance!.FailLevel(FailReasons.Caught);
        var result = UiManager.Instance.LevelFailedScreen!.GetComponent<levelFailedHandler>()!;
        Assert.Equal(PanelBindings.PointsPerObject, result.tempScore);
        Assert.Equal(0, result.tempCash);
    }
    // The notes sit in the statistics blocks, which are hidden until their stage.
    private static string Note(SceneObject? block) =>
        block!.Transform.Find(block.Name + PanelBindings.NoteSuffix)!.Owner.GetComponent<UiText>()!.Text;

    /// <summary>
    /// The "complete" case grabs nothing and still reads "4 found", because a win counts all four
    /// objects of the level. A failure counts only those grabbed, and 3 is the most it can have,
    /// since the fourth grab would win.
    /// </summary>
    [Theory]
    [InlineData("complete", 0, "4 found x 10", PanelBindings.CashOfAWin)]
    [InlineData("failed", 1, "1 found x 10", PanelBindings.CashOfALoss)]
    [InlineData("failed", 3, "3 found x 10", PanelBindings.CashOfALoss)]
    [InlineData("failed", 0, "0 found x 10", PanelBindings.CashOfALoss)]
    public void A_story_result_screen_says_what_its_score_and_cash_count(string how, int grabbed, string scoreNote, string cashNote)
    {
        using var host = CoreTestKit.Story(3);
        host.Ads();
        host.Step();
        var objects = GamePlayManager.instance!.MyLevelSetting[2].Objects;
        for (int i = 0; i < grabbed; i++)
        {
            PlayerManager.instance!.GrabButtonPressed(objects[i]);
            host.Step();
        }
        var ui = UiManager.Instance!;
        if (how == "complete") ui.OnLevelCompleted.Invoke();
        else ui.FailLevel(FailReasons.Caught);
        var screen = how == "complete" ? ui.LevelCompleteScreen! : ui.LevelFailedScreen!;
        // Asking for the base type finds the handler on either screen, so both outcomes share the
        // checks below.
        var result = screen.GetComponent<ResultScreenHandler>()!;
        // The note and the score tell the same story: the count times ten.
        Assert.Equal(int.Parse(scoreNote.Split(' ')[0], CultureInfo.InvariantCulture) * PanelBindings.PointsPerObject, result.tempScore);
        Assert.Equal(scoreNote, Note(result.Score));
        Assert.Equal(cashNote, Note(result.Cash));
        CountToTheEnd(host, result);
        // The note is read again because counting may change the figure only, and by now its block
        // must also be visible.
        Assert.Equal(scoreNote, Note(result.Score));
        Assert.True(result.Score!.ActiveInHierarchy);
    }

    /// <summary>
    /// One hit and four hits cover the singular and the plural wording of the note.
    /// </summary>
    [Theory]
    [InlineData(1, "1 hit x 10")]
    [InlineData(4, "4 hits x 10")]
    public void A_hit_mode_game_over_says_its_score_counts_hits(int hits, string note)
    {
        using var host = HitRun();
        var run = HitMode.Instance!;
        for (int i = 0; i < hits; i++) run.OnHit();
        UiManager.Instance!.FailLevel(FailReasons.Caught);
        var result = UiManager.Instance.LevelFailedScreen!.GetComponent<levelFailedHandler>()!;
        Assert.Equal(hits * HitMode.PointsPerHit, result.tempScore);
        Assert.Equal(note, Note(result.Score));
        Assert.Equal(PanelBindings.CashOfAHit, Note(result.Cash));
        // The line above compares with the constant and would pass whatever its text, so the
        // wording is pinned here as a literal.
        Assert.Equal("5 per hit", PanelBindings.CashOfAHit);
    }
}
