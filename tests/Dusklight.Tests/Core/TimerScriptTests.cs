/*
 * Follows the battery timer from full to empty on the stepped engine, 64 frames to a second. Make
 * builds a battery with its bar inside the host's UI fixture, and Battery.Run steps it while
 * noting each tick and, through a listener on OnLevelFailed, each failure. Both are stamped with
 * the same engine clock, which lets the tests check that the failure comes exactly one second
 * after the last tick. The other cases cover stopped time, a recalculated step, start times at or
 * below zero, rounding, and levels that end by other means.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Core;

public class TimerScriptTests
{
    private static readonly UiColor Green = new(90, 220, 90);

    private sealed class Battery(TestHost host, UiManager ui, TimerScript timer, UiImage bar)
    {
        public TestHost Host { get; } = host;
        public UiManager Ui { get; } = ui;
        public TimerScript Timer { get; } = timer;
        public UiImage Bar { get; } = bar;
        public List<(float TimeLeft, float Fill, UiColor Color, double At)> Ticks { get; } = [];
        public List<double> Failures { get; } = [];

        /// <summary>Steps frame by frame, noting each tick (a change of timeLeft) and each failure.</summary>
        public void Run(float seconds)
        {
            // The cast drops part frames: 1.1 s is 70.4 and runs 70 frames.
            int frames = (int)(seconds * 64);
            for (int i = 0; i < frames; i++)
            {
                // A tick is recognised by timeLeft differing after the step, so a frame adds at
                // most one entry. Frames stepped directly on the host are not recorded.
                float before = Timer.timeLeft;
                Host.Step();
                if (Timer.timeLeft != before) Ticks.Add((Timer.timeLeft, Bar.FillAmount, Bar.Color, Host.Engine.Time.TimeExact));
            }
        }
    }

    private static Battery Make(TestHost host, float timeLeft)
    {
        TimerScript? timer = null;
        UiImage? bar = null;
        var ui = host.UiFixture(b =>
        {
            var o = b.Create("Battery");
            bar = o.AddComponent<UiImage>();
            bar.Color = Green;
            timer = o.AddComponent<TimerScript>();
            timer.BatteryImg = bar;
            // Set inside the fixture, so the timer finds its start time there when it works out
            // the share per second.
            timer.timeLeft = timeLeft;
        });
        var battery = new Battery(host, ui, timer!, bar!);
        // Added before any frame is stepped, so no failure can be missed.
        ui.OnLevelFailed.AddListener(() => battery.Failures.Add(host.Engine.Time.TimeExact));
        return battery;
    }

    [Fact]
    public void Ten_seconds_turn_yellow_after_the_third_tick_red_after_the_sixth_and_fail_once_a_second_after_the_tenth()
    {
        using var host = CoreTestKit.Host();
        var b = Make(host, 10f);
        b.Run(20f);

        Assert.Equal(10, b.Ticks.Count);
        // The list counts from zero: Ticks[1] is the second tick, at about 0.8 and still green.
        // The third takes the bar to 0.7 or below, where yellow begins.
        Assert.Equal(Green, b.Ticks[1].Color);
        Assert.Equal(TimerScript.Yellow, b.Ticks[2].Color);
        Assert.True(b.Ticks[2].Fill <= 0.7f);
        Assert.Equal(TimerScript.Yellow, b.Ticks[4].Color);
        // Six single-precision subtractions of 0.1 from 1 give this value and not 0.4; being below
        // 0.4, it already shows red.
        Assert.Equal(0.39999992f, b.Ticks[5].Fill);
        Assert.Equal(TimerScript.Red, b.Ticks[5].Color);
        Assert.Equal(0f, b.Ticks[9].Fill);
        Assert.Equal(0f, b.Ticks[9].TimeLeft);
        Assert.Single(b.Failures);
        Assert.Equal(b.Ticks[9].At + 1.0, b.Failures[0], 6);
        Assert.True(b.Host.Find("Level Failed Screen").ActiveSelf);
    }

    [Fact]
    public void The_first_share_comes_off_in_the_first_frame()
    {
        using var host = CoreTestKit.Host();
        var b = Make(host, 10f);
        host.Step();
        Assert.Equal(9f, b.Timer.timeLeft);
        Assert.Equal(0.9f, b.Bar.FillAmount);
        // One second's share of the bar: 1 / 10 for a start time of ten.
        Assert.Equal(0.1f, b.Timer.decrementImgVal);
    }

    [Fact]
    public void While_time_stands_still_the_bar_does_not_drain_and_then_goes_on_where_it_stood()
    {
        using var host = CoreTestKit.Host();
        var b = Make(host, 10f);
        // 160 frames hold the ticks of frames 1, 65 and 129, so the pause begins about halfway
        // between two ticks.
        b.Run(2.5f);
        float fill = b.Bar.FillAmount;
        float left = b.Timer.timeLeft;
        host.Engine.Time.TimeScale = 0f;
        b.Run(30f);
        Assert.Equal(fill, b.Bar.FillAmount);
        Assert.Equal(left, b.Timer.timeLeft);
        host.Engine.Time.TimeScale = 1f;
        // 70 frames are enough for the rest of the interrupted second but not for a second tick
        // after it.
        b.Run(1.1f);
        Assert.Equal(left - 1f, b.Timer.timeLeft);
    }

    [Fact]
    public void A_sprint_release_after_the_fifth_tick_keeps_the_bar_in_step_with_the_time_left()
    {
        using var host = CoreTestKit.Host();
        var b = Make(host, 10f);
        host.StepUntil(() => b.Timer.timeLeft == 5f);
        // The framework's sprint release: the step is worked out again from the bar and the time left.
        b.Bar.FillAmount = 0.5f;
        // Share = fill / time left = 0.5 / 5 = 0.1, the same as before, so the bar still empties
        // together with the time.
        TimerScript.Instance!.RestepFromTimeLeft();
        Assert.Equal(0.1f, b.Timer.decrementImgVal, 6);
        // 224 frames bring three more ticks: 2 seconds left and a fill of 0.5 - 0.3 = 0.2.
        b.Run(3.5f);
        Assert.Equal(0.2f, b.Bar.FillAmount, 4);
        Assert.Empty(b.Failures);
        b.Run(10f);
        Assert.Equal(0f, b.Timer.timeLeft);
        Assert.True(b.Bar.FillAmount <= 1e-5f);
        Assert.Single(b.Failures);
        Assert.Equal(b.Ticks[^1].At + 1.0, b.Failures[0], 6);
    }

    [Theory]
    [InlineData(1, GameManager.StoryMode)]
    [InlineData(10, GameManager.StoryMode)]
    public void The_battery_is_the_scenes_value_for_the_level_and_the_records_time_is_not_read(int level, int mode)
    {
        using var host = CoreTestKit.Host(level, mode);
        host.Ads();
        host.LoadScene(GameBuildList.Gameplay);
        var record = GamePlayManager.instance!.MyLevelSetting[level - 1];
        // A decoy value: if the timer read the record, its time left would follow this 3 and not
        // the level's own battery.
        record.LevelTime = 3f;
        host.Step(2);
        float battery = LevelContent.BatteryFor(level);
        // The first share comes off in the first frame, so up to one second may already be
        // missing.
        Assert.InRange(TimerScript.Instance!.timeLeft, battery - 1f, battery);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_start_time_of_zero_or_less_runs_no_tick_and_never_fails(float start)
    {
        using var host = CoreTestKit.Host();
        var b = Make(host, start);
        b.Run(5f);
        // No tick also means no failure: an empty start does not count as time running out, and
        // the bar stays full.
        Assert.Empty(b.Ticks);
        Assert.Empty(b.Failures);
        Assert.Equal(1f, b.Bar.FillAmount);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(120f)]
    [InlineData(7f)]
    public void When_time_runs_out_the_level_fails_once_even_if_rounding_leaves_a_hair_of_charge(float start)
    {
        using var host = CoreTestKit.Host();
        var b = Make(host, start);
        b.Run(start + 10f);
        Assert.Equal((int)start, b.Ticks.Count);
        // Whole seconds subtract exactly in single precision, so the time reaches a true zero even
        // where the bar keeps a tiny remainder. That makes timeLeft the dependable sign that time
        // is up.
        Assert.Equal(0f, b.Timer.timeLeft);
        Assert.Single(b.Failures);
        Assert.Equal(b.Ticks[^1].At + 1.0, b.Failures[0], 6);
    }

    [Fact]
    public void Sixty_seconds_really_leave_a_remainder_in_single_precision()
    {
        // The case the time-up rule exists for: the bar alone would never read empty.
        float fill = 1f, step = 1f / 60f;
        // Repeats the bar's own arithmetic, one clamped share per second.
        for (int i = 0; i < 60; i++) fill = Math.Clamp(fill - step, 0f, 1f);
        Assert.True(fill > 0f);
    }

    [Fact]
    public void A_completed_level_starts_no_new_tick_and_the_waiting_tick_does_not_fail_it()
    {
        using var host = CoreTestKit.Host();
        var b = Make(host, 2f);
        // The first frame takes the time from 2 to 1, and the timer is then waiting for its next
        // tick when the level ends.
        host.Step(3);
        Assert.Equal(1f, b.Timer.timeLeft);
        b.Ui.OnLevelCompleted.Invoke();
        Assert.True(b.Timer.LevelCompleteOrFailed);
        b.Run(5f);
        Assert.Equal(1f, b.Timer.timeLeft);
        Assert.Empty(b.Failures);
        Assert.True(host.Find("Level Complete Screen").ActiveSelf);
        Assert.Null(host.TryFind("Level Failed Screen"));
    }

    [Fact]
    public void A_level_failed_elsewhere_stops_the_battery_so_it_is_not_failed_twice()
    {
        using var host = CoreTestKit.Host();
        var b = Make(host, 2f);
        host.Step(3);
        b.Ui.OnLevelFailed.Invoke();
        b.Run(5f);
        // The one entry is the failure raised by hand above; the timer adds none of its own.
        Assert.Single(b.Failures);
    }

    [Fact]
    public void Newest_timer_is_the_instance()
    {
        using var host = CoreTestKit.Host();
        var b = Make(host, 5f);
        var second = host.Engine.CreateObject("Second Battery").AddComponent<TimerScript>();
        // The newcomer takes over as soon as it is added, before any step, the opposite of
        // ObjectiveHandler, which keeps its first instance.
        Assert.Same(second, TimerScript.Instance);
        Assert.NotSame(b.Timer, TimerScript.Instance);
    }
}
