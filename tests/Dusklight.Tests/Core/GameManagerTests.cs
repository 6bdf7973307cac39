/*
 * Checks the life of the GameManager singleton: which copy survives scene loads, when the host's
 * start values are applied, and that nothing static outlives a host. Each test builds its own
 * host, loads scenes or a small fixture, and reads GameManager.Instance. That reference is static,
 * so a host is disposed before the next one is made.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Core;

public class GameManagerTests
{
    [Fact]
    public void Build_list_keeps_the_gameplay_scene_at_index_3_and_every_scene_by_name()
    {
        using var host = CoreTestKit.Host();
        // Only the first seven entries are compared, so scenes may be added after them, but
        // inserting one earlier would shift the gameplay index.
        var names = host.Engine.Scenes.BuildList.Take(7).Select(s => s.Name).ToArray();
        Assert.Equal(["Splash", "MainMenu", "Loading", "Gameplay", "Shop", "LevelSelection", "GamePlay 1"], names);
        Assert.Equal("Gameplay", host.Engine.Scenes.BuildList[GameBuildList.GameplayBuildIndex].Name);
    }

    [Fact]
    public void First_manager_survives_scene_loads_and_a_scenes_own_copy_removes_itself_keeping_the_values()
    {
        using var host = CoreTestKit.Host();
        host.LoadScene(GameBuildList.MainMenu);
        var first = GameManager.Instance!;
        Assert.Equal(1, first.SelectedLevel);
        Assert.Equal(1, first.GameMode);
        first.SelectedLevel = 4;
        first.GameMode = GameManager.StoryMode;

        foreach (var scene in new[] { GameBuildList.Loading, GameBuildList.MainMenu, GameBuildList.Shop, GameBuildList.LevelSelection, GameBuildList.Splash })
        {
            host.LoadScene(scene);
            // The step gives the scene's own copy a frame to remove itself before the managers are
            // counted.
            host.Step();
            Assert.Same(first, GameManager.Instance);
            var managers = new List<GameManager>();
            host.Engine.FindComponents(managers);
            Assert.Single(managers);
        }
        Assert.Equal(4, first.SelectedLevel);
        Assert.Equal(GameManager.StoryMode, first.GameMode);
        Assert.Same(host.Engine.Persistent, first.Owner.Scene);
    }

    [Fact]
    public void Every_scene_has_a_manager_alive_before_its_own_logic_reads_it()
    {
        foreach (var def in new[] { "Splash", "MainMenu", "Loading", "Gameplay", "Shop", "LevelSelection", "GamePlay 1" })
        {
            // A fresh host for each scene means that a manager kept from an earlier scene cannot
            // stand in for the one under test.
            using var host = CoreTestKit.Host();
            host.LoadScene(def);
            Assert.True(GameManager.Instance.IsAlive(), def);
        }
    }

    [Fact]
    public void Objects_built_after_the_manager_are_shown_although_the_manager_leaves_the_scene()
    {
        using var host = CoreTestKit.Host();
        host.LoadFixture(b =>
        {
            // The manager is created first, so two objects still follow it when it moves to the
            // persistent scene, and both must become active all the same.
            b.Create("GameManager").AddComponent<GameManager>();
            b.Create("Next");
            b.Create("After");
        });
        Assert.True(host.Find("Next").ActiveInHierarchy);
        Assert.True(host.Find("After").ActiveInHierarchy);
        Assert.Same(host.Engine.Persistent, GameManager.Instance!.Owner.Scene);
    }

    [Fact]
    public void ChangeScene_replaces_the_current_scene_at_the_end_of_the_frame()
    {
        using var host = CoreTestKit.Host();
        host.LoadScene(GameBuildList.MainMenu);
        GameManager.Instance!.ChangeScene(GameBuildList.Shop);
        // The call only requests the change: MainMenu is still active here, and Shop takes over
        // during the next step.
        Assert.Equal("MainMenu", host.Engine.Scenes.ActiveScene!.Name);
        host.Step();
        Assert.Equal("Shop", host.Engine.Scenes.ActiveScene!.Name);
    }

    /// <summary>
    /// A null level gives level 1 with no warning, since nothing wrong was asked for. Levels 0 and
    /// 11 lie just outside the range of 1 to 10, so each falls back to level 1 with a warning while
    /// story mode is kept.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 3, 2, false)]
    [InlineData(10, 2, 10, 2, false)]
    [InlineData(null, 2, 1, 2, false)]
    [InlineData(1, 1, 1, 1, false)]
    [InlineData(4, 1, 1, 1, true)]   // hit mode always plays from level 1
    [InlineData(0, 2, 1, 2, true)]
    [InlineData(11, 2, 1, 2, true)]
    [InlineData(3, 7, 1, 1, true)]   // bad mode keeps hit mode, which then plays level 1
    public void Start_values_are_taken_by_the_first_manager_within_range(int? level, int? mode, int expectLevel, int expectMode, bool warns)
    {
        using var host = CoreTestKit.Host(level, mode);
        host.LoadScene(GameBuildList.MainMenu);
        Assert.Equal(expectLevel, GameManager.Instance!.SelectedLevel);
        Assert.Equal(expectMode, GameManager.Instance.GameMode);
        Assert.Equal(warns, host.Capture.Entries.Any(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Start_values_apply_once_so_later_scenes_keep_what_the_game_changed()
    {
        using var host = CoreTestKit.Host(5, GameManager.StoryMode);
        host.LoadScene(GameBuildList.MainMenu);
        // The host's start level is 5, so a second load that applied it again would replace this
        // 7.
        GameManager.Instance!.SelectedLevel = 7;
        host.LoadScene(GameBuildList.MainMenu);
        Assert.Equal(7, GameManager.Instance.SelectedLevel);
    }

    [Fact]
    public void No_manager_leaks_into_the_next_engine()
    {
        using (var host = CoreTestKit.Host())
        {
            host.LoadScene(GameBuildList.MainMenu);
            Assert.NotNull(GameManager.Instance);
        }
        // This host loads no scene, so a manager or engine found now could only be left over from
        // the disposed host.
        using var next = new TestHost();
        Assert.Null(GameManager.Instance);
        Assert.Null(GameRuntime.Engine);
    }
}
