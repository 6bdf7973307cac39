/*
 * Exercises the teaser scene and the menus' backdrop in loaded scenes. Teaser() selects a level
 * and mode, loads the teaser and runs one frame, after which the tests drive it through
 * PlayerManager, UiManager and button clicks. The teaser takes its object count and objective from
 * TeaserScene.Setup and holds GameManager in story mode while it lasts, so the mode selected
 * before has to survive a restart and return on leaving.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;

namespace Dusklight.Tests.Hud;

/// <summary>The teaser level "GamePlay 1" and the 3D street behind the menus.</summary>
public class TeaserAndBackdropTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static TestHost Teaser(int level = 3, int mode = GameManager.StoryMode)
    {
        var host = CoreTestKit.Host(level, mode);
        host.Ads();
        host.LoadScene(GameBuildList.Teaser);
        host.Step();
        return host;
    }

    [Fact]
    public void The_teaser_plays_its_own_count_of_objects_and_is_won_when_they_are_grabbed()
    {
        // Level 3 has four objects: the teaser is won with two.
        using var host = Teaser();
        var setup = TeaserScene.Setup;
        var player = PlayerManager.instance!;
        Assert.True(player.teaserMode);
        Assert.Equal(setup.ObjectsToGrab, player.objectstoGrab);
        // The log line is matched by its exact text, odd capitals included.
        Assert.Equal(1, host.CountLog("TOtal objects to grab" + setup.ObjectsToGrab));
        Assert.Equal(setup.Objective, ObjectiveHandler.Instance!.story);

        for (int k = 1; k <= setup.ObjectsToGrab; k++) player.GrabButtonPressed(host.Find($"Level 3 Item {k}"));
        host.StepSeconds(2.5f);
        Assert.True(host.Find("Level Complete Screen").ActiveInHierarchy);
        // Winning the teaser offers a restart but no next level.
        Assert.Null(host.TryFind("Next Level Button"));
        Assert.NotNull(host.TryFind("Complete Restart Button"));
    }

    [Fact]
    public void Pause_and_restart_stay_in_the_teaser_which_plays_in_story_mode_and_leaving_gives_the_mode_back()
    {
        using var host = Teaser(level: 1, mode: GameManager.HitMode);
        Assert.Equal(GameManager.StoryMode, GameManager.Instance!.GameMode);
        Assert.Equal(1, host.CountLog("Gameplay started in story mode, level 1."));
        UiManager.Instance!.OnPauseButtonPressed();
        host.StepSeconds(1f);
        Assert.True(host.Find("Pause Screen").ActiveInHierarchy);
        // Restart loads the teaser again while GameManager already holds story mode. That must not
        // replace the remembered hit mode, or leaving would give back the wrong one.
        host.ClickButton(host.Find("Pause Restart Button").GetComponent<UiButton>()!);
        host.Step(2);
        Assert.Equal(GameBuildList.Teaser, host.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.Equal(GameManager.StoryMode, GameManager.Instance!.GameMode);

        // The failure is raised by hand to reach the screen with the main menu button without
        // playing to a loss.
        UiManager.Instance!.OnLevelFailed.Invoke();
        host.StepSeconds(1.5f);
        host.ClickButton(host.Find("Failed Main Menu Button").GetComponent<UiButton>()!);
        host.Step(2);
        Assert.Equal(GameBuildList.MainMenu, host.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(1, GameManager.Instance!.SelectedLevel);
        Assert.Equal(GameManager.HitMode, GameManager.Instance.GameMode);
    }

    [Theory]
    [InlineData(GameBuildList.Splash)]
    [InlineData(GameBuildList.MainMenu)]
    [InlineData(GameBuildList.LevelSelection)]
    [InlineData(GameBuildList.Shop)]
    public void Menus_stand_in_front_of_a_lit_street_seen_by_a_drifting_camera(string scene)
    {
        using var host = CoreTestKit.Host();
        host.Ads();
        host.LoadScene(scene);
        host.Step();
        var camera = Camera.Main(host.Engine)!;
        Assert.Equal(MenuBackdrop.CameraName, camera.Name);
        var render = host.Engine.Rendering();
        Assert.True(render.Lights.Count >= 4, "the street's lamps and the moon light it");
        var colliders = new List<Collider>();
        // Inactive objects are searched too, so a hidden collider also fails the test.
        foreach (var root in host.Engine.Scenes.ActiveScene!.Roots) root.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);
        // Position is a struct, so this keeps the old value while the camera moves on.
        var before = camera.Transform.Position;
        host.StepSeconds(2f);
        Assert.NotEqual(before, camera.Transform.Position);
    }
}
