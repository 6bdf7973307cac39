using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Core;

/// <summary>Reading the opening objective costs no battery; walking off early starts the battery at once.</summary>
public class ObjectiveBatteryHoldTests
{
    private const float Frame = 1f / 64f;

    private static (TestHost Host, TimerScript Battery, ObjectiveHandler Objective) LevelStart(int level)
    {
        var host = CoreTestKit.Host(level, GameManager.StoryMode);
        host.Ads();
        host.LoadScene(GameBuildList.Gameplay);
        host.Step();
        return (host, TimerScript.Instance!, ObjectiveHandler.Instance!);
    }

    private static bool Full(TimerScript battery, float startTime) =>
        battery.BatteryImg.FillAmount == 1f && battery.timeLeft == startTime;

    // Letting go takes effect within a few frames: the battery's first share goes then.
    private const int ReleaseFrames = 3;

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(10)]
    public void The_battery_stands_still_while_the_objective_types_and_for_the_reading_time_after(int level)
    {
        var (host, battery, objective) = LevelStart(level);
        using var _ = host;
        float startTime = battery.timeLeft;
        Assert.True(objective.story.Length > 20);

        // A letter each 0.125 s: the whole text takes its length in eighths of a second.
        double typingFrom = host.Time.TimeExact;
        host.StepUntil(() => objective._text.Text == objective.story, 64 * 30);
        Assert.InRange(host.Time.TimeExact - typingFrom, (objective.story.Length - 2) * Typewriter.LetterPause, objective.story.Length * Typewriter.LetterPause);
        Assert.True(Full(battery, startTime), $"the battery fell to {battery.BatteryImg.FillAmount} while the objective typed");

        // The boundary: still held a couple of frames before the two seconds are up, running just after.
        host.StepSeconds(ObjectiveBatteryHold.AfterTypingSeconds - 2 * Frame);
        Assert.True(Full(battery, startTime));
        Assert.True(battery.Held);
        host.StepSeconds((2 + ReleaseFrames) * Frame);
        Assert.False(battery.Held);
        Assert.Equal(startTime - 1f, battery.timeLeft);
        Assert.True(battery.BatteryImg.FillAmount < 1f);

        // From then on it runs a share a second, the objective left open or not.
        host.StepSeconds(3f);
        Assert.InRange(startTime - battery.timeLeft, 3f, 4f);
    }

    [Fact]
    public void While_something_else_holds_the_battery_too_the_reading_time_waits_for_it()
    {
        // The first level's fly-over holds the battery and folds the strip away while it types.
        var (host, battery, objective) = LevelStart(2);
        using var _ = host;
        var flyOver = new object();
        battery.Hold(flyOver);
        host.StepUntil(() => objective._text.Text == objective.story, 64 * 30);
        host.StepSeconds(ObjectiveBatteryHold.AfterTypingSeconds + 1f);
        battery.Release(flyOver);
        // Now the strip can be read: the reading time starts here.
        host.StepSeconds(ObjectiveBatteryHold.AfterTypingSeconds - 0.5f);
        Assert.True(battery.Held, "the reading time ran out behind the fly-over");
        host.StepSeconds(1f);
        Assert.False(battery.Held);
    }

    [Fact]
    public void Walking_off_while_it_types_starts_the_battery_at_once()
    {
        var (host, battery, objective) = LevelStart(3);
        using var _ = host;
        float startTime = battery.timeLeft;
        host.StepSeconds(2f);
        Assert.True(objective._text.Text.Length < objective.story.Length);
        Assert.True(Full(battery, startTime));

        host.Input.Hold(Key.W);
        host.Step(ReleaseFrames);
        Assert.False(battery.Held);
        Assert.Equal(startTime - 1f, battery.timeLeft);
        host.Input.Release(Key.W);
        host.StepSeconds(2f);
        Assert.InRange(startTime - battery.timeLeft, 2f, 3f);
        // The objective types on; letting go of the key holds nothing again.
        Assert.True(objective.Owner.ActiveSelf);
    }

    [Fact]
    public void Closing_the_panel_starts_the_battery_at_once()
    {
        var (host, battery, objective) = LevelStart(4);
        using var _ = host;
        float startTime = battery.timeLeft;
        host.StepSeconds(1f);
        Assert.True(Full(battery, startTime));
        objective.OkButtonClick();
        host.Step(ReleaseFrames);
        Assert.Equal(startTime - 1f, battery.timeLeft);

        // Shown again later (Tab), the objective does not hold the battery.
        objective.ShowAgain();
        host.StepSeconds(2f);
        Assert.InRange(startTime - battery.timeLeft, 2f, 3f);
    }

    [Fact]
    public void A_skip_ends_the_typing_so_the_battery_runs_after_the_reading_time()
    {
        var (host, battery, objective) = LevelStart(5);
        using var _ = host;
        float startTime = battery.timeLeft;
        host.StepSeconds(1f);
        host.Input.Click(new Vector2(5f, 5f));
        host.Step(2);
        Assert.Equal(objective.story, objective._text.Text);
        host.StepSeconds(ObjectiveBatteryHold.AfterTypingSeconds - 4 * Frame);
        Assert.True(Full(battery, startTime));
        host.StepSeconds((4 + ReleaseFrames) * Frame);
        Assert.Equal(startTime - 1f, battery.timeLeft);
    }

    [Fact]
    public void Turning_the_view_with_the_mouse_starts_the_battery_but_the_capture_jump_does_not()
    {
        var (host, battery, _) = LevelStart(2);
        using var _h = host;
        float startTime = battery.timeLeft;
        var display = host.Engine.Display();
        display.Interactive = true; // after the start, so no brightness check comes up
        // The objective panel leaves the mouse to the view: the first captured frame's jump is no look.
        host.Input.Look(new Vector2(40f, 0f));
        host.Step();
        Assert.True(display.CursorLocked);
        host.Step();
        Assert.True(Full(battery, startTime));

        host.Input.Look(new Vector2(12f, 0f));
        host.Step(ReleaseFrames);
        Assert.Equal(startTime - 1f, battery.timeLeft);
    }
}
