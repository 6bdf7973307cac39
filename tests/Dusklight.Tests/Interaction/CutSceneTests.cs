/*
 * Follows cut scenes in started story levels: what they hold back while they play and what they
 * return afterwards. The first test walks through level 1's fly-over on a fixed timeline, checking
 * controls, camera and battery at set moments. The others inspect the draw list during the flight,
 * and switch a cut scene on and off by hand to see the zombies stop and resume.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Tests.Interaction;

public class CutSceneTests
{
    [Fact]
    public void Level_1s_fly_over_holds_the_controls_and_the_battery_shows_the_key_and_the_gate_and_gives_the_view_back()
    {
        using var s = StoryLevel.Start(1);
        var controller = FirstPersonController.Instance!;
        var eye = controller.View!;
        var rest = new Vector3(0f, controller.EyeHeight, 0f);
        var timer = TimerScript.Instance!;
        var cut = GamePlayManager.instance!.cutScene!;
        Assert.True(cut.ActiveInHierarchy);
        Assert.True(CutSceneFlyover.Playing);
        Assert.False(controller.InputEnabled);
        // Taken before any step, as the values the battery must still have when the flight is
        // nearly over.
        float batteryAtStart = timer.timeLeft;
        float fillAtStart = timer.BatteryImg.FillAmount;

        // The player walks and looks: nothing moves but the camera on its flight.
        var body = controller.Transform.Position;
        // W stays down until the end of the test: it must do nothing during the flight, then move
        // the player once the controls are back, without a new press.
        s.Host.Input.Hold(Key.W);
        s.Host.StepSeconds(1.25f);
        Assert.True(eye.Position.Y > body.Y + 3f, "the camera flies above the street");
        s.Host.StepSeconds(1.75f);
        Assert.True(Vector3.Distance(body, controller.Transform.Position) < 0.05f);
        // At the key: it is in the middle of the picture.
        var key = s.Record.Objects[0].Transform.Position;
        // A dot product above 0.95 puts the key within about 18 degrees of the view's centre; the
        // gate's limit of 0.9 allows about 26.
        Assert.True(Vector3.Dot(Vector3.Normalize(key - eye.Position), eye.Forward) > 0.95f, "the camera looks at the key");

        s.Host.StepSeconds(3.5f);
        var beacon = new List<GoalBeacon>();
        s.Host.Engine.FindComponents(beacon);
        Assert.True(beacon[0].Model!.ActiveSelf, "the gate's light shows during the look at it");
        var gate = beacon[0].Transform.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(gate - eye.Position), eye.Forward) > 0.9f, "the camera looks at the gate");

        // Ten seconds of watching take nothing off the battery.
        s.Host.StepSeconds(3.4f);
        // The steps so far add up to 1.25 + 1.75 + 3.5 + 3.4 = 9.9 s. The flight must still be on
        // here and over by 10.2 s, so a change to its length means changing these steps too.
        Assert.Equal(batteryAtStart, timer.timeLeft);
        Assert.Equal(fillAtStart, timer.BatteryImg.FillAmount);

        s.Host.StepSeconds(0.3f);
        Assert.False(cut.ActiveInHierarchy);
        Assert.False(CutSceneFlyover.Playing);
        Assert.True(controller.InputEnabled);
        // Back in the player's head (the walk's bob aside).
        Assert.True(Vector3.Distance(rest, eye.LocalPosition) < 0.1f, $"the eye is at {eye.LocalPosition}, not {rest}");
        Assert.False(beacon[0].Model!.ActiveSelf);

        // The battery runs from now on, and the player walks.
        s.Host.StepSeconds(2f);
        Assert.True(timer.timeLeft < batteryAtStart);
        Assert.True(Vector3.Distance(body, controller.Transform.Position) > 1f);
        s.Host.Input.Release(Key.W);
    }

    [Fact]
    public void While_the_camera_flies_the_screen_shows_only_its_bars_captions_and_the_controls_and_the_hud_comes_back_after()
    {
        using var s = StoryLevel.Start(1);
        var cut = GamePlayManager.instance!.cutScene!;
        var battery = TimerScript.Instance!.BatteryImg;
        s.Host.StepSeconds(1f);
        Assert.True(CutSceneFlyover.Playing);
        var controls = s.Host.Find(Dusklight.Game.Hud.ControlsName);
        foreach (ref readonly var c in s.Host.Ui.BuildDrawList().AsSpan())
        {
            // Entries that put nothing visible on the screen are passed over: those under one unit
            // of area, fully transparent or with empty text.
            if (c.Width * c.Height < 1f || c.Color.A == 0 || (c.Text is not null && c.TextLength == 0)) continue;
            var from = c.Source.Owner;
            // Anything below the cut scene's object may be drawn, but of the controls only the
            // object itself, not its children.
            bool own = Under(from.Transform, cut.Transform) || from == controls;
            Assert.True(own, $"'{from.Name}' is drawn over the fly-over");
        }

        // One second has already passed, so a full length more goes safely beyond the end.
        s.Host.StepSeconds(CutSceneFlyover.Length);
        Assert.False(CutSceneFlyover.Playing);
        Assert.True(s.Host.Ui.TryGetScreenRect(battery, out var r) && r.Width > 100f, "the battery bar is back at its size");
    }

    private static bool Under(Transform? t, Transform root)
    {
        // The walk starts at the transform itself, so the root counts as being under itself; a
        // null transform gives false.
        for (; t is not null; t = t.Parent) if (t == root) return true;
        return false;
    }

    [Fact]
    public void Zombies_are_held_while_a_cut_scene_plays_and_hunt_again_after()
    {
        using var s = StoryLevel.Start(6);
        var cut = GamePlayManager.instance!.cutScene!;
        var zombie = s.Record.FightObjects[0];
        var pursuit = zombie.GetComponent<ZombiePursuit>()!;
        var cone = zombie.GetComponent<ViewCone>()!;
        Assert.True(pursuit.Enabled);
        // Level 6 has no cut scene of its own; shown by hand, it holds the level's zombies all the same.
        cut.SetActive(true);
        // The zombies react on the frame after the switch, so each change needs a step before it
        // is checked.
        s.Host.Step();
        Assert.False(pursuit.Enabled);
        Assert.False(cone.Enabled);
        cut.SetActive(false);
        s.Host.Step();
        Assert.True(pursuit.Enabled);
        Assert.True(cone.Enabled);
    }
}
