/*
 * Checks how GamePlayManager applies one level's record to the scene: what it shows, where it
 * places the kid, the fight object and the arrow, and what it leaves alone. Most tests build a
 * small scene with Make, step once so that the manager runs for the first time, and then call
 * StartLevelSettings themselves. The last tests load the gameplay scene instead, where
 * GameplayStartSequence makes that call. The host's start level and the level given to Make have
 * to agree, because the manager picks its record by the selected level.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Core;

public class LevelSetupTests
{
    /// <summary>A level manager over one hand-made record; the record is placed at the selected level's index.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// The fields are declared with null! because Make fills them inside the LoadFixture
        /// callback, before it returns the fixture.
        /// </summary>
        public GamePlayManager Manager = null!;
        public LevelSetting Record = null!;
        public SceneObject Kid = null!;
        public SceneObject Fight = null!;
        public SceneObject Arrow = null!;
    }

    /// <param name="ghost">Whether the ice-cream man's ghost stands in the scene (else it is hidden, as once it has turned into him).</param>
    private static Fixture Make(TestHost host, int level, bool alliey = true, bool fight = true, bool empty = false, bool ghost = false)
    {
        // Objects that a level should reveal start hidden, so an active one later proves that the
        // manager showed it. The minimap and controls start visible, since level 1 is expected to
        // hide them.
        var f = new Fixture();
        host.LoadFixture(b =>
        {
            // The GameManager is created before the level manager, so the host's start level is in
            // place when the level manager works out its level number.
            b.Create("GameManager").AddComponent<GameManager>();
            var o = b.Create("Level Manager");
            f.Manager = o.AddComponent<GamePlayManager>();
            f.Manager.minimap = b.Create("Minimap");
            f.Manager.cutScene = CoreTestKit.Hidden(b, "Cut Scene");
            f.Manager.controls = b.Create("Controls");
            f.Manager.icecreamMan = CoreTestKit.Hidden(b, "Ice Cream Man");
            f.Manager.icecreamManGhost = ghost ? b.Create("Ghost") : CoreTestKit.Hidden(b, "Ghost");
            f.Kid = CoreTestKit.Hidden(b, "Kid");
            f.Manager.Alliey = f.Kid;
            var kidSpot = b.Create("Kid Spot");
            // An odd spot and a quarter turn, so a kid left at the origin cannot pass for one that
            // was placed.
            kidSpot.Transform.Position = new Vector3(4, 0, 9);
            kidSpot.Transform.EulerAngles = new Vector3(0, 90, 0);
            var fightParent = b.Create("Fight Parent");
            // The two parents stand far apart, at x 100 and x -50, to tell local from world
            // copying. The marker's local (1, 2, 3) under the fight parent gives world (101, 2,
            // 3), whereas copying its world position would give (-49, 2, 3).
            fightParent.Transform.Position = new Vector3(100, 0, 0);
            f.Fight = CoreTestKit.Hidden(b, "Zombie");
            f.Fight.Transform.SetParent(fightParent.Transform, keepWorld: false);
            var markerParent = b.Create("Marker Parent");
            markerParent.Transform.Position = new Vector3(-50, 0, 0);
            var marker = b.Create("Marker", markerParent);
            marker.Transform.LocalPosition = new Vector3(1, 2, 3);
            marker.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
            f.Arrow = CoreTestKit.Hidden(b, "Helping Arrow");
            f.Arrow.AddComponent<ArrowMomentScript>();
            // The empty option clears the lists of objects, scenery and arrows and also turns off
            // the companion and the fight, whatever the other arguments say. The path, the spots
            // and the fight objects stay filled in, so a test can see that they are not used.
            f.Record = new LevelSetting
            {
                wayPoint = CoreTestKit.Hidden(b, "Path"),
                Objects = empty ? [] : [CoreTestKit.Hidden(b, "Item 1"), CoreTestKit.Hidden(b, "Item 2")],
                EnvironemtnObjects = empty ? [] : [CoreTestKit.Hidden(b, "Scenery")],
                HelpingArrows = empty ? [] : [f.Arrow],
                HelpingArrowAnimatePositions = [new Vector3(7, 8, 9)],
                isAllieyPresent = alliey && !empty,
                AllieyPosition = kidSpot,
                isFightActivate = fight && !empty,
                FightObjects = [f.Fight],
                FightObjectPosition = [marker],
            };
            // All ten slots get a record with its own hidden path, and then the slot of the tested
            // level is replaced. Levels count from 1 and the table from 0, so level 6 goes to
            // index 5.
            var table = new LevelSetting[10];
            for (int i = 0; i < 10; i++) table[i] = new LevelSetting { wayPoint = CoreTestKit.Hidden(b, $"Other Path {i}") };
            table[level - 1] = f.Record;
            f.Manager.MyLevelSetting = table;
        });
        return f;
    }

    [Fact]
    public void Level_1_hides_the_minimap_and_its_cut_scene_runs_ten_seconds_of_game_time()
    {
        using var host = CoreTestKit.Host(1, GameManager.StoryMode);
        var f = Make(host, 1);
        host.Step();
        // The manager's level number counts from zero, so level 1 is 0.
        Assert.Equal(0, f.Manager.lvlnumber);
        // The minimap is hidden by the manager's first run, before the level settings are applied.
        Assert.False(f.Manager.minimap!.ActiveSelf);
        f.Manager.StartLevelSettings();
        Assert.True(f.Manager.cutScene!.ActiveSelf);
        host.StepSeconds(5f);
        // Twenty stepped seconds with time stopped must not count towards the cut scene. Game time
        // is then 5 + 4.9 = 9.9 seconds, still short of ten, and the last 0.2 takes it past the
        // end.
        host.Time.TimeScale = 0f;
        host.StepSeconds(20f);
        Assert.True(f.Manager.cutScene.ActiveSelf);
        host.Time.TimeScale = 1f;
        host.StepSeconds(4.9f);
        Assert.True(f.Manager.cutScene.ActiveSelf);
        host.StepSeconds(0.2f);
        Assert.False(f.Manager.cutScene.ActiveSelf);
        Assert.True(f.Manager.minimap.ActiveSelf);
        Assert.False(f.Manager.controls!.ActiveSelf);
    }

    [Fact]
    public void Later_levels_start_no_cut_scene_and_leave_the_minimap_as_the_scene_has_it()
    {
        using var host = CoreTestKit.Host(4, GameManager.StoryMode);
        var f = Make(host, 4);
        host.Step();
        f.Manager.StartLevelSettings();
        // Longer than the ten seconds of the cut scene, so a wrongly started one would also have
        // had time to change the minimap and controls.
        host.StepSeconds(11f);
        Assert.False(f.Manager.cutScene!.ActiveSelf);
        Assert.True(f.Manager.minimap!.ActiveSelf);
        Assert.True(f.Manager.controls!.ActiveSelf);
    }

    [Fact]
    public void The_levels_record_shows_its_objects_and_places_the_kid_and_the_fight_by_local_values()
    {
        using var host = CoreTestKit.Host(6, GameManager.StoryMode);
        var f = Make(host, 6);
        host.Step();
        f.Manager.StartLevelSettings();
        // The ghost is hidden in this fixture, which is why the man himself is shown.
        Assert.True(f.Manager.icecreamMan!.ActiveSelf);
        Assert.True(f.Record.wayPoint.ActiveSelf);
        Assert.All(f.Record.Objects, o => Assert.True(o.ActiveSelf));
        Assert.All(f.Record.EnvironemtnObjects, o => Assert.True(o.ActiveSelf));
        Assert.True(f.Arrow.ActiveSelf);
        // No step follows the setup, so the arrow is still exactly at its given position and has
        // not begun to bob.
        Assert.Equal(new Vector3(7, 8, 9), f.Arrow.GetComponent<ArrowMomentScript>()!.Position);
        Assert.True(f.Kid.ActiveSelf);
        Assert.Equal(new Vector3(4, 0, 9), f.Kid.Transform.Position);
        // Compared to three decimals, because an angle turned into a rotation and back picks up
        // rounding errors.
        Assert.Equal(90f, f.Kid.Transform.EulerAngles.Y, 3);
        Assert.True(f.Fight.ActiveSelf);
        // Copied as local values, relative to the fight object's own parent.
        Assert.Equal(new Vector3(1, 2, 3), f.Fight.Transform.LocalPosition);
        Assert.Equal(new Vector3(101, 2, 3), f.Fight.Transform.Position);
        Assert.Equal(30f, f.Fight.Transform.LocalEulerAngles.Y, 3);
        // Other levels stay hidden.
        Assert.False(f.Manager.MyLevelSetting[0].wayPoint.ActiveSelf);
    }

    [Fact]
    public void Without_companion_or_fight_the_kid_and_fight_objects_stay_as_the_scene_left_them()
    {
        using var host = CoreTestKit.Host(3, GameManager.StoryMode);
        var f = Make(host, 3, alliey: false, fight: false);
        var kidAt = f.Kid.Transform.Position;
        host.Step();
        f.Manager.StartLevelSettings();
        Assert.False(f.Kid.ActiveSelf);
        Assert.Equal(kidAt, f.Kid.Transform.Position);
        Assert.False(f.Fight.ActiveSelf);
        // The marker would have given (1, 2, 3), so zero shows that its values were not copied.
        Assert.Equal(Vector3.Zero, f.Fight.Transform.LocalPosition);
    }

    [Fact]
    public void A_record_with_empty_lists_shows_only_the_ice_cream_man_and_the_path()
    {
        using var host = CoreTestKit.Host(2, GameManager.StoryMode);
        // The companion and fight arguments keep their default of true, but empty overrides both.
        var f = Make(host, 2, empty: true);
        host.Step();
        f.Manager.StartLevelSettings();
        Assert.True(f.Manager.icecreamMan!.ActiveSelf);
        Assert.True(f.Record.wayPoint.ActiveSelf);
        Assert.False(f.Kid.ActiveSelf);
        Assert.False(f.Fight.ActiveSelf);
        Assert.False(f.Arrow.ActiveSelf);
    }

    /// <summary>
    /// Man and ghost are two forms of one figure, so exactly one of them is active in either row.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_level_shows_the_ice_cream_man_only_while_his_ghost_does_not_stand(bool ghostStanding, bool manShown)
    {
        using var host = CoreTestKit.Host(5, GameManager.StoryMode);
        var f = Make(host, 5, ghost: ghostStanding);
        host.Step();
        f.Manager.StartLevelSettings();
        Assert.Equal(manShown, f.Manager.icecreamMan!.ActiveSelf);
        Assert.Equal(ghostStanding, f.Manager.icecreamManGhost!.ActiveSelf);
    }

    [Fact]
    public void The_ghost_turns_into_the_ice_cream_man_where_it_stood()
    {
        using var host = CoreTestKit.Host(2, GameManager.StoryMode);
        var f = Make(host, 2, ghost: true);
        // The ghost is moved away from the origin and turned, so the man can match it only by
        // taking over its position and heading.
        f.Manager.icecreamManGhost!.Transform.Position = new Vector3(-3, 0, 12);
        f.Manager.icecreamManGhost.Transform.EulerAngles = new Vector3(0, 45, 0);
        host.Step();
        // Called directly, so no player has to come near as in the running game.
        f.Manager.SwitchGhostToNormal();
        Assert.False(f.Manager.icecreamManGhost.ActiveSelf);
        Assert.True(f.Manager.icecreamMan!.ActiveSelf);
        Assert.Equal(new Vector3(-3, 0, 12), f.Manager.icecreamMan.Transform.Position);
        Assert.Equal(45f, f.Manager.icecreamMan.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void The_first_level_manager_stays_registered_and_a_second_keeps_itself_across_scenes()
    {
        using var host = CoreTestKit.Host(2, GameManager.StoryMode);
        var f = Make(host, 2);
        // Unlike an extra GameManager, which removes itself, a second level manager stays alive
        // and moves to the persistent scene, while instance still refers to the first.
        var second = host.Engine.CreateObject("Second").AddComponent<GamePlayManager>();
        Assert.Same(f.Manager, GamePlayManager.instance);
        Assert.Same(host.Engine.Persistent, second.Owner.Scene);
    }

    [Fact]
    public void The_gameplay_scene_holds_ten_records_and_ten_objectives()
    {
        using var host = CoreTestKit.Story(2);
        Assert.Equal(10, GamePlayManager.instance!.MyLevelSetting.Length);
        Assert.Equal(10, ObjectiveHandler.Instance!.ObjectiveDescriptions.Length);
        Assert.All(GamePlayManager.instance.MyLevelSetting, r =>
        {
            Assert.NotEmpty(r.Objects);
            // Every arrow and every fight object needs a position to go with it. Spare positions
            // are allowed, but a shorter list would leave an object without one.
            Assert.True(r.HelpingArrowAnimatePositions.Length >= r.HelpingArrows.Length);
            Assert.True(r.FightObjectPosition.Length >= r.FightObjects.Length);
        });
    }

    [Fact]
    public void The_gameplay_scene_applies_the_level_once_after_the_manager_has_first_run()
    {
        using var host = CoreTestKit.Story(2);
        var start = host.Find("Level Manager").GetComponent<GameplayStartSequence>()!;
        // The sequence records that it applied the level and then disables itself, so later frames
        // do not apply it again.
        Assert.True(start.LevelApplied);
        Assert.False(start.Enabled);
        Assert.Equal(1, GamePlayManager.instance!.lvlnumber);
        Assert.True(host.Find("Level 2 Path").ActiveSelf);
        Assert.Null(host.TryFind("Level 1 Path"));
        Assert.Null(host.TryFind("Cut Scene"));
    }

    [Fact]
    public void Hit_mode_shows_the_shooting_content_and_applies_no_story_level()
    {
        using var host = CoreTestKit.Host(1, GameManager.HitMode);
        host.LoadScene(GameBuildList.Gameplay);
        // Several frames, so that a story setup started by mistake would have had time to show.
        host.Step(3);
        Assert.NotNull(host.TryFind("Shooting Mode"));
        Assert.Null(host.TryFind("Story Mode"));
        Assert.False(host.Find("Level Manager").GetComponent<GameplayStartSequence>()!.LevelApplied);
        // Hit mode has no battery timer, so code shared by both modes cannot count on this
        // instance, although the UiManager is present.
        Assert.Null(TimerScript.Instance);
        Assert.NotNull(UiManager.Instance);
    }
}
