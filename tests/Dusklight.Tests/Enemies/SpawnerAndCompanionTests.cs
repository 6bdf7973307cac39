/*
 * Checks how hit mode's spawner places, limits and starts its enemies, and how the kid companion
 * begins to follow and picks its animations. The helpers build each scene on EnemyKit's level.
 * Spawner returns before any step, so a test can still change settings such as the cap ahead of
 * the first run, which spawns one enemy by itself. Scene has already stepped once, and its tests
 * then make and break contact by moving the player with Touch and Leave.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Xunit;

namespace Dusklight.Tests.Enemies;

public class SpawnerTests
{
    /// <summary>
    /// Point i stands at x = 10 + 5i and is turned 30 × (i + 1) degrees, so an enemy's position or
    /// rotation tells which point it came from. The callback runs last and sees the spawner fully
    /// set up; zero points leaves an empty array.
    /// </summary>
    private static EnemyPoolManager Spawner(TestHost host, int points, bool enabled = true, Action<SceneBuilder, EnemyPoolManager>? more = null)
    {
        EnemyPoolManager? spawner = null;
        host.Level(Vector3.Zero, (b, _) =>
        {
            var o = b.Create("Enemy Spawner");
            spawner = o.AddComponent<EnemyPoolManager>();
            spawner.Enabled = enabled;
            spawner.Enemies = EnemySceneContent.BuildEnemyTemplate(b);
            spawner.SpwanPonts = new Transform[points];
            for (int i = 0; i < points; i++)
            {
                var p = b.Create("Spawn " + i, o);
                p.Transform.Position = new Vector3(10f + i * 5f, 0f, 12f);
                p.Transform.EulerAngles = new Vector3(0f, 30f * (i + 1), 0f);
                spawner.SpwanPonts[i] = p.Transform;
            }
            more?.Invoke(b, spawner);
        });
        return spawner!;
    }

    [Fact]
    public void With_one_spawn_point_every_enemy_comes_there_with_its_rotation_as_a_new_top_level_copy()
    {
        using var host = EnemyKit.Host(1, GameManager.HitMode);
        var spawner = Spawner(host, 1);
        host.Step();
        Assert.Equal(1, spawner.SpawnCount);
        var first = spawner.LastSpawned!;
        // The first run has spawned one already, so three more calls make four.
        for (int i = 0; i < 3; i++) spawner.SpawnEnemies();
        Assert.Equal(4, spawner.SpawnCount);
        var point = spawner.SpwanPonts[0];
        Assert.NotSame(first, spawner.LastSpawned);
        foreach (var enemy in new[] { first, spawner.LastSpawned! })
        {
            // The spawn point is a child of the spawner, but the enemy must not become one.
            Assert.Null(enemy.Transform.Parent);
            Assert.Equal(point.Position, enemy.Transform.Position);
            Assert.Equal(30f, enemy.Transform.EulerAngles.Y, 2);
            Assert.NotNull(enemy.GetComponent<ZombieHandlerScript2>());
            Assert.Equal(FirstPersonGameRules.EnemyLayer, enemy.Layer);
        }
    }

    /// <summary>
    /// With a cap of 3 and 5 requests, the spawner's own first spawn makes 6 attempts: 3 hunt and 3
    /// are held back. With a cap of 50, all 21 hunt.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3, 3)] // the first run spawns one of its own
    [InlineData(1, 4, 1, 4)]
    [InlineData(50, 20, 21, 0)]
    public void No_more_enemies_hunt_at_once_than_the_cap_and_a_hit_one_frees_a_place(int cap, int asked, int hunting, int heldBack)
    {
        using var host = EnemyKit.Host(1, GameManager.HitMode);
        var spawner = Spawner(host, 2);
        // Set before the first step, so the cap already holds for the spawner's own spawn.
        spawner.MaxAlive = cap;
        host.Step();
        for (int i = 0; i < asked; i++) spawner.SpawnEnemies();
        Assert.Equal(hunting, spawner.AliveCount);
        Assert.Equal(heldBack, spawner.HeldBackCount);

        // Hit one and ask again: the hit one lies there until it is put away, but hunts no more.
        Assert.True(spawner.PutAwayLater(spawner.LastSpawned!, 3f));
        Assert.Equal(hunting - 1, spawner.AliveCount);
        spawner.SpawnEnemies();
        Assert.Equal(hunting, spawner.AliveCount);
        // The hit enemy is put away after 3 s. It left the count when it was hit, so its removal
        // must not lower the count a second time.
        host.StepSeconds(4f);
        Assert.Equal(hunting, spawner.AliveCount);
    }

    [Fact]
    public void Spawn_points_are_drawn_at_random_and_may_repeat()
    {
        using var host = EnemyKit.Host(1, GameManager.HitMode);
        var spawner = Spawner(host, 3);
        host.Step();
        var seen = new HashSet<float>();
        bool repeated = false;
        // NaN equals nothing, so the first draw cannot pass for a repeat.
        float last = float.NaN;
        // If the three points are equally likely, 40 draws miss one of them about three times in
        // ten million runs, so the test can rely on chance.
        for (int i = 0; i < 40; i++)
        {
            spawner.SpawnEnemies();
            float x = spawner.LastSpawned!.Transform.Position.X;
            repeated |= x == last;
            last = x;
            seen.Add(x);
        }
        Assert.Equal([10f, 15f, 20f], seen.Order());
        Assert.True(repeated);
    }

    [Fact]
    public void The_spawner_spawns_on_its_first_run_only_and_the_shoot_manager_switches_a_spawner_that_starts_off()
    {
        using var host = EnemyKit.Host(1, GameManager.HitMode);
        ShootManager? shoot = null;
        var spawner = Spawner(host, 2, enabled: false, more: (b, s) => (shoot = b.Create("Shoot Manager").AddComponent<ShootManager>()).Enemies = s);
        host.Step(3);
        Assert.Equal(0, spawner.SpawnCount);
        shoot!.EnableEneimes();
        host.Step();
        Assert.Equal(1, spawner.SpawnCount);
        // Switching the spawner off and on again must not count as another first run.
        spawner.Enabled = false;
        host.Step();
        shoot.EnableEneimes();
        host.Step(3);
        Assert.Equal(1, spawner.SpawnCount);
    }

    [Fact]
    public void A_second_spawner_clears_the_registration_and_an_empty_spawn_list_is_logged()
    {
        using var host = EnemyKit.Host(1, GameManager.HitMode);
        var spawner = Spawner(host, 0, more: (b, _) => b.Create("Second Spawner").AddComponent<EnemyPoolManager>());
        // Checked before any step: creating the second spawner is enough to leave no instance
        // registered.
        Assert.Null(EnemyPoolManager.instance);
        host.Step();
        Assert.Equal(0, spawner.SpawnCount);
        Assert.Contains(host.Messages, m => m.Contains("no spawn points", StringComparison.Ordinal));
    }
}

public class CompanionTests
{
    /// <summary>
    /// The player starts ten units from the kid, out of contact, and faces it. Gravity is turned
    /// back on because these tests walk him about.
    /// </summary>
    private static (EnemyLevel Level, Companion Kid) Scene(TestHost host)
    {
        Companion? kid = null;
        var level = host.Level(new Vector3(0f, 0f, -6f), (b, player) =>
        {
            var o = b.Create("Kid");
            o.Transform.Position = new Vector3(0f, 0f, 4f);
            var hud = b.Create("HUD Part");
            EnemySceneContent.DressKid(b, o, player, hud);
            kid = o.GetComponent<Companion>();
        });
        level.Player.GetComponent<CharacterBody>()!.UseGravity = true;
        host.Step();
        return (level, kid!);
    }

    /// <summary>
    /// Puts the player 0.8 units from the kid, close enough to touch, and steps twice so that the
    /// contact is noticed.
    /// </summary>
    private static void Touch(EnemyLevel level, Companion kid)
    {
        level.Health.MoveTo(kid.Transform.Position + new Vector3(0f, 0f, -0.8f), Quaternion.Identity);
        level.Host.Step(2);
    }

    /// <summary>
    /// Ends the contact, so that the next Touch counts as a new one.
    /// </summary>
    private static void Leave(EnemyLevel level)
    {
        level.Health.MoveTo(new Vector3(0f, 0f, -10f), Quaternion.Identity);
        level.Host.Step(2);
    }

    [Fact]
    public void In_level_1_the_kid_stays_however_often_the_player_touches_it()
    {
        using var host = EnemyKit.Host(level: 1);
        var (level, kid) = Scene(host);
        var start = kid.Transform.Position;
        Assert.False(kid.RunButton!.ActiveSelf);
        for (int i = 0; i < 3; i++) { Touch(level, kid); Leave(level); }
        host.Step(60);
        Assert.False(kid.check);
        Assert.Equal(start, kid.Transform.Position);
    }

    [Fact]
    public void The_first_touch_makes_the_kid_follow_at_speed_1_and_a_second_touch_changes_nothing()
    {
        using var host = EnemyKit.Host(level: 2);
        var (level, kid) = Scene(host);
        Assert.False(kid.check);
        Touch(level, kid);
        Assert.True(kid.check);
        Assert.Equal(1f, kid.agent!.Speed);
        // A speed the game did not set: if the second touch started the following again, it would
        // put this back to 1.
        kid.agent.Speed = 2.5f;
        int triggers = kid.KidAnimation!.TriggerCount;
        Leave(level);
        Touch(level, kid);
        Assert.Equal(2.5f, kid.agent.Speed);
        Assert.Equal(triggers, kid.KidAnimation.TriggerCount);

        // It walks to the player over the surface.
        Leave(level);
        float gap = Vector3.Distance(kid.Transform.Position, level.Player.Transform.Position);
        host.StepSeconds(2f);
        // At 2.5 units a second the kid can cover up to 5 units in 2 s; closing more than 2 shows
        // that it really walks.
        Assert.True(Vector3.Distance(kid.Transform.Position, level.Player.Transform.Position) < gap - 2f);
    }

    [Fact]
    public void The_kid_animates_by_the_players_movement_not_its_own_and_copies_his_facing()
    {
        using var host = EnemyKit.Host(level: 2);
        var (level, kid) = Scene(host);
        Touch(level, kid);
        Leave(level);
        // Turned round, the player walks away from the kid, which leaves it a way to go after he
        // stops.
        level.Player.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        host.Input.Hold(Key.W);
        host.Step(8);
        Assert.True(level.Controller.PlayerMoving);
        Assert.True(kid.walking);
        Assert.Equal("walk", kid.KidAnimation!.LastTrigger);

        // The player stops while the kid is still on its way: it plays idle as it walks.
        host.Input.Release(Key.W);
        host.Step(2);
        Assert.False(level.Controller.PlayerMoving);
        Assert.Equal("idle", kid.KidAnimation.LastTrigger);
        var before = kid.Transform.Position;
        host.Step(8);
        Assert.NotEqual(before, kid.Transform.Position);
        // A dot product near 1 means that the two rotations are practically the same.
        Assert.True(Quaternion.Dot(kid.Transform.Rotation, level.Player.Transform.Rotation) > 0.99999f);
        // One walk and one idle in all: a trigger is set when the player's movement changes, not
        // on each frame.
        Assert.Equal(2, kid.KidAnimation.TriggerCount);
    }
}
