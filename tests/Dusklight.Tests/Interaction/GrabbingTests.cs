/*
 * Checks what a grab does to the count, the sound, the arrow and the buttons, and how each group
 * of levels is then won or lost. Most tests start a level through StoryLevel, grab through the
 * player manager, step the host's clock and read the completed and failed counts. The delayed wins
 * are tested just before and just after they fall due. Removal of a grabbed object waits for the
 * next step, so tests step the host where they need it gone.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Tests.Core;

namespace Dusklight.Tests.Interaction;

public class GrabbingTests
{
    /// <summary>
    /// Far from the truck's delivery point, so that going back to the point counts as a new entry.
    /// </summary>
    private static readonly Vector3 Away = new(500f, 0f, 150f);

    [Fact]
    public void The_count_comes_from_the_level_record_and_each_grab_removes_the_object_plays_the_sound_and_moves_the_arrow()
    {
        using var s = StoryLevel.Start(3);
        Assert.Equal(4, s.Player.objectstoGrab);
        // The logged text joins the number straight to the words, so the match has no space before
        // the 4.
        Assert.Equal(1, s.Host.CountLog("TOtal objects to grab4"));

        var first = s.Record.Objects[0];
        s.Grab(0);
        Assert.Equal(3, s.Player.objectstoGrab);
        Assert.Same(s.Clips.grab, s.Effects.LastOneShot);
        Assert.Equal(1, s.Effects.OneShotCount);
        Assert.Equal(1, DirectionArrow.Instance!.currentObjectNumber);
        Assert.Same(s.Record.Objects[1].Transform, DirectionArrow.Instance.target);
        Assert.Equal(1, s.Host.CountLog("objects to grab remaining3"));
        // The grabbed object outlives the call that took it and is gone only after the next step.
        Assert.True(first.IsAlive());
        s.Host.Step();
        Assert.False(first.IsAlive());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Levels_2_to_4_are_won_2_s_after_the_last_grab_and_only_once(int level)
    {
        using var s = StoryLevel.Start(level);
        s.GrabAll();
        // The win is flagged and logged in the same call as the last grab; only the completion
        // waits.
        Assert.True(s.Player.levelCompleteCheck);
        Assert.Equal(1, s.Host.CountLog("LEVEL UP"));
        Assert.False(s.Player.arrow!.ActiveSelf);

        // 1.9 s and then 0.2 s make 2.1 s, which brackets the 2 s delay.
        s.Host.StepSeconds(1.9f);
        Assert.Equal(0, s.Completed);
        s.Host.StepSeconds(0.2f);
        Assert.Equal(1, s.Completed);
        Assert.True(UiManager.Instance!.LevelCompleteScreen!.ActiveSelf);

        // A grab past zero finds the flag set: no second completion.
        s.Player.GrabButtonPressed(s.Host.Engine.CreateObject("One More"));
        Assert.Equal(-1, s.Player.objectstoGrab);
        s.Host.StepSeconds(3f);
        Assert.Equal(1, s.Completed);
        Assert.Equal(1, s.Host.CountLog("LEVEL UP"));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Levels_6_to_10_show_the_fire_button_after_the_last_grab_and_do_not_complete(int level)
    {
        using var s = StoryLevel.Start(level);
        // Leaves one object, so the fire button is seen hidden at a count of 1 and shown at 0.
        for (int i = 0; i < s.Record.Objects.Length - 1; i++) s.Grab(i);
        Assert.False(s.FireButton.ActiveSelf);
        s.Grab(s.Record.Objects.Length - 1);
        Assert.True(s.FireButton.ActiveSelf);
        Assert.False(s.Player.levelCompleteCheck);
        // Well past the 2 s and 3 s delays of the other levels, so a completion started by the
        // grab would have shown by now.
        s.Host.StepSeconds(5f);
        Assert.Equal(0, s.Completed);

        // Grabbing past zero repeats the rule: the fire button is shown again.
        s.FireButton.SetActive(false);
        s.Player.GrabButtonPressed(s.Host.Engine.CreateObject("Stray"));
        Assert.True(s.FireButton.ActiveSelf);
        Assert.Equal(-1, s.Player.objectstoGrab);
    }

    [Fact]
    public void Level_1_one_grab_is_enough_then_the_open_button_at_the_door_opens_it_and_completes_3_s_later()
    {
        using var s = StoryLevel.Start(1);
        // Past the fly-over, which folds the HUD and its buttons away.
        s.Host.StepSeconds(CutSceneFlyover.Length + 0.5f);
        s.Grab(0);
        Assert.True(s.Player.grabed);
        s.Host.Step();

        // Walk into the delivery point in front of the main door.
        s.PutPlayerAt(InteractionSceneContent.MainDoorPosition + new Vector3(0f, 0f, -1.8f));
        Assert.True(s.OpenButton.ActiveSelf);
        // The grab has already played a sound, so the door's is counted from here.
        var doorSounds = s.Effects.OneShotCount;

        s.Host.ClickButton(s.OpenButton.GetComponent<UiButton>()!);
        Assert.False(s.OpenButton.ActiveSelf);
        Assert.Equal(1, s.Host.CountLog("door open"));
        Assert.Equal(1, s.Host.CountLog("LEVEL UP"));
        Assert.Same(s.Clips.openDoor, s.Effects.LastOneShot);
        Assert.Equal(doorSounds + 1, s.Effects.OneShotCount);

        // The delay is not tied to the hidden button.
        s.Host.StepSeconds(2.9f);
        // Checked at 2.9 s and again at 3.1 s, either side of the 3 s delay.
        Assert.Equal(0, s.Completed);
        s.Host.StepSeconds(0.2f);
        Assert.Equal(1, s.Completed);
    }

    [Fact]
    public void Level_5_is_won_at_the_truck_once_everything_is_grabbed_and_before_that_the_button_only_hides()
    {
        using var s = StoryLevel.Start(5);
        var delivery = s.OpenButton.GetComponent<ObjectGrabed>()!;
        var truckPoint = s.Host.Find("Truck Delivery Point").Transform.Position;

        // At the truck before everything is grabbed: shown, but pressing it only hides it.
        s.Grab(0);
        s.Host.Step();
        s.PutPlayerAt(truckPoint - new Vector3(0f, 1.2f, 0f));
        Assert.True(s.OpenButton.ActiveSelf);
        s.Host.ClickButton(s.OpenButton.GetComponent<UiButton>()!);
        Assert.False(s.OpenButton.ActiveSelf);
        // The first truck still stands: the swap to the second one belongs to a delivery that
        // counts.
        Assert.True(delivery.truck1!.ActiveSelf);
        // Longer than the 3 s delay, so a win wrongly started by this press would be seen.
        s.Host.StepSeconds(4f);
        Assert.Equal(0, s.Completed);

        // Starts at 1 because object 0 was grabbed above.
        for (int i = 1; i < s.Record.Objects.Length; i++) s.Grab(i);
        Assert.True(s.Player.grabed);
        s.Host.Step();

        // Entering the point again shows the button again.
        s.PutPlayerAt(Away);
        s.PutPlayerAt(truckPoint - new Vector3(0f, 1.2f, 0f));
        Assert.True(s.OpenButton.ActiveSelf);
        int sounds = s.Effects.OneShotCount;
        // This time the key stands in for the click: with no object in reach, E presses the shown
        // open button.
        s.Host.Press(Key.E);
        s.Host.Step();
        Assert.False(s.OpenButton.ActiveSelf);
        Assert.False(delivery.truck1.ActiveSelf);
        Assert.True(delivery.Truck2!.ActiveSelf);
        Assert.Equal(sounds + 1, s.Effects.OneShotCount);
        // The truck delivery plays the grab clip, where the door in level 1 plays its own.
        Assert.Same(s.Clips.grab, s.Effects.LastOneShot);
        s.Host.StepSeconds(2.9f);
        Assert.Equal(0, s.Completed);
        s.Host.StepSeconds(0.2f);
        Assert.Equal(1, s.Completed);
    }

    [Fact]
    public void A_fight_levels_zombie_shot_before_everything_is_found_stays_down_and_the_last_find_wins()
    {
        using var s = StoryLevel.Start(6);
        s.Host.Step();
        var zombie = s.Record.FightObjects[0];
        // With the pursuit off, the zombie does not walk away from the spot the aim is worked out
        // for.
        zombie.GetComponent<ZombiePursuit>()!.Enabled = false;
        var chest = zombie.Transform.Position + new Vector3(0f, 1.4f, 0f);
        var stand = zombie.Transform.Position + Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 4f;
        var eye = stand + new Vector3(0f, FirstPersonController.Instance!.EyeHeight, 0f);
        // The body is turned on the ground only, with the height difference set to 0; the tilt
        // towards the chest is given to the view after the step.
        s.Body.Teleport(stand, EulerMath.LookRotation(Vector3.Normalize(new Vector3(chest.X - eye.X, 0f, chest.Z - eye.Z)), Vector3.UnitY));
        var view = FirstPersonController.Instance.View!;
        s.Host.Step();
        // Aimed from the view's own position after the step, not from the eye height reckoned
        // above.
        view.Rotation = EulerMath.LookRotation(Vector3.Normalize(chest - view.Position), Vector3.UnitY);
        Assert.True(s.Player.Owner.GetComponent<WeaponManager>()!.Fire());
        Assert.Equal(1, s.Host.CountLog("hit"));
        Assert.True(s.Player.FightWon);
        // Waits a second beyond the delay for a kill: the fight is won, but objects are still to
        // be found, so nothing may complete.
        s.Host.StepSeconds(FirstPersonGameRules.StoryKillCompleteDelay + 1f);
        Assert.Equal(0, s.Completed);
        Assert.False(UiManager.Instance!.WinPending);

        s.GrabAll();
        // With the fight already won, the last find makes the win pending at once, and it
        // completes after the grab delay.
        Assert.True(UiManager.Instance.WinPending);
        s.Host.StepSeconds(PlayerManager.GrabCompleteDelay + 0.1f);
        Assert.Equal(1, s.Completed);
    }

    [Fact]
    public void Pressing_the_open_button_without_carrying_hides_it_and_starts_nothing()
    {
        using var s = StoryLevel.Start(1);
        // Shown by hand, since nothing is carried that would bring it up.
        s.OpenButton.SetActive(true);
        s.OpenButton.GetComponent<ObjectGrabed>()!.ItemPressed();
        Assert.False(s.OpenButton.ActiveSelf);
        Assert.Equal(0, s.Host.CountLog("door open"));
        s.Host.StepSeconds(4f);
        Assert.Equal(0, s.Completed);
    }

    [Fact]
    public void A_call_without_an_object_counts_nothing_but_moves_the_arrow_and_applies_the_level_rule()
    {
        using var s = StoryLevel.Start(2);
        s.Player.GrabButtonPressed(null);
        // The level starts with 3 objects and a null one takes none off, yet the arrow's index
        // still moves from 0 to 1.
        Assert.Equal(3, s.Player.objectstoGrab);
        Assert.Equal(1, DirectionArrow.Instance!.currentObjectNumber);
        Assert.True(s.Player.arrow!.ActiveSelf);

        // Zero is set by hand because a null call cannot bring the count down; the call below
        // still finds the count at zero and wins the level.
        s.Player.objectstoGrab = 0;
        s.Player.GrabButtonPressed(null);
        Assert.False(s.Player.arrow.ActiveSelf);
        Assert.True(s.Player.levelCompleteCheck);
        Assert.Equal(1, s.Host.CountLog("LEVEL UP"));
        Assert.Equal(0, s.Effects.OneShotCount);
    }

    [Fact]
    public void A_call_without_an_object_in_level_1_does_not_count_as_carrying()
    {
        using var s = StoryLevel.Start(1);
        s.Player.GrabButtonPressed(null);
        Assert.False(s.Player.grabed);
    }

    [Fact]
    public void The_same_object_grabbed_twice_in_one_frame_counts_once()
    {
        using var s = StoryLevel.Start(3);
        s.Grab(0);
        // The object is still alive here, since no step has run, so being alive cannot be what
        // stops the second count.
        s.Grab(0);
        Assert.Equal(3, s.Player.objectstoGrab);
        Assert.Equal(1, s.Effects.OneShotCount);
        // The second call is the same grab: the arrow and the map stay on the next object still to find.
        Assert.Equal(1, DirectionArrow.Instance!.currentObjectNumber);
        Assert.Same(s.Record.Objects[1].Transform, DirectionArrow.Instance.target);
        s.Host.Step(2);
        Assert.Same(s.Record.Objects[1], Guidance.Current!.Target);

        // A different object in the same frame still counts; one already counted, a frame later, is gone.
        s.Grab(1);
        s.Grab(2);
        // From 4, objects 0, 1 and 2 take one each, which leaves 1; the repeats change nothing.
        Assert.Equal(1, s.Player.objectstoGrab);
        s.Host.Step();
        s.Grab(2);
        Assert.Equal(1, s.Player.objectstoGrab);
    }

    [Fact]
    public void Game_over_fails_the_level_and_clears_the_counter()
    {
        using var s = StoryLevel.Start(4);
        // The counter has text to begin with, so the check after the call shows that it was
        // cleared.
        Assert.NotEqual("", s.Player.totalbeans!.Text);
        s.Player.GameOver();
        Assert.Equal(1, s.Failed);
        Assert.Equal("", s.Player.totalbeans.Text);
        Assert.True(UiManager.Instance!.LevelFailedScreen!.ActiveSelf);
    }

    [Fact]
    public void Falling_out_of_the_world_is_game_over_once()
    {
        using var s = StoryLevel.Start(2);
        s.Body.Teleport(new Vector3(0f, -35f, 0f), Quaternion.Identity);
        s.Host.Step(3);
        Assert.Equal(1, s.Failed);
        s.Host.StepSeconds(2f);
        // He is not put back on the ground, and two more seconds must not fail the level again.
        Assert.Equal(1, s.Failed);
        Assert.Equal("", s.Player.totalbeans!.Text);
    }

    [Fact]
    public void The_teaser_takes_its_count_from_the_scene()
    {
        using var host = CoreTestKit.Host(1, GameManager.StoryMode);
        PlayerManager? pm = null;
        host.LoadFixture(b =>
        {
            b.Create("GameManager").AddComponent<GameManager>();
            var levels = b.Create("Levels").AddComponent<GamePlayManager>();
            // Three objects in the record against a count of 7 on the player: the two differ, so
            // the result tells which one was used.
            levels.MyLevelSetting = [new LevelSetting { Objects = [b.Create("A"), b.Create("B"), b.Create("C")] }];
            pm = b.Create("Player").AddComponent<PlayerManager>();
            // Teaser mode makes the player keep the 7 set in the scene, where the story levels
            // take the number from the record.
            pm.teaserMode = true;
            pm.objectstoGrab = 7;
        });
        host.Step();
        Assert.Equal(7, pm!.objectstoGrab);
        Assert.Equal(1, host.CountLog("TOtal objects to grab7"));
    }
}
