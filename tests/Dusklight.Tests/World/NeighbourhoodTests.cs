/*
 * Checks the built game world against the plan it comes from: places, navigation, solids, lamps,
 * render batches and per-frame allocations. BuiltNeighbourhood is an xUnit class fixture, so its
 * constructor runs once and the tests of NeighbourhoodTests share that one world, one after
 * another. The test that turns on the shooting content must therefore turn it off and bake the
 * navigation again before it ends. The level theories take their numbers from AllLevels and look
 * up the matching anchors with ForLevel.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Xunit;

namespace Dusklight.Tests;

/// <summary>Builds the neighbourhood once into a headless engine; tests read it without changing it.</summary>
public sealed class BuiltNeighbourhood : IDisposable
{
    public BuiltNeighbourhood()
    {
        Host = new TestHost();
        Host.LoadFixture(b =>
        {
            SceneKit.AddGameManager(b);
            // The shooting content gets a root of its own, switched off before Build receives it,
            // so the world starts outside hit mode and one SetActive call brings in the
            // barricades.
            Shooting = b.Create("Shooting Mode");
            Shooting.SetActive(false);
            Anchors = Neighbourhood.Build(b, Shooting);
        });
        Host.Step();
        Nav = Host.Engine.GetService<NavigationWorld>()!;
        Physics = Host.Engine.GetService<PhysicsWorld>()!;
    }

    public TestHost Host { get; }
    public NeighbourhoodAnchors Anchors { get; private set; } = null!;
    public SceneObject Shooting { get; private set; } = null!;
    public NavigationWorld Nav { get; }
    public PhysicsWorld Physics { get; }

    public void Dispose() => Host.Dispose();
}

public sealed class NeighbourhoodTests : IClassFixture<BuiltNeighbourhood>
{
    private readonly BuiltNeighbourhood world;

    public NeighbourhoodTests(BuiltNeighbourhood world) => this.world = world;

    /// <summary>
    /// xUnit needs a static member to read theory data from. Levels count from 1, unlike the
    /// indexes of LevelTable.
    /// </summary>
    public static TheoryData<int> AllLevels()
    {
        var d = new TheoryData<int>();
        for (int i = 1; i <= NeighbourhoodAnchors.Levels; i++) d.Add(i);
        return d;
    }

    /// <summary>Every named point a level uses, with a label for failure messages.</summary>
    private static IEnumerable<(string Label, Transform Point)> Points(LevelAnchors a)
    {
        // A level without a delivery has null there and yields one point fewer. Helping-arrow
        // spots are not among the points, so the ground and path tests do not look at them.
        yield return ("player start", a.PlayerStart.Transform);
        for (int i = 0; i < a.ObjectPlaces.Length; i++) yield return ($"object place {i + 1}", a.ObjectPlaces[i].Transform);
        if (a.Delivery is not null) yield return ("delivery", a.Delivery.Transform);
        yield return ("zombie start", a.ZombieStart.Transform);
        for (int i = 0; i < a.ZombiePatrol.Length; i++) yield return ($"zombie patrol {i + 1}", a.ZombiePatrol[i].Transform);
        yield return ("kid start", a.KidStart.Transform);
    }

    [Fact]
    public void Every_level_has_the_places_it_needs()
    {
        var plan = NeighbourhoodLayout.Plan;
        Assert.Equal(NeighbourhoodAnchors.Levels, NeighbourhoodAnchors.LevelTable.Length);
        // The loop below indexes ObjectCounts and LevelTable with the same i, so their lengths
        // have to agree first.
        Assert.Equal(LevelContent.ObjectCounts.Length, NeighbourhoodAnchors.LevelTable.Length);
        for (int i = 0; i < NeighbourhoodAnchors.LevelTable.Length; i++)
        {
            var l = NeighbourhoodAnchors.LevelTable[i];
            string level = $"level {i + 1}";
            Assert.True(l.ObjectPlaces.Length >= LevelContent.ObjectCounts[i], $"{level} has {l.ObjectPlaces.Length} object places for {LevelContent.ObjectCounts[i]} objects");
            Assert.True(l.ObjectPlaces.Distinct().Count() == l.ObjectPlaces.Length, $"{level} hides two objects at one place");
            Assert.True(l.ZombiePatrol.Length >= 2, $"{level} has no zombie patrol");
            Assert.True(l.HelpingArrows.Length >= LevelContent.HelpingArrowsPerLevel, $"{level} has too few helping-arrow spots");
            // The comparison works both ways: levels 1 and 5 must have a delivery, and the others
            // must not.
            Assert.True((i + 1 is 1 or 5) == (l.Delivery is not null), $"{level}: only levels 1 and 5 deliver");
            foreach (var name in l.ObjectPlaces.Concat(l.ZombiePatrol).Concat(l.HelpingArrows).Append(l.PlayerStart).Append(l.ZombieStart).Append(l.KidStart))
                Assert.True(plan.Places.ContainsKey(name), $"{level} names a place '{name}' the neighbourhood does not have");
        }
    }

    [Fact]
    public void Anchors_are_built_for_every_level_and_the_spawn_list_is_in_level_order()
    {
        var a = world.Anchors;
        Assert.Equal(NeighbourhoodAnchors.Levels, a.Level.Length);
        Assert.Equal(NeighbourhoodAnchors.Levels, a.PlayerSpawnPoints.Length);
        for (int i = 0; i < a.Level.Length; i++)
        {
            Assert.Equal(i + 1, a.Level[i].Level);
            // The spawn list holds the very same Transform objects, not copies, so moving a start
            // moves its spawn point too.
            Assert.Same(a.Level[i].PlayerStart.Transform, a.PlayerSpawnPoints[i]);
            Assert.Equal(NeighbourhoodAnchors.LevelTable[i].ObjectPlaces.Length, a.Level[i].ObjectPlaces.Length);
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_levels_points_stand_on_walkable_ground_outside_every_solid(int level)
    {
        var surface = world.Nav.Surface;
        Assert.NotNull(surface);
        var hits = new Collider?[8];
        foreach (var (label, point) in Points(world.Anchors.ForLevel(level)))
        {
            var p = point.Position;
            // The 0.6 lets Sample settle on ground near the point and not just under it, so the
            // next two checks limit how far off that ground may be: under 0.35 in height and under
            // 0.6 sideways.
            Assert.True(surface!.Sample(p, 0.6f, out var on), $"level {level} {label} at {p} is off the walkable surface");
            Assert.True(MathF.Abs(on.Y - p.Y) < 0.35f, $"level {level} {label} at {p} floats or sinks: the ground there is at {on.Y}");
            Assert.True(new Vector2(on.X - p.X, on.Z - p.Z).Length() < 0.6f, $"level {level} {label} at {p} is {on - p} from the nearest walkable ground");
            // Three spheres of radius 0.3 at 0.5, 1.1 and 1.7 touch one another and cover a
            // standing body from 0.2 to 2.0 above the point. Starting at 0.2 leaves out a floor at
            // the point's own height, and triggers are ignored because they do not block a body.
            for (float y = 0.5f; y <= 1.7f; y += 0.6f)
            {
                int n = world.Physics.OverlapSphere(p + new Vector3(0f, y, 0f), 0.3f, hits, triggers: QueryTriggers.Ignore);
                // The message is built even when the check passes, so hits[0] may still be null
                // here.
                Assert.True(n == 0, $"level {level} {label} at {p} is inside '{hits[0]?.Owner.Name}'");
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_navigation_surface_joins_a_levels_start_to_its_object_places_and_its_zombie(int level)
    {
        var a = world.Anchors.ForLevel(level);
        var corners = new List<Vector3>();
        var start = a.PlayerStart.Transform.Position;
        foreach (var (label, point) in Points(a))
        {
            if (point == a.PlayerStart.Transform) continue;
            Assert.True(world.Nav.FindPath(start, point.Position, corners), $"level {level}: no way from the player start to the {label} at {point.Position}");
        }
    }

    [Fact]
    public void The_parlour_yards_way_in_is_a_few_strides_wide()
    {
        // Walkable across the gap in the yard's north fence, off the passage, for at least 2.5 m.
        var surface = world.Nav.Surface!;
        float walkable = 0f;
        // Samples lie 0.1 apart with a reach of only 0.01, so a point counts by itself and not
        // thanks to ground beside it. The sum takes all walkable points, even when they do not
        // form one stretch.
        for (float x = NeighbourhoodLayout.YardGateWest; x <= NeighbourhoodLayout.YardGateEast; x += 0.1f)
            if (surface.Sample(new Vector3(x, 0f, 31.9f), 0.01f, out _)) walkable += 0.1f;
        Assert.True(walkable >= 2.5f, $"only {walkable:F1} m of the way in is walkable");
    }

    [Fact]
    public void Ways_keep_a_body_and_more_off_the_live_fence_all_round()
    {
        var surface = world.Nav.Surface!;
        var settings = world.Nav.Settings;
        // The distance at which nothing may be walkable yet: the body's radius plus the extra
        // margin, less three quarters of a cell because the surface is only as fine as its cells.
        float clear = settings.AgentRadius + settings.KeepAway - settings.CellSize * 0.75f;
        Vector3 a = NeighbourhoodLayout.SubstationMin, b = NeighbourhoodLayout.SubstationMax;
        // t runs from 0.1 to 0.9, so nine points on each of the four sides are tried, 36 in all,
        // and the corners are left out.
        for (int i = 1; i <= 9; i++)
        {
            float t = i / 10f;
            var x = a.X + (b.X - a.X) * t;
            var z = a.Z + (b.Z - a.Z) * t;
            foreach (var outside in (ReadOnlySpan<Vector3>)[new(x, 0f, b.Z + clear), new(x, 0f, a.Z - clear), new(a.X - clear, 0f, z), new(b.X + clear, 0f, z)])
                Assert.False(surface.Sample(outside, 0.01f, out _), $"a way passes {clear:F2} m from the live fence at {outside}");
        }
    }

    [Fact]
    public void The_arena_and_hit_mode_spawns_appear_with_the_shooting_content_and_enemies_can_reach_the_start()
    {
        var start = world.Anchors.PlayerSpawnPoints[0].Position;
        Assert.Equal(NeighbourhoodAnchors.ArenaSpawns.Length, world.Anchors.EnemySpawnPoints.Length);
        var corners = new List<Vector3>();
        // Outside hit mode the barricades are not there: the square's exits are open.
        Assert.True(world.Nav.FindPath(start, new Vector3(-40f, 0f, 0f), corners));
        world.Shooting.SetActive(true);
        try
        {
            world.Host.Step();
            foreach (var s in world.Anchors.EnemySpawnPoints)
            {
                Assert.True(MathF.Abs(s.Position.X) < NeighbourhoodLayout.SquareHalf && MathF.Abs(s.Position.Z) < NeighbourhoodLayout.SquareHalf);
                Assert.True(world.Nav.FindPath(s.Position, start, corners), $"an enemy at {s.Position} cannot reach the player");
            }
            // The barricades close the square: nothing walks out of it.
            Assert.False(world.Nav.FindPath(start, new Vector3(-40f, 0f, 0f), corners), "the barricaded square still opens onto Main Road");
        }
        finally
        {
            // In finally because the world is shared: a failed assertion must not leave the square
            // closed for the tests that follow. Bake rebuilds the navigation without the
            // barricades.
            world.Shooting.SetActive(false);
            world.Nav.Bake();
        }
    }

    [Fact]
    public void Working_parts_are_named_tagged_and_in_their_starting_state()
    {
        var a = world.Anchors;
        Assert.Equal("truck1", a.truck1.Name);
        Assert.Equal("Truck2", a.Truck2.Name);
        Assert.True(a.truck1.ActiveInHierarchy);
        Assert.False(a.Truck2.ActiveSelf);
        Assert.Equal(NeighbourhoodAnchors.FinishTag, a.TruckDeliveryPoint.Tag);
        Assert.Equal(NeighbourhoodAnchors.OpenAbleTag, a.ShopDeliveryPoint.Tag);
        Assert.True(a.TruckDeliveryPoint.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(a.LightningFlash.ActiveSelf);
        Assert.NotNull(a.LightningFlash.GetComponent<Light>());
        Assert.True(a.HurtObjects.Length >= 5);
        foreach (var h in a.HurtObjects)
        {
            Assert.Equal(NeighbourhoodAnchors.HurtTag, h.Tag);
            var box = h.GetComponent<BoxCollider>();
            // The pattern is false for a missing collider too, so this catches both no box and a
            // trigger box.
            Assert.True(box is { IsTrigger: false }, $"'{h.Name}' must be solid so a body collides with it");
        }
        Assert.Equal(2, a.ClimbLedges.Length);
        foreach (var (foot, ledge) in a.ClimbLedges)
        {
            Assert.True(foot.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.True(ledge.IsTrigger);
            Assert.False(ledge.Enabled);
        }
        Assert.NotNull(a.RingLiftPlatform.GetComponent<BoxCollider>());
        Assert.Equal(ColliderMotion.Kinematic, a.RingLiftPlatform.GetComponent<BoxCollider>()!.Motion);
    }

    [Fact]
    public void Only_lamps_marked_in_the_plan_flicker_and_dead_lamps_give_no_light()
    {
        var plan = NeighbourhoodLayout.Plan;
        // These two make sure the plan has both kinds of lamp; otherwise the loop could pass
        // without testing one of them.
        Assert.Contains(plan.Lamps, l => l.Flickers);
        Assert.Contains(plan.Lamps, l => !l.Flickers && !l.Dead);
        foreach (var lamp in plan.Lamps)
        {
            // The light is found by the lamp's name plus " Light". For a dead lamp no such object
            // may exist; for the others the flicker component must be there exactly when the plan
            // says so.
            var light = world.Host.TryFind(lamp.Name + " Light");
            if (lamp.Dead) Assert.Null(light);
            else Assert.Equal(lamp.Flickers, light!.GetComponent<FlickeringLamp>() is not null);
        }
    }

    [Fact]
    public void Static_geometry_is_merged_into_few_batches()
    {
        var render = world.Host.Engine.Rendering();
        render.PrepareFrame();
        int statics = 0;
        foreach (var b in render.StaticBatches) statics += b.InstanceCount;
        Assert.True(statics > 2000, $"only {statics} static shapes: the world is too bare");
        // The limit grows with the number of materials, four batches for each, so adding shapes
        // does not strain it but splitting them up does.
        Assert.True(render.StaticBatches.Count <= 4 * Neighbourhood.Materials.Count, $"{render.StaticBatches.Count} static batches");
        Assert.True(render.DynamicRenderers.Count < 80, $"{render.DynamicRenderers.Count} renderers drawn one by one");
    }

    [Fact]
    public void A_frame_of_the_built_world_allocates_nothing()
    {
        var host = world.Host;
        // Thirty frames let buffers grow and first calls get done, so that the 60 measured frames
        // show the steady state.
        host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
