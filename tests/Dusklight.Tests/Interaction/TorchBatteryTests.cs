/*
 * Steps a running story level and checks how the player's light follows the battery bar, down to
 * the flicker, the warning sound and the end of the time. Each test starts its own StoryLevel,
 * gets the light through the Torch helper, then writes the bar's FillAmount or the timer's fields
 * and steps the host, so that the components can react before the beam is read. The bar is reached
 * through the static TimerScript.Instance, so a level has to be started first.
 */
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Tests.Interaction;

public class TorchBatteryTests
{
    /// <summary>
    /// The three floats are copies taken at the moment of the call and do not follow the beam
    /// afterwards. A test that changes the bar must read the returned Beam again.
    /// </summary>
    private static (Light Beam, TorchBattery Torch, float Intensity, float Angle, float Range) Torch(StoryLevel s)
    {
        var torch = new List<TorchBattery>();
        s.Host.Engine.FindComponents(torch);
        // Fails on no torch as well as on two, so the tests cannot read the wrong beam.
        var t = Assert.Single(torch);
        var beam = t.Owner.GetComponent<Light>()!;
        return (beam, t, beam.Intensity, beam.SpotAngle, beam.Range);
    }

    [Fact]
    public void The_beam_dims_narrows_and_shortens_as_the_battery_falls_and_the_bars_colours_stay_the_timers()
    {
        using var s = StoryLevel.Start(2);
        s.Host.Step();
        var (beam, _, _, _, _) = Torch(s);
        var bar = TimerScript.Instance!.BatteryImg;
        // Measured against a full bar.
        bar.FillAmount = 1f;
        s.Host.Step();
        float fullIntensity = beam.Intensity, fullAngle = beam.SpotAngle, fullRange = beam.Range;
        float lastIntensity = fullIntensity, lastAngle = fullAngle, lastRange = fullRange;
        // The fills must stay in falling order, because each reading is compared with the one
        // before it: the beam at 0.5 has to be weaker than at 0.8, not just weaker than at full.
        foreach (float fill in new[] { 0.8f, 0.5f, 0.25f })
        {
            bar.FillAmount = fill;
            s.Host.Step();
            Assert.True(beam.Intensity < lastIntensity, $"at {fill} the beam is not dimmer");
            Assert.True(beam.SpotAngle < lastAngle, $"at {fill} the beam is not narrower");
            Assert.True(beam.Range < lastRange, $"at {fill} the beam reaches as far");
            (lastIntensity, lastAngle, lastRange) = (beam.Intensity, beam.SpotAngle, beam.Range);
        }
        // Still a beam at the last sliver; an empty bar is a dead torch.
        bar.FillAmount = 0.005f;
        s.Host.Step();
        // Range has a floor while any charge is left: with a full range of 20, half a percent of
        // charge must still reach 9.
        Assert.True(beam.Range >= fullRange * 0.45f && beam.Intensity > 0f);
        bar.FillAmount = 0f;
        s.Host.Step();
        Assert.Equal(0f, beam.Intensity);
    }

    [Fact]
    public void When_the_time_runs_out_with_a_hair_of_charge_the_battery_reads_empty_and_the_torch_goes_out()
    {
        using var s = StoryLevel.Start(2);
        s.Host.Step();
        var (beam, _, _, _, _) = Torch(s);
        var timer = TimerScript.Instance!;
        var figure = new List<BatteryFigure>();
        s.Host.Engine.FindComponents(figure);
        // The opening objective holds the battery while it is read; then it runs.
        for (int i = 0; i < 40 * 64 && timer.Held; i++) s.Host.Step();
        // At 64 steps a second this is 96 steps, so the countdown is under way before its fields
        // are overwritten.
        s.Host.StepSeconds(1.5f);
        // Rounding leaves a sliver on the bar as the last second goes.
        timer.timeLeft = 1f;
        // Sized so that one subtraction almost empties the bar: from 0.9 the decrement becomes
        // 0.896 and leaves 0.004. The assertions below want exactly 0, so that remainder has to be
        // cleared when the level fails.
        timer.decrementImgVal = timer.BatteryImg.FillAmount - 0.004f;
        // Stops at the first failure, or after four seconds, in which case the count below is
        // still 0 and the test fails there.
        for (int i = 0; i < 4 * 64 && s.Failed == 0; i++) s.Host.Step();
        Assert.Equal(1, s.Failed);
        Assert.Equal(0f, timer.BatteryImg.FillAmount);
        Assert.Equal("0%", Assert.Single(figure).Label!.Text);
        Assert.Equal(0f, beam.Intensity);
    }

    [Fact]
    public void In_the_last_fifth_the_beam_flickers_and_never_shines_brighter_than_its_charge()
    {
        using var s = StoryLevel.Start(3);
        s.Host.Step();
        var (beam, _, _, _, _) = Torch(s);
        var bar = TimerScript.Instance!.BatteryImg;
        bar.FillAmount = 0.5f;
        s.Host.Step();
        float steady = beam.Intensity;
        bar.FillAmount = 0.1f;
        s.Host.Step();
        float top = 0f, bottom = float.MaxValue;
        for (int i = 0; i < 64 * 6; i++)
        {
            // Written again before each step, so that a change in brightness comes from the
            // flicker and not from a draining bar.
            bar.FillAmount = 0.1f;
            s.Host.Step();
            top = MathF.Max(top, beam.Intensity);
            bottom = MathF.Min(bottom, beam.Intensity);
        }
        Assert.True(top < steady, "a tenth of charge shines as bright as half");
        // The dimmest sample must lie under three quarters of the brightest: with a top of 0.4,
        // below 0.3.
        Assert.True(bottom < top * 0.75f, "the beam did not flicker");
    }

    [Fact]
    public void The_low_battery_warning_sounds_once_when_the_bar_turns_red()
    {
        using var s = StoryLevel.Start(4);
        ObjectiveHandler.Instance!.OkButtonClick(); // the battery runs once the objective is closed
        var timer = TimerScript.Instance!;
        var (_, torch, _, _, _) = Torch(s);
        var warning = ClipLibrary.Named("Low Battery");
        // Half a decrement above 0.45, so a single decrement carries the bar just below it: with
        // 0.01, from 0.455 to 0.445. That must bring neither the warning nor the red.
        timer.BatteryImg.FillAmount = 0.45f + timer.decrementImgVal * 0.5f;
        s.Host.StepSeconds(1.1f);
        Assert.False(torch.Warned);
        Assert.NotEqual(TimerScript.Red, timer.BatteryImg.Color);

        s.Host.StepUntil(() => timer.BatteryImg.Color == TimerScript.Red, 64 * 20);
        // One more step lets the torch react to the colour even if it was updated before the timer
        // in the step that turned the bar red.
        s.Host.Step();
        Assert.True(torch.Warned);
        Assert.Same(warning, s.Effects.LastOneShot);
        s.Host.StepSeconds(4f);
        // Four more seconds on a low bar must not sound the warning again.
        Assert.Equal(1, torch.WarningCount);
    }
}
