/*
 * Runs the gameplay scene as a player meets it, from the loading screen through setup, objective,
 * battery, pause and completion. FromLoading brings a host to the active gameplay scene, and each
 * test then steps time and clicks buttons or raises events. Results are read from scene objects,
 * the log, the store and static instances such as TimerScript.Instance. Because progress depends
 * on stepped time, the length and order of the steps matter: the battery, for example, runs only
 * after the objective has been closed.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Core;

/// <summary>The gameplay scene run headless from the loading screen, as a level button starts it.</summary>
public class GameplayRunTests
{
    /// <summary>
    /// Loads the loading scene in story mode and steps until it has handed over to gameplay, with
    /// 30 as the limit. The scene has only just become active on return, so tests step further
    /// before reading what setup does. The caller owns the host and must dispose it.
    /// </summary>
    private static TestHost FromLoading(int level)
    {
        var host = CoreTestKit.Host(level, GameManager.StoryMode);
        host.Ads();
        host.LoadScene(GameBuildList.Loading);
        host.StepUntil(() => host.Engine.Scenes.ActiveScene!.Name == GameBuildList.Gameplay, 30);
        return host;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void The_ice_cream_mans_ghost_turns_into_him_when_the_player_comes_near_and_only_one_form_stands(int level)
    {
        using var host = FromLoading(level);
        host.StepSeconds(1f);
        var ghost = GamePlayManager.instance!.icecreamManGhost!;
        var man = GamePlayManager.instance.icecreamMan!;
        Assert.True(ghost.ActiveInHierarchy);
        Assert.False(man.ActiveInHierarchy);

        var player = host.Find("FPS Player");
        // A point 1.5 units inside the sighting radius, offset along X only.
        var near = ghost.Transform.Position + new Vector3(GhostSighting.DefaultRadius - 1.5f, 0f, 0f);
        // X and Z come from the point near the ghost, but the player keeps his own height so that
        // he is not lifted off or sunk into the ground.
        player.GetComponent<PlayerHealth>()!.MoveTo(new Vector3(near.X, player.Transform.Position.Y, near.Z), player.Transform.Rotation);
        host.StepSeconds(0.25f);
        Assert.False(ghost.ActiveInHierarchy);
        Assert.True(man.ActiveInHierarchy);
        Assert.Equal(ghost.Transform.Position, man.Transform.Position);
        // He stands upright where the ghost stood, however the ghost was turned towards the player.
        Assert.True(Vector3.Dot(man.Transform.Up, Vector3.UnitY) > 0.999f, $"the ice-cream man leans: up {man.Transform.Up}");
    }

    [Fact]
    public void Level_3_shows_its_objects_arrows_and_ice_cream_man_points_at_the_first_object_types_the_objective_and_drains_the_battery()
    {
        using var host = FromLoading(3);
        host.Step();

        // Counting exactly one line of each kind also proves that setup did not run twice.
        Assert.Equal(1, host.CountLog("Gameplay started in story mode, level 3."));
        Assert.Equal(1, host.CountLog("Story level 3 set up: 4 objects to find, 2 helping arrows."));

        // The level's own objects are shown, the other levels' stay hidden.
        for (int k = 1; k <= 4; k++) Assert.True(host.Find($"Level 3 Item {k}").ActiveInHierarchy);
        Assert.True(host.Find("Level 3 Helping Arrow 1").ActiveInHierarchy);
        Assert.True(host.Find("Level 3 Helping Arrow 2").ActiveInHierarchy);
        Assert.True(host.Find("Level 3 Path").ActiveInHierarchy);
        Assert.True(host.Find("Level 3 Scenery").ActiveInHierarchy);
        // The ice-cream man stands in his ghost form until the player comes near it.
        Assert.True(GamePlayManager.instance!.icecreamManGhost!.ActiveInHierarchy);
        Assert.False(GamePlayManager.instance.icecreamMan!.ActiveInHierarchy);
        // The kid has been moved to this level's own start marker, so both positions must match
        // exactly.
        Assert.Equal(host.Find("Level 3 Kid Start").Transform.Position, host.Find("Kid").Transform.Position);
        Assert.Null(host.TryFind("Level 2 Item 1"));
        Assert.Null(host.TryFind("Level 4 Item 1"));
        Assert.True(host.Find("Level 3 Zombie").ActiveInHierarchy);
        Assert.Null(host.TryFind("Level 2 Zombie"));
        Assert.Null(host.TryFind("Cut Scene"));
        Assert.True(host.Find("Minimap").ActiveInHierarchy);

        // The direction arrow points at the first object of the list.
        var arrow = DirectionArrow.Instance!;
        var first = host.Find("Level 3 Item 1");
        // Another step lets the arrow turn before its direction is compared.
        host.Step();
        Assert.Same(first.Transform, arrow.target);
        // The unit vector from the arrow to the item is what the arrow's forward axis should
        // equal, within a small tolerance for float rounding.
        var want = Vector3.Normalize(first.Transform.Position - arrow.Transform.Position);
        Assert.True(Vector3.Distance(want, arrow.Transform.Forward) < 1e-4f);

        // The objective is typed out.
        var objective = host.Find("Objective Text").GetComponent<UiText>()!;
        // The texts are indexed from zero, so level 3 is at index 2.
        string story = ObjectiveTexts.Levels[2];
        Assert.Equal(story, ObjectiveHandler.Instance!.story);
        // Only a few frames have run, so one or two characters are out. After one more second
        // there must be at least eight, and whatever is shown must be a beginning of the full
        // story.
        Assert.True(objective.Text.Length is >= 1 and <= 2);
        host.StepSeconds(1f);
        Assert.True(objective.Text.Length >= 8);
        Assert.StartsWith(objective.Text, story, StringComparison.Ordinal);

        // The helping arrows bob.
        var helping = host.Find("Level 3 Helping Arrow 1").GetComponent<ArrowMomentScript>()!;
        // The arrow moves within a band 3 units high. A height different from the lower end shows
        // that it has already left it.
        Assert.Equal(helping.min + 3f, helping.max);
        Assert.NotEqual(helping.min, helping.Transform.Position.Y);

        // Once the player closes the objective the battery drains, one share a second.
        ObjectiveHandler.Instance.OkButtonClick();
        host.Step();
        var timer = TimerScript.Instance!;
        float fill = timer.BatteryImg.FillAmount;
        float left = timer.timeLeft;
        host.StepSeconds(3f);
        Assert.True(timer.BatteryImg.FillAmount < fill);
        // The timer counts in whole ticks, so three seconds of stepping can hold two or three of
        // them, depending on where the first one falls.
        Assert.InRange(left - timer.timeLeft, 2f, 3f);
        // Each tick removes one share of the bar, so a battery of 100 seconds would lose 0.01 a
        // tick. Index 2 is level 3 again.
        Assert.Equal(1f / LevelContent.BatterySeconds[2], timer.decrementImgVal);
        Assert.True(host.Find("Battery").ActiveInHierarchy);
    }

    [Fact]
    public void The_pause_button_stops_time_and_the_battery_and_resume_starts_them_again()
    {
        using var host = FromLoading(3);
        host.StepSeconds(2f);
        ObjectiveHandler.Instance!.OkButtonClick(); // the battery runs once the objective is closed
        host.StepSeconds(1.5f); // paused half way between two ticks
        var timer = TimerScript.Instance!;
        host.ClickButton(host.Find("Pause Button").GetComponent<UiButton>()!);
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.True(host.Find("Pause Screen").ActiveInHierarchy);
        // Read after the pause click, so that a tick before the pause cannot be mistaken for one
        // during it.
        float left = timer.timeLeft;
        // Five stepped seconds would hold several ticks if the timer did not follow the time
        // scale, which is 0 here.
        host.StepSeconds(5f);
        Assert.Equal(left, timer.timeLeft);
        host.ClickButton(host.Find("Resume Button").GetComponent<UiButton>()!);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.Null(host.TryFind("Pause Screen"));
        // Just over two seconds is enough for at least one tick, wherever in the interval the
        // pause fell.
        host.StepSeconds(2.1f);
        Assert.True(timer.timeLeft < left);
    }

    [Fact]
    public void Completing_level_3_unlocks_4_and_next_level_plays_level_4_through_loading()
    {
        using var host = FromLoading(3);
        host.Step(2);
        // Raising the event directly completes the level without collecting its four objects. The
        // unlocked level is stored at once, before any further step.
        UiManager.Instance!.OnLevelCompleted.Invoke();
        Assert.Equal(4, host.Store.GetInt(SettingsKeys.UnlockLevel));
        Assert.True(TimerScript.Instance!.LevelCompleteOrFailed);
        // The screen's buttons come in once its figures have counted up.
        host.StepUntil(() => host.CountLog(LevelCompleteHandler.ButtonsAppearedLine) == 1, 64 * 15);
        host.StepSeconds(0.5f);
        host.ClickButton(host.Find("Next Level Button").GetComponent<UiButton>()!);
        Assert.Equal(4, GameManager.Instance!.SelectedLevel);
        host.StepUntil(() => host.Engine.Scenes.ActiveScene!.Name == GameBuildList.Gameplay, 30);
        host.Step(2);
        Assert.Equal(1, host.CountLog("Story level 4 set up: 5 objects to find, 2 helping arrows."));
        Assert.True(host.Find("Level 4 Item 5").ActiveInHierarchy);
        Assert.Same(host.Find("Level 4 Item 1").Transform, DirectionArrow.Instance!.target);
    }

    [Fact]
    public void After_level_10_the_complete_screen_offers_main_menu_and_restart_but_no_next_level()
    {
        using var host = FromLoading(10);
        host.Step(2);
        UiManager.Instance!.OnLevelCompleted.Invoke();
        host.Step();
        Assert.Null(host.TryFind("Next Level Button"));
        Assert.NotNull(host.TryFind("Complete Main Menu Button"));
        Assert.NotNull(host.TryFind("Complete Restart Button"));
        // The stored value is the finished level plus one, here 10 + 1, although there are only
        // ten levels. Code that reads this key can therefore meet a number with no level behind
        // it.
        Assert.Equal(11, host.Store.GetInt(SettingsKeys.UnlockLevel));
        host.StepSeconds(1f); // the screen's buttons pop in first
        host.ClickButton(host.Find("Complete Restart Button").GetComponent<UiButton>()!);
        host.StepUntil(() => host.Engine.Scenes.ActiveScene!.Name == GameBuildList.Gameplay, 30);
        // Restart goes through loading again but leaves the selected level at 10.
        Assert.Equal(10, GameManager.Instance!.SelectedLevel);
    }

    [Fact]
    public void The_objective_panel_closes_with_its_ok_button_after_a_skip()
    {
        using var host = FromLoading(3);
        host.Step(3);
        // The tap completes the typing at once: the full text is there after one step, while the
        // panel stays open until OK is clicked.
        host.Input.Tap(Key.LeftControl);
        host.Step();
        Assert.Equal(ObjectiveTexts.Levels[2], host.Find("Objective Text").GetComponent<UiText>()!.Text);
        host.ClickButton(host.Find("OK Button").GetComponent<UiButton>()!);
        Assert.Null(host.TryFind("Objective Panel"));
    }

    [Fact]
    public void Level_1_runs_its_cut_scene_and_then_shows_the_minimap()
    {
        using var host = FromLoading(1);
        host.Step();
        Assert.True(host.Find("Cut Scene").ActiveInHierarchy);
        // TryFind gives null for a hidden object too. The minimap is in the scene but hidden
        // during the cut scene, and it is found again once that has ended.
        Assert.Null(host.TryFind("Minimap"));
        // Slightly more than the ten seconds of the cut scene, so the check does not depend on the
        // exact frame in which it ends.
        host.StepSeconds(10.1f);
        Assert.Null(host.TryFind("Cut Scene"));
        Assert.NotNull(host.TryFind("Minimap"));
        Assert.Null(host.TryFind("Controls"));
    }
}
