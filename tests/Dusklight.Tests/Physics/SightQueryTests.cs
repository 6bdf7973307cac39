using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Physics;

/// <summary>
/// A view-cone test built only from the queries, the way an enemy's detector uses them: a sphere
/// overlap for the target's collider, a flat angle test, then a sight ray that must meet the target first.
/// </summary>
public class SightQueryTests
{
    private static readonly Collider?[] Buffer = new Collider?[1000];

    private static bool Sees(PhysicsWorld world, Transform eye, Transform target, float maxAngle, float maxRadius)
    {
        int n = world.OverlapSphere(eye.Position, maxRadius, Buffer);
        for (int i = 0; i < n; i++)
        {
            if (Buffer[i]!.Transform != target) continue;
            var dir = Vector3.Normalize(target.Position - eye.Position);
            dir.Y = 0f;
            float cos = Vector3.Dot(eye.Forward, dir) / MathF.Max(dir.Length(), 1e-6f);
            float angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * EulerMath.Rad2Deg;
            if (angle > maxAngle + 1e-3f) continue;
            if (world.Raycast(eye.Position, target.Position - eye.Position, out var hit, maxRadius) && hit.Transform == target) return true;
        }
        return false;
    }

    private static (TestHost Host, Transform Eye, Transform Target) Scene(Vector3 target, Action<SceneBuilder>? more = null)
    {
        var host = PhysicsFixtures.Host();
        Transform? eye = null, player = null;
        host.LoadFixture(b =>
        {
            var zombie = b.Shape<CapsuleCollider>("Zombie", Vector3.Zero);
            var e = b.Create("Eye", zombie.Owner);
            e.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            eye = e.Transform;
            player = b.Player(target, "FPS Player").Transform;
            more?.Invoke(b);
        });
        return (host, eye!, player!);
    }

    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(10.45f, false)] // the capsule's near side is just past the view distance
    public void A_player_just_outside_the_view_distance_is_not_seen(float z, bool seen)
    {
        var (host, eye, target) = Scene(new Vector3(0, 0, z));
        using (host) Assert.Equal(seen, Sees(host.World(), eye, target, 45f, 10f));
    }

    [Fact]
    public void A_player_behind_a_wall_is_not_seen()
    {
        var (host, eye, target) = Scene(new Vector3(0, 0, 6), b => b.Box("Wall", new Vector3(0, 1, 3), new Vector3(4, 4, 0.5f)));
        using (host) Assert.False(Sees(host.World(), eye, target, 45f, 10f));
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(-3f)]
    public void A_player_above_or_below_is_judged_by_the_flat_angle_and_a_straight_sight_line(float height)
    {
        var (host, eye, target) = Scene(new Vector3(0, height, 4));
        using (host) Assert.True(Sees(host.World(), eye, target, 10f, 10f));
    }

    [Theory]
    [InlineData(45f, true)]  // exactly on the edge of the cone counts
    [InlineData(44f, false)]
    public void The_half_angle_edge_counts_as_in_view(float maxAngle, bool seen)
    {
        var (host, eye, target) = Scene(new Vector3(5, 0, 5));
        using (host) Assert.Equal(seen, Sees(host.World(), eye, target, maxAngle, 10f));
    }

    [Fact]
    public void With_more_than_a_thousand_colliders_in_range_only_the_buffer_is_examined()
    {
        var (host, eye, target) = Scene(new Vector3(0, 0, 4), b =>
        {
            for (int i = 0; i < 1100; i++) b.Sphere("Leaf " + i, new Vector3(i % 33 * 0.1f - 1.6f, -1f, i / 33 * 0.1f - 2f), 0.02f);
        });
        using (host)
        {
            var world = host.World();
            Assert.Equal(1000, world.OverlapSphere(eye.Position, 10f, Buffer));
            // Whether the player is among the first thousand is up to the query; no crash either way.
            _ = Sees(world, eye, target, 45f, 10f);
        }
    }
}
