/*
 * Tests the timed sequence of the result screen on a small fixture, without the gameplay scene.
 * Build makes the blocks, labels and buttons, and StartScoreAppearance takes the targets from the
 * label texts and starts the stages: the panel grows, the score block grows and its figure counts,
 * the cash does the same, and the buttons fill one after another. The tests move time on through
 * the host at 64 frames a second and read scales, fills, flags and texts, with Lines giving the
 * order of the log and Watch the order of the figures. A press can skip a count only while the
 * matching touch flag is set.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Xunit;

namespace Dusklight.Tests.Panels;

public sealed class ResultScreenTests
{
    /// <summary>
    /// The fields are filled by the callback in Build, and the two label properties read through
    /// the handler, so none of this can be used before Build has returned.
    /// </summary>
    private sealed class Screen
    {
        public ResultScreenHandler Handler = null!;
        public UiImage MainMenu = null!, Restart = null!, Next = null!;

        public UiText ScoreText => Handler.ScoreText!;
        public UiText CashText => Handler.CashText!;
    }

    /// <summary>A result screen laid out as the scene sets it: blocks and labels at scale 0 and hidden, buttons unfilled.</summary>
    private static Screen Build(TestHost host, string score, string cash, bool failed = false)
    {
        var s = new Screen();
        host.LoadFixture(b =>
        {
            var root = b.Create("Result Screen");
            // Scale 0 and inactive are separate states here. The panel is only collapsed, whereas
            // the blocks and labels are also switched off, which lets the tests tell from
            // ActiveSelf when each stage begins.
            SceneObject Collapsed(string name, SceneObject parent, bool hidden)
            {
                var o = b.Create(name, parent);
                o.Transform.LocalScale = Vector3.Zero;
                if (hidden) o.SetActive(false);
                return o;
            }
            UiImage Button(string name)
            {
                var image = b.Create(name, root).AddComponent<UiImage>();
                image.FillAmount = 0f;
                return image;
            }
            s.Handler = failed ? root.AddComponent<levelFailedHandler>() : root.AddComponent<LevelCompleteHandler>();
            var h = s.Handler;
            s.MainMenu = Button("Main Menu");
            s.Restart = Button("Restart");
            s.Next = Button("Next Level");
            h.MainMenuBtn = s.MainMenu.Owner;
            h.RestartBtn = s.Restart.Owner;
            // The Next Level image is built for both kinds of screen, but only the complete screen
            // is given it. On a failed screen it must therefore stay unfilled.
            if (h is LevelCompleteHandler complete) complete.NextLevelBtn = s.Next.Owner;
            h.StatsPannel = Collapsed("Stats", root, hidden: false);
            h.Score = Collapsed("Score", h.StatsPannel, hidden: true);
            h.ScoreText = Collapsed("Score Text", h.Score, hidden: true).AddComponent<UiText>();
            // This text is the input of the count: the handler parses it when the sequence starts,
            // so it has to be in place before that.
            h.ScoreText.Text = score;
            h.Cash = Collapsed("Cash", h.StatsPannel, hidden: true);
            h.CashText = Collapsed("Cash Text", h.Cash, hidden: true).AddComponent<UiText>();
            h.CashText.Text = cash;
        });
        // One frame lets the new components start before a test begins the sequence.
        host.Step();
        return s;
    }

    /// <summary>
    /// Matched as prefixes because numbers follow some of them. A new log line of the handler needs
    /// an entry here, or the exact lists in the tests will not notice it.
    /// </summary>
    private static readonly string[] Tracked =
    [
        LevelCompleteHandler.EntryText, levelFailedHandler.EntryText, "Temp Coins are ", "Temp Cash are ",
        "Times Loop Begun....... ", "Score Appear", "Touch 1", "Touch 2", "Buttons Appeared ",
    ];

    /// <summary>The screen's own log lines, in order.</summary>
    private static List<string> Lines(TestHost host) =>
        host.Messages.Where(m => Tracked.Any(t => m.StartsWith(t, StringComparison.Ordinal))).ToList();

    /// <summary>Steps frame by frame and records every new text each label shows, in order.</summary>
    private static List<string>[] Watch(TestHost host, float seconds, params UiText[] labels)
    {
        var seen = labels.Select(_ => new List<string>()).ToArray();
        // The text at the start is the baseline and is not recorded. A label built with "3" that
        // drops to "0" and counts up gives 0, 1, 2, 3.
        var last = labels.Select(l => l.Text).ToArray();
        // At 64 frames a second, 3 s make 192 frames; a part of a frame is dropped.
        int frames = (int)(seconds * 64);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            for (int k = 0; k < labels.Length; k++)
            {
                // Texts are compared once a frame, so two counts that fall within one frame leave
                // a single entry.
                if (labels[k].Text == last[k]) continue;
                last[k] = labels[k].Text;
                seen[k].Add(last[k]);
            }
        }
        return seen;
    }

    [Fact]
    public void A_counting_figure_pulses_each_step_but_never_shrinks_past_reading()
    {
        using var host = new TestHost();
        var s = Build(host, "40", "0");
        s.Handler.StartScoreAppearance();
        host.StepUntil(() => s.Handler.isTouchActivate, 64 * 2);
        // The extreme starting values make the first measured scale replace both.
        float smallest = float.MaxValue, largest = 0f;
        // 64 frames are one second, or about 20 steps of 0.05 s. The target of 40 takes twice
        // that, so the figure is still counting during the whole measurement.
        for (int i = 0; i < 64; i++)
        {
            host.Step();
            float scale = s.ScoreText.Transform.LocalScale.X;
            smallest = MathF.Min(smallest, scale);
            largest = MathF.Max(largest, scale);
        }
        // The small tolerance allows for float error in the scale at the bottom of the pulse.
        Assert.True(smallest >= ResultScreenHandler.PulseFrom - 1e-3f, $"the figure shrank to {smallest}");
        Assert.True(largest > smallest + 0.1f, "the figure did not pulse");
    }

    [Fact]
    public void Score_3_and_cash_2_count_up_one_by_one_and_then_the_buttons_fill_in_order()
    {
        using var host = new TestHost();
        var s = Build(host, "3", "2");
        s.Handler.StartScoreAppearance();
        // The growing and counting take 0.3 + 0.3 + 3 x 0.05 s for the score and 0.3 + 2 x 0.05 s
        // for the cash, 1.15 s in all; the rest of the 3 s is for the buttons.
        var seen = Watch(host, 3f, s.ScoreText, s.CashText);
        // Each label shows 0 as it grows in, never its final figure ahead of the count.
        Assert.Equal(["0", "1", "2", "3"], seen[0]);
        Assert.Equal(["0", "1", "2"], seen[1]);

        // "Times Loop Begun" is written when a count has finished, with its number of steps, so
        // the score's 3 comes before the cash's 2. The targets are logged at the start, ahead of
        // both.
        Assert.Equal(
        [
            "LEVEL COMPLETE SCRIPT ENTRY ", "Temp Coins are 3", "Temp Cash are 2",
            "Times Loop Begun....... 3", "Score Appear",
            "Times Loop Begun....... 2", "Score Appear",
            "Buttons Appeared ",
        ], Lines(host));
        Assert.Equal(1f, s.MainMenu.FillAmount);
        Assert.Equal(1f, s.Restart.FillAmount);
        Assert.Equal(1f, s.Next.FillAmount);
        Assert.Equal(Vector3.One, s.Handler.StatsPannel!.Transform.LocalScale);
        Assert.Equal(Vector3.One, s.Handler.Score!.Transform.LocalScale);
        Assert.Equal(Vector3.One, s.CashText.Transform.LocalScale);
        Assert.Equal(0, s.Handler.TempVal);
        // With no press, both skip flags are still set when the sequence is over.
        Assert.True(s.Handler.isTouchActivate && s.Handler.isSecondTouchActive);
    }

    [Fact]
    public void The_stages_keep_their_times_panel_score_block_and_count_then_cash()
    {
        using var host = new TestHost();
        var s = Build(host, "4", "0");
        var h = s.Handler;
        h.StartScoreAppearance();
        // The panel has reached full size at 0.25 s, but the score block waits for the stage to
        // end at 0.3 s. It is therefore off here and on at 0.35 s.
        host.StepSeconds(0.25f);
        Assert.Equal(Vector3.One, h.StatsPannel!.Transform.LocalScale);
        Assert.False(h.Score!.ActiveSelf);
        host.StepSeconds(0.1f);
        Assert.True(h.Score.ActiveSelf);
        // 0.3 s of growing, then 4 x 0.05 s of counting: the cash block starts about 0.8 s in.
        host.StepSeconds(0.4f);
        Assert.False(h.Cash!.ActiveSelf);
        // This ends 0.9 s in, past the 0.8 s at which the cash block starts; the check before it
        // was made at 0.75 s.
        host.StepSeconds(0.15f);
        Assert.True(h.Cash.ActiveSelf);
        Assert.Equal("4", s.ScoreText.Text);
    }

    [Fact]
    public void A_score_of_0_counts_one_step_and_shows_0_then_the_cash_stage_starts()
    {
        using var host = new TestHost();
        var s = Build(host, "0", "1");
        s.Handler.StartScoreAppearance();
        // Growing takes 0.6 s and a target of 0 still uses one step of 0.05 s, so the cash stage
        // starts at about 0.65 s. It must be off at this point and on 0.1 s later.
        host.StepSeconds(0.65f);
        Assert.True(s.ScoreText.Owner.ActiveSelf);
        Assert.False(s.Handler.Cash!.ActiveSelf);
        host.StepSeconds(0.1f);
        Assert.Equal("0", s.ScoreText.Text);
        Assert.True(s.Handler.Cash.ActiveSelf);
        Assert.Equal(["LEVEL COMPLETE SCRIPT ENTRY ", "Temp Coins are 0", "Temp Cash are 1", "Times Loop Begun....... 0", "Score Appear"], Lines(host));
    }

    [Fact]
    public void A_touch_held_from_the_start_jumps_to_the_final_numbers_and_fills_the_buttons()
    {
        using var host = new TestHost();
        var s = Build(host, "40", "30");
        host.Input.HoldMouse(MouseButton.Left);
        host.Step();
        s.Handler.StartScoreAppearance();
        // Nothing to cut short before the score count-up starts.
        host.StepSeconds(0.6f);
        Assert.Equal(0, host.CountLog("Touch 1"));
        host.StepSeconds(2f);
        Assert.Equal("40", s.ScoreText.Text);
        Assert.Equal("30", s.CashText.Text);
        host.Input.ReleaseMouse(MouseButton.Left);
        host.StepSeconds(1f);

        Assert.Equal("40", s.ScoreText.Text);
        Assert.Equal("30", s.CashText.Text);
        Assert.Equal(1f, s.MainMenu.FillAmount);
        Assert.Equal(1f, s.Restart.FillAmount);
        Assert.Equal(1f, s.Next.FillAmount);
        Assert.Equal(1, host.CountLog("Touch 1"));
        // The first skip disarms itself and is logged once. The second stays armed, so it is
        // logged again for as long as the button is held.
        Assert.True(host.CountLog("Touch 2") > 1);
        // Neither count-up ran to its end.
        Assert.DoesNotContain(host.Messages, m => m.StartsWith("Times Loop Begun", StringComparison.Ordinal));
        var lines = Lines(host);
        // The same press runs straight on from the score skip to the cash skip, with no line
        // between them.
        Assert.Equal("Touch 2", lines[lines.IndexOf("Touch 1") + 1]);
    }

    [Fact]
    public void A_tap_during_the_score_count_skips_both_and_the_cash_still_counts_up_afterwards()
    {
        using var host = new TestHost();
        var s = Build(host, "20", "3");
        s.Handler.StartScoreAppearance();
        // The count starts at 0.6 s, so 0.2 s of it have passed: about 4 of the 20 steps.
        host.StepSeconds(0.8f);
        Assert.NotEqual("20", s.ScoreText.Text);
        host.Input.HoldMouse(MouseButton.Left);
        host.Step();
        host.Input.ReleaseMouse(MouseButton.Left);
        Assert.Equal("20", s.ScoreText.Text);
        Assert.Equal("3", s.CashText.Text);
        // The first three lines are the entry and the two targets, written before the tap.
        Assert.Equal(["Touch 1", "Touch 2"], Lines(host).Skip(3));
        host.Step();
        // The skip starts the buttons at once, so they are filling while the cash block has yet to
        // grow in.
        Assert.True(s.MainMenu.FillAmount > 0f);
        // The cash block grows in and its count-up runs after all, from 0.
        var cash = Watch(host, 1f, s.CashText)[0];
        Assert.Equal(["0", "1", "2", "3"], cash);
        Assert.Contains("Times Loop Begun....... 3", host.Messages);
        // The tap has used up the score skip, while the cash skip is armed at the end just as it
        // is without a tap.
        Assert.False(s.Handler.isTouchActivate);
        Assert.True(s.Handler.isSecondTouchActive);
    }

    [Fact]
    public void With_time_stopped_the_sequence_stands_still()
    {
        using var host = new TestHost();
        var s = Build(host, "3", "2");
        host.Time.TimeScale = 0f;
        s.Handler.StartScoreAppearance();
        host.StepSeconds(5f);
        Assert.Equal(Vector3.Zero, s.Handler.StatsPannel!.Transform.LocalScale);
        Assert.False(s.Handler.Score!.ActiveSelf);
        Assert.Equal(0f, s.MainMenu.FillAmount);
        // The entry line and the two targets are written by the call itself, before the first
        // timed stage, so they appear even when time stands still.
        Assert.Equal(3, Lines(host).Count);
        host.Time.TimeScale = 1f;
        host.StepSeconds(3f);
        Assert.Equal(1f, s.Next.FillAmount);
    }

    [Fact]
    public void The_failed_screen_fills_main_menu_then_restart_and_logs_nothing_after()
    {
        using var host = new TestHost();
        var s = Build(host, "1", "1", failed: true);
        s.Handler.StartScoreAppearance();
        // Score: 0.3 + 0.3 + 0.05; cash: 0.3 + 0.05.
        host.StepUntil(() => s.MainMenu.FillAmount > 0f, 200);
        // -1 means not seen yet. The condition keeps the value from the first frame in which Main
        // Menu is full, and 0 there proves that Restart does not start until Main Menu has ended.
        float restartWhenMainMenuFull = -1f;
        host.StepUntil(() =>
        {
            if (s.MainMenu.FillAmount >= 1f && restartWhenMainMenuFull < 0f) restartWhenMainMenuFull = s.Restart.FillAmount;
            return s.Restart.FillAmount >= 1f;
        }, 64);
        Assert.Equal(0f, restartWhenMainMenuFull);
        host.StepSeconds(1f);
        Assert.Equal(0f, s.Next.FillAmount);
        // Unlike the complete screen, this one writes no "Buttons Appeared" line after its last
        // button.
        Assert.Equal(
        [
            "LEVEL Failed SCRIPT ENTRY ", "Temp Coins are 1", "Temp Cash are 1",
            "Times Loop Begun....... 1", "Score Appear", "Times Loop Begun....... 1", "Score Appear",
        ], Lines(host));
    }

    [Fact]
    public void Without_a_next_level_button_the_complete_screen_ends_with_restart_and_still_logs()
    {
        using var host = new TestHost();
        var s = Build(host, "1", "1");
        // The button is still assigned to the handler and only inactive, so the handler has to
        // check its state and end the chain at Restart.
        s.Next.Owner.SetActive(false);
        s.Handler.StartScoreAppearance();
        host.StepSeconds(2.5f);
        Assert.Equal(1f, s.Restart.FillAmount);
        Assert.Equal(0f, s.Next.FillAmount);
        Assert.Equal(1, host.CountLog("Buttons Appeared "));
    }

    [Fact]
    public void Many_steps_ending_within_one_long_frame_each_count_once()
    {
        using var host = new TestHost();
        var s = Build(host, "6", "0");
        s.Handler.StartScoreAppearance();
        // The label turns active as the count starts, so the long frame is spent on counting: 6 x
        // 0.05 s = 0.3 s fits into a third of a second. Counting one step per frame would show "1"
        // here.
        host.StepUntil(() => s.ScoreText.Owner.ActiveSelf, 100);
        // One frame as long as the engine allows (a third of a second): six steps end in it.
        host.Step(1, 0.5f);
        Assert.Equal("6", s.ScoreText.Text);
        Assert.Contains("Times Loop Begun....... 6", host.Messages);
        Assert.True(s.Handler.Cash!.ActiveSelf);
    }

    /// <summary>
    /// The cases include letters, a negative number, a fraction and a number beyond the range of
    /// int. Each gives a target of 0, and the sequence still runs to its last button.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-4")]
    [InlineData("")]
    [InlineData("2.5")]
    [InlineData("99999999999")]
    public void A_label_without_a_whole_number_of_at_least_0_counts_up_to_0_with_a_warning(string text)
    {
        using var host = new TestHost();
        var s = Build(host, text, "1");
        s.Handler.StartScoreAppearance();
        host.StepSeconds(2f);
        Assert.Equal("0", s.ScoreText.Text);
        Assert.Equal("1", s.CashText.Text);
        Assert.Contains("Temp Coins are 0", host.Messages);
        Assert.Contains(host.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("score label", StringComparison.Ordinal));
        Assert.Equal(1f, s.Next.FillAmount);
    }

    [Fact]
    public void Reset_collapses_the_blocks_and_disarms_the_skips_but_keeps_the_fills()
    {
        using var host = new TestHost();
        var s = Build(host, "1", "1");
        var h = s.Handler;
        h.StartScoreAppearance();
        host.StepSeconds(2.5f);
        // An arbitrary value that shows whether the reset touches TempVal; it must still be 7
        // afterwards.
        h.TempVal = 7;
        h.ResetPositions();
        host.Step();
        foreach (var o in new[] { h.Score!, h.Cash!, h.ScoreText!.Owner, h.CashText!.Owner, h.StatsPannel! })
            Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        Assert.False(h.isTouchActivate);
        Assert.False(h.isSecondTouchActive);
        Assert.Equal(0, h.tempScore);
        Assert.Equal(0, h.tempCash);
        Assert.Equal(7, h.TempVal);
        Assert.Equal(1f, s.MainMenu.FillAmount);
        // Collapsing only sets the scales to 0. The score block that the sequence switched on
        // stays active.
        Assert.True(h.Score!.ActiveSelf);
    }
}
