/*
 * Checks the rules the game lays over the first-person framework: the weapon and place a level
 * starts with, hurt contacts, the battery bar, shots on zombies and the path a follower takes. A
 * test either loads the gameplay scene or builds a small level with EnemyKit, whose build callback
 * hands new objects out through captured locals. The first Step after building comes before the
 * action, so components have had a frame to run. Simulated time is then stepped to just before and
 * just after a delay, with log counts, trigger names and failed or completed counters as evidence.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using Dusklight.Tests.Physics;
using Xunit;

namespace Dusklight.Tests.Enemies;

public class GameRulesTests
{
    /// <summary>
    /// Hit mode draws slot 2 and story levels 3 to 5 draw slot 14, while the other story levels
    /// listed draw slot 0. Level 1 appears in both modes because there the mode alone decides.
    /// </summary>
    [Theory]
    [InlineData(1, GameManager.HitMode, 2)]
    [InlineData(1, GameManager.StoryMode, 0)]
    [InlineData(2, GameManager.StoryMode, 0)]
    [InlineData(3, GameManager.StoryMode, 14)]
    [InlineData(4, GameManager.StoryMode, 14)]
    [InlineData(5, GameManager.StoryMode, 14)]
    [InlineData(6, GameManager.StoryMode, 0)]
    [InlineData(10, GameManager.StoryMode, 0)]
    public void The_player_starts_at_his_levels_spawn_point_with_the_weapon_of_his_level_and_mode(int level, int mode, int slot)
    {
        using var host = CoreTestKit.Host(level, mode);
        host.LoadScene(GameBuildList.Gameplay);
        host.Step();
        var player = host.Find("FPS Player");
        var weapons = player.GetComponent<WeaponManager>()!;
        Assert.Equal(slot, weapons.CurrentIndex);
        Assert.Same(weapons.Weapons[slot], Weapon.Current);
        Assert.True(Weapon.Current!.haveWeapon);
        // Levels count from 1 and the settings array from 0, so level 3 reads element 2.
        var start = GamePlayManager.instance!.MyLevelSetting[level - 1].PlayerPos!.Transform.Position;
        Assert.True(Vector3.Distance(start, player.Transform.Position) < 0.05f, $"the player starts at level {level}'s point");
    }

    /// <summary>
    /// The fitted weapon falls back to entry 0 when nothing is stored, when the stored choice is
    /// not owned, and for the stored values 9 and -1. Only an owned choice within the list, such as
    /// 2 or 4, is fitted as stored.
    /// </summary>
    [Theory]
    [InlineData(null, false, 0)]
    [InlineData(2, true, 2)]
    [InlineData(2, false, 0)]
    [InlineData(4, true, 4)]
    [InlineData(9, true, 0)]
    [InlineData(-1, true, 0)]
    public void Hit_modes_rifle_fires_as_the_owned_weapon_confirmed_in_the_shop(int? selected, bool owned, int fitted)
    {
        var store = new MemoryKeyValueStore();
        if (selected is { } i)
        {
            store.SetInt(SettingsKeys.WeaponSelected, i);
            // The range check keeps the test itself from indexing the shop list with a bad value.
            // Entry 0 gets no ownership mark because it is the expected fallback anyway.
            if (owned && i > 0 && i < ShopWeapons.All.Length) store.SetInt(ShopWeapons.All[i].Key, 1);
        }
        // The store is filled before the host gets it, so the choice is already there when the
        // scene loads.
        using var host = CoreTestKit.Host(1, GameManager.HitMode, store);
        host.LoadScene(GameBuildList.Gameplay);
        host.Step();
        var rifle = Weapon.Current!;
        var want = ShopWeapons.All[fitted];
        // Shop ratings scale linearly into weapon values. A rating of 0.5 in all three gives
        // damage 20 + 40 = 60, range 40 + 130 = 170 and fire rate 1.5 + 5.25 = 6.75, and 0.5 is
        // also the lowest rate that makes the rifle automatic.
        Assert.Equal(20f + 80f * want.Damage, rifle.Damage, 3);
        Assert.Equal(40f + 260f * want.Range, rifle.Range, 3);
        Assert.Equal(1.5f + 10.5f * want.Rate, rifle.FireRate, 3);
        Assert.Equal(want.Rate >= 0.5f, rifle.Automatic);
    }

    [Fact]
    public void Each_hurt_contact_deals_100_damage_and_fails_the_level_2_s_later_so_two_quick_contacts_fail_it_twice()
    {
        using var host = EnemyKit.Host(level: 2);
        BoxCollider? hurt = null;
        var level = host.Level(Vector3.Zero, (b, _) =>
        {
            hurt = b.Box("Live Fence", new Vector3(0f, 1f, 3f), new Vector3(4f, 2f, 0.3f));
            hurt.Owner.Tag = FirstPersonGameRules.HurtTag;
        });
        host.Step();
        var rules = host.Engine.RequireService<IFirstPersonRules>();
        // The contact is passed to the rules by hand so that both moments are exact. Its point
        // lies on the fence's near face, 3 - 0.3 / 2 = 2.85, and its normal points back at the
        // player.
        var contact = new Collision(hurt!, new Vector3(0f, 1f, 2.85f), -Vector3.UnitZ);
        rules.OnPlayerCollision(level.Controller, contact);
        host.StepSeconds(0.5f);
        rules.OnPlayerCollision(level.Controller, contact);
        Assert.Equal(2, host.CountLog("hurt"));
        // Damage goes on adding up after the first 100, which is already enough to kill the
        // player.
        Assert.Equal(200f, level.Health.DamageTaken);
        Assert.Equal(0, level.Failed);
        // The contacts came at 0 s and 0.5 s and each runs its own 2 s delay. This step reaches 2
        // s, when only the first has failed the level; the next half second reaches 2.5 s and
        // brings the second failure.
        host.StepSeconds(1.5f);
        Assert.Equal(1, level.Failed);
        host.StepSeconds(0.5f);
        Assert.Equal(2, level.Failed);
    }

    [Fact]
    public void Walking_into_a_hurt_object_counts_the_contact_once_not_every_frame_it_lasts()
    {
        using var host = EnemyKit.Host(level: 2);
        var level = host.Level(Vector3.Zero, (b, _) =>
            b.Box("Live Fence", new Vector3(0f, 1f, 1.5f), new Vector3(4f, 2f, 0.3f)).Owner.Tag = FirstPersonGameRules.HurtTag);
        // EnemyKit's level switches gravity off to keep distances exact. This test really walks
        // the body over the floor, so it is switched on again.
        level.Player.GetComponent<CharacterBody>()!.UseGravity = true;
        host.Step();
        host.Input.Hold(Key.W);
        host.StepSeconds(1f);
        host.Input.Release(Key.W);
        // The wait covers the 2 s delay of a contact made while the key was held. The player stays
        // near the fence meanwhile, so counting per frame would show up as more than one hurt
        // message.
        host.StepSeconds(2f);
        Assert.Equal(1, host.CountLog("hurt"));
        Assert.Equal(100f, level.Health.DamageTaken);
        Assert.True(level.Health.IsDead);
        Assert.Equal(1, level.Failed);
    }

    [Fact]
    public void Letting_go_of_sprint_sets_the_battery_step_so_what_is_left_of_the_bar_lasts_the_time_left()
    {
        using var host = EnemyKit.Host(level: 2);
        TimerScript? timer = null;
        host.Level(Vector3.Zero, (b, _) =>
        {
            var battery = b.Create("Battery");
            var image = battery.AddComponent<UiImage>();
            image.FillAmount = 1f;
            timer = battery.AddComponent<TimerScript>();
            timer.BatteryImg = image;
            timer.timeLeft = 10f;
        });
        host.Step();
        // A full bar over 10 s is 0.1 a second, the step in force before any sprint.
        Assert.Equal(0.1f, timer!.decrementImgVal);
        host.StepSeconds(4.5f);
        Sprint(host);
        float first = timer.decrementImgVal;
        // Releasing sprint divides what is left of the bar by the time left: half a bar with 5 s
        // to go would give 0.1 again.
        Assert.Equal(timer.BatteryImg.FillAmount / timer.timeLeft, first, 6);
        host.StepSeconds(2f);
        Sprint(host);
        // Released again later, the bar still runs out with the time, not before it.
        Assert.Equal(timer.BatteryImg.FillAmount / timer.timeLeft, timer.decrementImgVal, 6);
        // The bar drains in proportion to the time, so a later release gives nearly the same
        // quotient. A step that shrank or grew with each release would fail here.
        Assert.Equal(first, timer.decrementImgVal, 3);
    }

    /// <summary>
    /// Makes one complete sprint, held for four frames. The last step is needed because the release
    /// is only noticed in the frame after the key goes up.
    /// </summary>
    private static void Sprint(TestHost host)
    {
        host.Input.Hold(Key.LeftShift);
        host.Step(4);
        host.Input.Release(Key.LeftShift);
        host.Step();
    }

    [Fact]
    public void A_sprint_released_without_a_battery_changes_nothing()
    {
        // This level has no TimerScript, so the release handling must cope with its absence. The
        // release count at the end proves that a release did happen and the test did not pass for
        // want of one.
        using var host = EnemyKit.Host(level: 1, mode: GameManager.HitMode);
        var level = host.Level(Vector3.Zero);
        host.Step();
        Sprint(host);
        Assert.Equal(1, level.Controller.SprintReleaseCount);
    }

    /// <summary>
    /// The second row adds a bystander, to show that the kill touches only the zombie that was hit.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Shooting_a_story_zombie_kills_it_stops_its_own_agent_and_completes_the_level_5_s_later(int zombies)
    {
        using var host = EnemyKit.Host(level: 6);
        var all = new List<ZombieHandlerScript>();
        var level = host.Level(Vector3.Zero, (b, p) =>
        {
            for (int i = 0; i < zombies; i++)
            {
                // The zombies stand at x = -1.5 and x = 1.5, far enough apart that a shot at one
                // passes the other.
                var z = EnemyKit.StoryZombie(b, p, new Vector3(-1.5f + 3f * i, 0f, 6f), "Zombie " + i);
                z.Transform.EulerAngles = Vector3.Zero; // looking away: they do not come
                all.Add(z);
            }
        });
        host.Step();
        var shot = all[0];
        // The registered instance is the zombie created last, while the shot goes to the first.
        // With two zombies, a kill that acted through the instance would stop the wrong one.
        Assert.Same(all[^1], ZombieHandlerScript.instance);
        // ShootAt turns the player about the vertical axis only, so the 1.6 does not tilt the
        // shot.
        Assert.True(level.ShootAt(shot.Transform.Position + new Vector3(0f, 1.6f, 0f)));
        Assert.Equal(1, host.CountLog("hit"));
        Assert.Equal("die", EnemyKit.AnimatorOf(shot).LastTrigger);
        Assert.False(shot.Enabled);
        Assert.False(EnemyKit.AgentOf(shot).Enabled);
        Assert.False(shot.Owner.GetComponent<FOVDetection>()!.Enabled);
        Assert.False(shot.Sound!.Enabled);
        // Any other story zombie goes on as it was, also the registered one.
        for (int i = 1; i < all.Count; i++)
        {
            Assert.True(EnemyKit.AgentOf(all[i]).Enabled);
            Assert.True(all[i].Enabled);
        }
        // 4.9 s and then 0.2 s more bracket the 5 s delay from both sides.
        host.StepSeconds(4.9f);
        Assert.Equal(0, level.Completed);
        host.StepSeconds(0.2f);
        Assert.Equal(1, level.Completed);
        Assert.True(level.Ui.LevelCompleteScreen!.ActiveSelf);
        Assert.True(shot.Owner.IsAlive());
        // The kill bypasses the framework's damage receiver, which must not count a hit as well.
        Assert.Equal(0f, shot.Owner.GetComponent<CharacterDamageReceiver>()!.HitCount);
    }

    [Fact]
    public void In_the_wait_after_the_kill_no_other_zombie_attacks_and_nothing_fails_the_won_level()
    {
        using var host = EnemyKit.Host(level: 6);
        ZombieHandlerScript? shot = null, other = null;
        var level = host.Level(Vector3.Zero, (b, p) =>
        {
            shot = EnemyKit.StoryZombie(b, p, new Vector3(0f, 0f, 8f), "Shot Zombie");
            shot.Transform.EulerAngles = Vector3.Zero; // looking away
            // Another, in reach and looking at the player: only the win keeps it from striking.
            other = EnemyKit.StoryZombie(b, p, new Vector3(1.5f, 0f, 1f), "Other Zombie", stop: 2f);
            // Kept off until the shot is fired, or it could strike before there is a win to
            // protect.
            other.Enabled = false;
        });
        host.Step();
        Assert.True(level.ShootAt(shot!.Transform.Position + new Vector3(0f, 1.6f, 0f)));
        Assert.True(level.Ui.WinPending);
        other!.Enabled = true;
        // A failure from another cause, asked for during the wait, must be ignored as well as the
        // zombie's attack.
        level.Ui.FailLevel(FailReasons.Battery);
        host.StepSeconds(5.1f);
        Assert.Equal(0, other.AttackCount);
        Assert.Equal(0, level.Failed);
        Assert.False(level.Ui.LevelFailedScreen!.ActiveSelf);
        Assert.Equal(1, level.Completed);
        Assert.True(level.Ui.LevelCompleteScreen!.ActiveSelf);
    }

    [Theory]
    [InlineData(GameManager.StoryMode)]
    [InlineData(GameManager.HitMode)]
    public void A_shot_clip_player_zombie_dies_and_stops_and_nothing_else_happens(int mode)
    {
        // Hit mode is played on level 1 here and story mode on level 7.
        using var host = EnemyKit.Host(level: mode == GameManager.HitMode ? 1 : 7, mode: mode);
        ZombieHandlerScript1? zombie = null;
        var level = host.Level(Vector3.Zero, (b, _) =>
        {
            zombie = ZombiePursuitTests.ClipZombie(b, new Vector3(0f, 0f, 6f));
            zombie.Transform.EulerAngles = Vector3.Zero;
            // The score object is present in both modes, so that a score wrongly given would be
            // seen.
            b.Create("Score").AddComponent<HitMode>();
        });
        host.Step();
        Assert.True(level.ShootAt(zombie!.Transform.Position + new Vector3(0f, 1.6f, 0f)));
        Assert.Equal(1, host.CountLog("hit"));
        Assert.Equal("die", zombie.anim!.LastCrossFade);
        Assert.False(zombie.Enabled);
        Assert.False(zombie.agent!.Enabled);
        Assert.False(zombie.Owner.GetComponent<FOVDetection1>()!.Enabled);
        Assert.False(zombie.Sound!.Enabled);
        // Longer than the 5 s after which a story zombie's death completes the level.
        host.StepSeconds(6f);
        Assert.Equal(0, level.Completed);
        Assert.Equal(0, level.Failed);
        Assert.True(zombie.Owner.IsAlive());
        Assert.Equal(0, HitMode.Instance!.scoreValue);
        Assert.Equal(0, host.CountLog("Hit++"));
    }

    /// <summary>
    /// Each target lacks one condition: the dummy has a damage receiver but not the enemy layer,
    /// the crate has the layer and an animator but no receiver. Neither may count as an enemy hit,
    /// yet the dummy still takes the framework's ordinary damage.
    /// </summary>
    [Fact]
    public void Shots_on_anything_but_a_damageable_enemy_of_layer_13_are_left_to_the_framework()
    {
        using var host = EnemyKit.Host(level: 7);
        CharacterDamageReceiver? dummy = null;
        SceneObject? crate = null;
        var level = host.Level(Vector3.Zero, (b, _) =>
        {
            var d = b.Box("Dummy", new Vector3(-2f, 1f, 6f), new Vector3(1f, 2f, 1f)).Owner;
            dummy = d.AddComponent<CharacterDamageReceiver>();
            crate = b.Box("Crate", new Vector3(2f, 1f, 6f), new Vector3(1f, 2f, 1f)).Owner;
            crate.Layer = FirstPersonGameRules.EnemyLayer;
            crate.AddComponent<Animator>();
        });
        host.Step();
        Assert.True(level.ShootAt(new Vector3(-2f, 1.6f, 6f)));
        // Puts time between the shots, as Fire has to accept both.
        host.StepSeconds(0.25f);
        Assert.True(level.ShootAt(new Vector3(2f, 1.6f, 6f)));
        Assert.Equal(0, host.CountLog("hit"));
        Assert.Equal(1, dummy!.HitCount);
        Assert.True(dummy.Health < 100f);
        Assert.Equal("", crate!.GetComponent<Animator>()!.LastTrigger);
    }

    [Fact]
    public void The_path_follower_takes_the_path_of_the_current_levels_record_and_stands_when_it_has_none()
    {
        using var host = EnemyKit.Host(level: 2);
        PathFollower? walker = null;
        host.Level(Vector3.Zero, (b, _) =>
        {
            var levels = b.Create("Levels").AddComponent<GamePlayManager>();
            var empty = b.Create("Level 1 Path");
            var path = b.Create("Level 2 Path");
            path.AddComponent<PathContainer>();
            for (int i = 0; i < 2; i++) b.Create("Waypoint " + i, path).Transform.Position = new Vector3(5f + i * 3f, 0f, 8f);
            // The record is picked by level number less one. Level 1's object has no PathContainer
            // and level 2's has one with two waypoints.
            levels.MyLevelSetting = [new LevelSetting { wayPoint = empty }, new LevelSetting { wayPoint = path }];
            var own = b.Create("Own Path");
            own.AddComponent<PathContainer>();
            b.Create("Own Waypoint", own).Transform.Position = new Vector3(-5f, 0f, -5f);
            var body = b.Create("Ghost");
            body.Transform.Position = new Vector3(0f, 0f, 8f);
            walker = body.AddComponent<PathFollower>();
            // The follower also gets a path of its own, leading the opposite way, to prove that
            // the level's record replaces it.
            walker.Path = own.GetComponent<PathContainer>();
        });
        host.Step();
        Assert.True(walker!.IsMoving);
        Assert.Equal("Level 2 Path", walker.Path!.Name);
        host.StepSeconds(2f);
        // The walker starts at x = 0, the level's first waypoint is at x = 5 and its own at x =
        // -5, so the sign of X tells which path it follows.
        Assert.True(walker.Transform.Position.X > 1f, "it walks towards the level's first waypoint");

        // StartMoving looks the path up again for the selected level. With none in level 1's
        // record the walker stands and logs, and does not go on with the path it had.
        GameManager.Instance!.SelectedLevel = 1;
        walker.StartMoving();
        Assert.False(walker.IsMoving);
        Assert.Equal(1, host.CountLog("Ghost has no path! Please set Path Container."));
    }
}
