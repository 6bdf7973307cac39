/*
 * Runs ray casts and sphere overlaps against small scenes and checks which colliders come back,
 * how far away they are and what is filtered out. Each test gets its own host from
 * PhysicsFixtures, builds its scene inside LoadFixture, and only then asks host.World() for
 * results. Colliders that a test changes later are captured from the builder callback, so they may
 * be used only after LoadFixture has run it. One larger test compares the world's answers with a
 * plain loop over the colliders using the Geometry functions.
 */
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void A_ray_reports_the_nearest_collider_with_point_normal_and_distance()
    {
        // The near box is 2 deep and centred at z = 5, so its front face lies at z = 4, ahead of
        // the sphere's surface at z = 9. The direction passed in has length 3, yet the distance
        // must be 4: it is measured in world units, not in multiples of the direction. A limit of
        // 3.9 stops just short of the face and must miss.
        using var host = PhysicsFixtures.Host();
        host.LoadFixture(b =>
        {
            b.Box("Near", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
            b.Sphere("Far", new Vector3(0, 0, 10), 1f);
        });
        Assert.True(host.World().Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out var hit));
        Assert.Equal("Near", hit.Object.Name);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.False(host.World().Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 3.9f));
    }

    /// <summary>
    /// The mask holds one bit per layer, so 1 &lt;&lt; 13 admits layer 13 and rejects layer 12. The
    /// target is straight ahead with its face at 4.5, well inside the 100 limit, so a miss can come
    /// only from the layer or trigger rule.
    /// </summary>
    [Theory]
    [InlineData(0, PhysicsWorld.DefaultRaycastLayers, false, QueryTriggers.Default, true)]
    [InlineData(2, PhysicsWorld.DefaultRaycastLayers, false, QueryTriggers.Default, false)] // ignore-ray-cast layer
    [InlineData(2, PhysicsWorld.AllLayers, false, QueryTriggers.Default, true)]
    [InlineData(13, 1 << 13, false, QueryTriggers.Default, true)]
    [InlineData(12, 1 << 13, false, QueryTriggers.Default, false)]
    [InlineData(0, PhysicsWorld.DefaultRaycastLayers, true, QueryTriggers.Default, true)] // triggers are hit by default
    [InlineData(0, PhysicsWorld.DefaultRaycastLayers, true, QueryTriggers.Ignore, false)]
    public void Ray_casts_filter_by_layer_and_trigger_handling(int layer, int mask, bool trigger, QueryTriggers triggers, bool expected)
    {
        using var host = PhysicsFixtures.Host();
        host.LoadFixture(b => b.Box("Target", new Vector3(0, 0, 5), Vector3.One, trigger).Owner.Layer = layer);
        Assert.Equal(expected, host.World().Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, mask, triggers));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_passes_through_it()
    {
        // The ray starts at the centre of the unit sphere. If leaving a collider counted as a hit,
        // "Self" would be reported at distance 1 and hide the wall, whose face is at 4.5.
        using var host = PhysicsFixtures.Host();
        host.LoadFixture(b =>
        {
            b.Sphere("Self", Vector3.Zero, 1f);
            b.Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        });
        Assert.True(host.World().Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.Object.Name);
    }

    [Fact]
    public void Rays_hit_turned_and_scaled_boxes_and_capsules()
    {
        using var host = PhysicsFixtures.Host();
        host.LoadFixture(b =>
        {
            var box = b.Box("Turned", new Vector3(0, 0, 10), new Vector3(1, 1, 1));
            box.Transform.EulerAngles = new Vector3(0, 45, 0);
            box.Transform.LocalScale = new Vector3(2, 2, 2);
            var cap = b.Create("Capsule");
            // Height counts the round ends: 4 in total with radius 0.5 reaches from y = -2 to 2,
            // with straight sides between -1.5 and 1.5. The ray at y = 1.4 therefore meets the
            // side at x = 5 - 0.5 = 4.5, and the one at 2.1 passes over the top. Were the caps
            // added on top of the height, the capsule would reach 2.5 and that last ray would hit.
            cap.Transform.Position = new Vector3(5, 0, 0);
            var c = cap.AddComponent<CapsuleCollider>();
            c.Radius = 0.5f;
            c.Height = 4f;
        });
        Assert.True(host.World().Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // A unit box scaled by 2 and turned 45 degrees shows its corner at sqrt(2) from its centre.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);
        Assert.True(host.World().Raycast(new Vector3(0, 1.4f, 0), Vector3.UnitX, out hit));
        Assert.Equal("Capsule", hit.Object.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.False(host.World().Raycast(new Vector3(0, 2.1f, 0), Vector3.UnitX, out _));
    }

    [Fact]
    public void Moving_an_object_between_queries_is_seen_at_once()
    {
        using var host = PhysicsFixtures.Host();
        SphereCollider? s = null;
        host.LoadFixture(b => s = b.Sphere("Ball", new Vector3(0, 0, 5), 0.5f));
        Assert.True(host.World().Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // No frame is stepped between the move and the queries, so they must work from the present
        // transform and not from positions gathered at the last step. The old place must be empty
        // and the new one filled.
        s!.Transform.Position = new Vector3(30, 0, 5);
        Assert.False(host.World().Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        var buffer = new Collider?[4];
        Assert.Equal(1, host.World().OverlapSphere(new Vector3(30, 0, 5), 1f, buffer));
    }

    [Fact]
    public void Switched_off_colliders_are_not_found()
    {
        using var host = PhysicsFixtures.Host();
        SphereCollider? s = null;
        host.LoadFixture(b => s = b.Sphere("Ball", new Vector3(0, 0, 5), 0.5f));
        s!.Enabled = false;
        Assert.False(host.World().Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // Switching the component back on first, and checking that it is found, makes the last
        // miss the work of SetActive alone.
        s.Enabled = true;
        Assert.True(host.World().Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        s.Owner.SetActive(false);
        Assert.False(host.World().Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    /// <summary>
    /// At radius 5.01 the ball's centre, 6 away, is still out of reach, so a query that compared
    /// centres would fail the last two cases.
    /// </summary>
    [Theory]
    [InlineData(4.99f, false)]
    [InlineData(5f, true)] // touching at exactly the radius counts
    [InlineData(5.01f, true)]
    public void Sphere_overlap_finds_colliders_by_their_surface(float radius, bool found)
    {
        using var host = PhysicsFixtures.Host();
        // Sphere of radius 1 centred 6 away: its surface is 5 away.
        host.LoadFixture(b => b.Sphere("Ball", new Vector3(0, 0, 6), 1f));
        var buffer = new Collider?[8];
        Assert.Equal(found ? 1 : 0, host.World().OverlapSphere(Vector3.Zero, radius, buffer));
    }

    [Fact]
    public void Sphere_overlap_fills_at_most_the_buffer()
    {
        using var host = PhysicsFixtures.Host();
        host.LoadFixture(b =>
        {
            // Integer division and remainder lay the balls out in 30 rows of 40: x runs from 0 to
            // 7.8 and z from 0 to 5.8. A radius of 20 round (4, 0, 3) covers the whole sheet, so
            // 1200 colliders match and only the buffer's length limits the count.
            for (int i = 0; i < 1200; i++) b.Sphere("Ball " + i, new Vector3(i % 40 * 0.2f, 0, i / 40 * 0.2f), 0.05f);
        });
        var buffer = new Collider?[1000];
        Assert.Equal(1000, host.World().OverlapSphere(new Vector3(4, 0, 3), 20f, buffer));
        // A collider written twice would still give a full count, so the entries are also checked
        // to be different.
        Assert.Equal(1000, buffer.Distinct().Count());
        var small = new Collider?[10];
        Assert.Equal(10, host.World().OverlapSphere(new Vector3(4, 0, 3), 20f, small));
    }

    [Fact]
    public void Grid_queries_agree_with_testing_every_collider()
    {
        using var host = PhysicsFixtures.Host();
        // The fixed seed makes the same scene and queries on each run, so a disagreement can be
        // repeated. Adding or reordering a Range call shifts the values drawn after it.
        var rng = new Dusklight.Engine.RandomSource(7);
        var colliders = new List<Collider>();
        host.LoadFixture(b =>
        {
            for (int i = 0; i < 400; i++)
            {
                var p = new Vector3(rng.Range(-60f, 60f), rng.Range(-2f, 4f), rng.Range(-60f, 60f));
                Collider c;
                // The shapes take turns: 400 items give 134 turned boxes, 133 spheres and 133
                // capsules. The capsule ranges also allow a height below twice the radius, such as
                // radius 0.9 with height 1.2.
                switch (i % 3)
                {
                    case 0:
                        c = b.Box("Box " + i, p, new Vector3(rng.Range(0.2f, 8f), rng.Range(0.2f, 3f), rng.Range(0.2f, 8f)));
                        c.Transform.EulerAngles = new Vector3(0, rng.Range(0f, 360f), 0);
                        break;
                    case 1:
                        c = b.Sphere("Sphere " + i, p, rng.Range(0.1f, 2f));
                        break;
                    default:
                        var o = b.Create("Capsule " + i);
                        o.Transform.Position = p;
                        var cap = o.AddComponent<CapsuleCollider>();
                        cap.Radius = rng.Range(0.2f, 1f);
                        cap.Height = rng.Range(1f, 4f);
                        c = cap;
                        break;
                }
                colliders.Add(c);
            }
            b.Floor(300f);
        });
        var world = host.World();
        // The floor is built by the fixture but not added to the list there. Without it the loop
        // below would miss floor hits that the world reports.
        colliders.Add(host.Find("Floor").GetComponent<Collider>()!);
        var buffer = new Collider?[1000];
        for (int q = 0; q < 300; q++)
        {
            var o = new Vector3(rng.Range(-70f, 70f), rng.Range(-1f, 5f), rng.Range(-70f, 70f));
            var d = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.3f, 0.3f), rng.Range(-1f, 1f));
            // A direction near zero has no dependable normal form, and such input has its own
            // test.
            if (d.LengthSquared() < 0.01f) continue;
            float max = rng.Range(1f, 150f);
            bool any = world.Raycast(o, d, out var hit, max);
            float best = float.MaxValue;
            // The direction is normalised here so that the distance found is in the same units as
            // hit.Distance, and the limit means the same to both sides. If nothing is hit, best
            // keeps float.MaxValue, which is read below as a miss.
            foreach (var c in colliders)
                if (Geometry.Ray(c.CurrentShape(), o, Vector3.Normalize(d), max, out float t, out _) && t < best) best = t;
            Assert.Equal(best < float.MaxValue, any);
            if (any) Assert.Equal(best, hit.Distance, 3);

            float r = rng.Range(0f, 12f);
            int n = world.OverlapSphere(o, r, buffer);
            // Signed distance is negative inside a shape, so a query centre within a collider
            // matches even at radius 0, and equality counts as touching. The buffer of 1000
            // exceeds the 401 colliders, so the world's count is not cut short.
            int expected = colliders.Count(c => Geometry.SignedDistance(c.CurrentShape(), o) <= r);
            Assert.Equal(expected, n);
        }
    }

    [Fact]
    public void Broken_query_input_is_logged_and_finds_nothing()
    {
        using var host = PhysicsFixtures.Host();
        // The ball sits where valid forms of these queries would find it, so an empty result shows
        // that the input was refused. Radius -1 is the sharpest case: the signed distance at the
        // ball's centre is also -1, which a bare "distance <= radius" test would accept.
        host.LoadFixture(b => b.Sphere("Ball", Vector3.Zero, 1f));
        var world = host.World();
        var buffer = new Collider?[4];
        Assert.False(world.Raycast(new Vector3(0, 0, -5), Vector3.Zero, out _));
        Assert.False(world.Raycast(new Vector3(float.NaN, 0, -5), Vector3.UnitZ, out _));
        Assert.False(world.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, -1f));
        Assert.Equal(0, world.OverlapSphere(Vector3.Zero, -1f, buffer));
        Assert.Equal(0, world.OverlapSphere(new Vector3(float.NaN), 1f, buffer));
        Assert.Contains(host.Messages, m => m.Contains("has no length", StringComparison.Ordinal));
        Assert.Contains(host.Messages, m => m.Contains("not a number", StringComparison.Ordinal));
        Assert.Contains(host.Messages, m => m.Contains("radius -1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_negative_collider_size_is_logged_and_ignored()
    {
        using var host = PhysicsFixtures.Host();
        SphereCollider? s = null;
        host.LoadFixture(b => s = b.Sphere("Ball", Vector3.Zero, 1f));
        // A refused value leaves the previous radius of 1 in force; it is neither clamped to zero
        // nor made positive.
        s!.Radius = -3f;
        Assert.Equal(1f, s.Radius);
        Assert.Contains(host.Messages, m => m.Contains("Radius -3", StringComparison.Ordinal));
    }

    [Fact]
    public void Layer_and_trigger_changes_are_seen_by_the_next_query()
    {
        using var host = PhysicsFixtures.Host();
        SphereCollider? s = null;
        host.LoadFixture(b => s = b.Sphere("Ball", new Vector3(0, 0, 5), 0.5f));
        var world = host.World();
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        s!.Owner.Layer = PhysicsWorld.IgnoreRaycastLayer;
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // The layer goes back to 0 before the collider becomes a trigger, so the next miss is due
        // to QueryTriggers.Ignore and not to the layer.
        s.Owner.Layer = 0;
        s.IsTrigger = true;
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore));
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }
}
