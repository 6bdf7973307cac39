/*
 * Shoots enemies of the spawner and checks when a hit one is put away, when it returns and whether
 * it then equals a fresh copy. Each test builds a HitScene, hits the spawner's first enemy and
 * moves game time on. A hit also makes the spawner bring the next enemy, so SpawnCount rises
 * without a call from the test; ReusedCount, RestingCount and object identity tell a reused enemy
 * from a new one. Describe turns an enemy into text, so that two can be compared in one assertion.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Tests.Enemies;
using Xunit;

namespace Dusklight.Tests.Scoring;

/// <summary>The spawner puts its hit enemies away and shows them again as new instead of copying the template for every spawn.</summary>
public class EnemyReuseTests
{
    /// <summary>
    /// Raises the aim from the enemy's origin to the same height of 1.6 that HitScene.Chest uses.
    /// </summary>
    private static readonly Vector3 Lift = new(0f, 1.6f, 0f);

    /// <summary>
    /// Each hit also moves the clock on by 0.25 s, which counts towards the 3 s until the body is
    /// put away.
    /// </summary>
    private static void Hit(HitScene s, SceneObject enemy)
    {
        Assert.True(s.Level.ShootAt(enemy.Transform.Position + Lift));
        s.Level.Host.StepSeconds(0.25f);
    }

    /// <summary>What a player or the game could tell apart between two enemies, leaving out where they stand.</summary>
    private static string Describe(SceneObject enemy)
    {
        var z = enemy.GetComponent<ZombieHandlerScript2>()!;
        var agent = enemy.GetComponent<NavAgent>()!;
        var eyes = enemy.GetComponent<FOVDetection1>()!;
        var sound = enemy.GetComponent<AudioSource>()!;
        var anim = enemy.GetComponent<Animator>()!;
        var body = enemy.GetComponent<CharacterDamageReceiver>()!;
        var sb = new StringBuilder();
        // Values are formatted with the invariant culture, so the text does not vary with the
        // machine's settings.
        sb.Append(CultureInfo.InvariantCulture, $"{enemy.Tag} {enemy.Layer} {enemy.ActiveInHierarchy}; ");
        // Targets are written by name, because the text must match between two enemies that refer
        // to the same player.
        sb.Append(CultureInfo.InvariantCulture, $"pursuit {z.Enabled} {z.running} {z.walking} {z.over} {z.AttackCount} {z.target?.Owner.Name}; ");
        sb.Append(CultureInfo.InvariantCulture, $"agent {agent.Enabled} {agent.IsStopped} {agent.Speed} {agent.StoppingDistance} {agent.HasDestination}; ");
        sb.Append(CultureInfo.InvariantCulture, $"eyes {eyes.Enabled} {eyes.isInFov} {eyes.player?.Owner.Name}; sound {sound.Enabled} {sound.IsPlaying} {sound.PlayCount}; ");
        sb.Append(CultureInfo.InvariantCulture, $"animation {anim.CurrentState} {anim.LastTrigger} {anim.TriggerCount} {anim.StateTime}; body {body.HitCount} {body.IsDead} {body.Health}");
        // The walk starts at the children, which keeps the root's own position and rotation out of
        // the comparison.
        for (int i = 0; i < enemy.Transform.ChildCount; i++) DescribeParts(enemy.Transform.GetChild(i), sb);
        return sb.ToString();
    }

    /// <summary>
    /// Writes the local pose, active flag and enabled components of a part, then of its children in
    /// order. A limb left in the dying pose or a component still switched off shows up as a
    /// difference in the text.
    /// </summary>
    private static void DescribeParts(Transform part, StringBuilder sb)
    {
        sb.Append(CultureInfo.InvariantCulture, $"\n{part.Owner.Name} {part.Owner.ActiveSelf} {part.LocalPosition:F4} {part.LocalRotation:F4}");
        foreach (var c in part.Owner.Components) sb.Append(CultureInfo.InvariantCulture, $" {c.GetType().Name}:{c.Enabled}");
        for (int i = 0; i < part.ChildCount; i++) DescribeParts(part.GetChild(i), sb);
    }

    [Fact]
    public void A_hit_enemy_is_put_away_3_s_after_the_hit_and_the_next_spawn_shows_it_again_as_a_fresh_copy_would_be()
    {
        using var host = EnemyKit.Host(1, GameManager.HitMode);
        var s = HitScene.Build(host);
        var first = s.Spawner.LastSpawned!;
        var point = s.Spawner.SpwanPonts[0];
        Hit(s, first);
        // The first enemy came when the scene started and the second with the hit. Nothing was
        // resting yet at that moment, so the second had to be a new copy.
        Assert.Equal(2, s.Spawner.SpawnCount);
        Assert.Equal(0, s.Spawner.ReusedCount);
        Assert.NotSame(first, s.Spawner.LastSpawned);

        // With the 0.25 s spent in Hit this makes 2.75 s, still short of 3; the next half second
        // brings it to 3.25 s, past the limit.
        host.StepSeconds(2.5f);
        Assert.True(first.ActiveInHierarchy);
        host.StepSeconds(0.5f);
        // Alive but inactive is what marks an enemy as resting rather than destroyed.
        Assert.True(first.IsAlive());
        Assert.False(first.ActiveInHierarchy);
        Assert.Equal(1, s.Spawner.RestingCount);

        // The next comes at the point, now beside the enemy standing there and facing the player, with
        // the shared blindness of an attack cleared.
        point.Position = new Vector3(8f, 0f, -15f);
        point.EulerAngles = Vector3.Zero;
        // This flag is static and shared by all enemies, so it is set on purpose to prove that a
        // reused spawn clears it as well.
        FOVDetection1.over = true;
        s.Spawner.SpawnEnemies();
        Assert.Same(first, s.Spawner.LastSpawned);
        Assert.Equal(1, s.Spawner.ReusedCount);
        Assert.Equal(0, s.Spawner.RestingCount);
        Assert.Null(first.Transform.Parent);
        Assert.Equal(point.Position, first.Transform.Position);
        // HitScene set the point to a yaw of 180 degrees, so 0 proves that the rotation is taken
        // from the point anew at each reuse.
        Assert.Equal(0f, first.Transform.EulerAngles.Y, 2);
        Assert.False(FOVDetection1.over);
        Assert.Same(first.GetComponent<FOVDetection1>(), FOVDetection1.instance);

        // Across from it a copy made now, facing the same way: the two are alike in every part (the
        // dead pose is gone), and both see the player and come for him.
        var fresh = host.Engine.Instantiate(s.Spawner.Enemies!, new Vector3(-8f, 0f, -15f), point.Rotation);
        // The comparison comes before any step, because moving or animating would let the two
        // drift apart.
        Assert.Equal(Describe(fresh), Describe(first));
        host.Step(3);
        var zombie = first.GetComponent<ZombieHandlerScript2>()!;
        Assert.True(zombie.running);
        Assert.Equal("run", zombie.anim!.CurrentState);
        Assert.Equal(ZombiePursuit.RunSpeed, zombie.agent!.Speed);
    }

    [Fact]
    public void A_body_hit_twice_is_put_away_once_so_two_spawns_never_share_an_enemy()
    {
        using var host = EnemyKit.Host(1, GameManager.HitMode);
        var s = HitScene.Build(host);
        var first = s.Spawner.LastSpawned!;
        // Later enemies come behind it, so both shots strike the first.
        s.Spawner.SpwanPonts[0].Position = new Vector3(0f, 0f, -25f);
        Hit(s, first);
        Hit(s, first);
        Assert.Equal(20, s.Score.scoreValue);
        // One spawn at the start and one for each of the two hits make three.
        Assert.Equal(3, s.Spawner.SpawnCount);

        // Now 3.5 s have passed since the first hit and 3.25 s since the second, so both delays
        // are over. The body must still rest just once.
        host.StepSeconds(3f);
        Assert.False(first.ActiveInHierarchy);
        Assert.Equal(1, s.Spawner.RestingCount);
        // The first of these spawns takes the single resting enemy; the second finds none left and
        // has to make a copy.
        s.Spawner.SpawnEnemies();
        var again = s.Spawner.LastSpawned;
        s.Spawner.SpawnEnemies();
        Assert.Same(first, again);
        Assert.NotSame(first, s.Spawner.LastSpawned);
        Assert.Equal(1, s.Spawner.ReusedCount);
    }

    [Fact]
    public void A_spawner_switched_off_leaves_its_dying_enemies_to_be_removed_at_their_time()
    {
        using var host = EnemyKit.Host(1, GameManager.HitMode);
        var s = HitScene.Build(host);
        var first = s.Spawner.LastSpawned!;
        Hit(s, first);
        // The switch-off comes after the hit, while the 3 s are already running. At their end the
        // enemy is destroyed instead of kept, so IsAlive turns false and nothing rests.
        s.Spawner.Enabled = false;
        host.StepSeconds(2.5f);
        Assert.True(first.IsAlive());
        host.StepSeconds(0.5f);
        Assert.False(first.IsAlive());
        Assert.Equal(0, s.Spawner.RestingCount);
    }
}
