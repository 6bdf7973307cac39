/*
 * Exercises the baked surface, the path search and the movement of NavAgent on small levels built
 * from boxes. Each test loads a fixture into its own host, which bakes the surface, then sets
 * destinations and steps the frames. Results are read from the agent's position and remaining
 * distance, from the log, or from the search counters of NavigationWorld. A frame is 1/64 second,
 * so Step(64) is one second. Boxes are given by centre and full size, and floors are centred on
 * the origin.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;
using Dusklight.Tests.Physics;

namespace Dusklight.Tests.Navigation;

public class NavigationTests
{
    private static TestHost Host() => new(install: e => NavigationWorld.Install(e));

    private static NavigationWorld Nav(TestHost host) => host.Engine.RequireService<NavigationWorld>();

    /// <summary>A 30 x 30 floor with a wall across the middle (z = 0) from x = -10 to 10.</summary>
    private static void WallLevel(SceneBuilder b)
    {
        b.Floor(30f);
        // Its faces are at z = -0.5 and 0.5, and the floor runs to 15 on each side, which leaves 5
        // units open past either end.
        b.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(20, 3, 1));
    }

    private static NavAgent Agent(SceneBuilder b, string name, Vector3 at)
    {
        var o = b.Create(name);
        o.Transform.Position = at;
        return o.AddComponent<NavAgent>();
    }

    [Fact]
    public void The_bake_keeps_open_floor_and_leaves_out_walls_and_their_margin()
    {
        using var host = Host();
        host.LoadFixture(WallLevel);
        var s = Nav(host).Surface!;
        Assert.NotNull(s);
        // The reach of 0.01 is too short to slip to floor beside the point, so a refusal below
        // means there is none at that very spot.
        Assert.True(s.Sample(new Vector3(5, 0, 5), 0.01f, out var p));
        Assert.Equal(0f, p.Y, 3);
        Assert.False(s.Sample(new Vector3(5, 0, 0), 0.01f, out _));      // inside the wall
        Assert.False(s.Sample(new Vector3(5, 0, 0.7f), 0.01f, out _));   // within an agent's radius of it
        // A full unit from the face at 0.5, where the margin must have ended; the point refused
        // before was only 0.2 from it.
        Assert.True(s.Sample(new Vector3(5, 0, 1.5f), 0.01f, out _));
    }

    [Fact]
    public void Ways_keep_further_off_a_collider_marked_to_keep_them_away_and_the_cached_surface_knows_the_mark()
    {
        // Two hosts with the same floor and wall, so that the mark is the only difference between
        // their surfaces.
        using var plain = Host();
        plain.LoadFixture(WallLevel);
        using var marked = Host();
        marked.LoadFixture(b =>
        {
            b.Floor(30f);
            b.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(20, 3, 1)).KeepsNavigationAway = true;
        });
        var keepAway = Nav(marked).Settings.KeepAway;
        // 1.25 m from the wall's middle: past a body's radius of its face, not past the keep-away too.
        var near = new Vector3(5, 0, 1.25f);
        Assert.True(Nav(plain).Surface!.Sample(near, 0.01f, out _));
        Assert.False(Nav(marked).Surface!.Sample(near, 0.01f, out _));
        // Half the wall's thickness, the agent's radius, the keep-away and half a unit to spare:
        // past both margins, the floor is open again.
        Assert.True(Nav(marked).Surface!.Sample(new Vector3(5, 0, 0.5f + Nav(marked).Settings.AgentRadius + keepAway + 0.5f), 0.01f, out _));
        // A surface baked without the mark is not taken for one with it.
        var physicsPlain = plain.Engine.RequireService<PhysicsWorld>();
        var physicsMarked = marked.Engine.RequireService<PhysicsWorld>();
        // The shapes are equal, so only the mark can tell the keys apart. Were they equal, one
        // world could be given the other's cached surface.
        Assert.NotEqual(NavSurfaceFile.Key(physicsPlain, Nav(plain).Settings), NavSurfaceFile.Key(physicsMarked, Nav(marked).Settings));
    }

    [Fact]
    public void The_bake_finds_floors_above_one_another()
    {
        using var host = Host();
        host.LoadFixture(b =>
        {
            b.Floor(30f);
            // The top is at 3 + 0.1 = 3.1 and the underside at 2.9, high enough to walk below.
            b.Box("Bridge", new Vector3(0, 3f, 0), new Vector3(4, 0.2f, 10));
        });
        var s = Nav(host).Surface!;
        // Asked for at 3.2, the point must come back at the floor's own height of 3.1.
        Assert.True(s.Sample(new Vector3(0, 3.2f, 0), 0.01f, out var top));
        Assert.Equal(3.1f, top.Y, 2);
        // The same x and z as before: the height asked for picks the floor.
        Assert.True(s.Sample(new Vector3(0, 0, 0), 0.01f, out var under));
        Assert.Equal(0f, under.Y, 2);
    }

    [Fact]
    public void A_low_slab_is_floor_on_its_top_only_and_a_collider_kept_out_of_navigation_leaves_the_floor_open()
    {
        using var host = Host();
        host.LoadFixture(b =>
        {
            b.Floor(30f);
            // Rests on the floor and rises to 0.1 + 0.1 = 0.2.
            b.Box("Slab", new Vector3(5, 0.1f, 0), new Vector3(4, 0.2f, 4));
            b.Box("Crate", new Vector3(-5, 0.5f, 0), new Vector3(1, 1, 1)).AffectsNavigation = false;
        });
        var s = Nav(host).Surface!;
        Assert.True(s.Sample(new Vector3(5, 0.2f, 0), 0.05f, out var top));
        Assert.Equal(0.2f, top.Y, 2);
        // LayerNear answers -1 when no floor lies within 0.05 of the height asked for; the slab's
        // top, at 0.2, is too far.
        Assert.Equal(-1, s.LayerNear(s.CellX(5), s.CellZ(0), 0f, 0.05f));   // no floor at ground height inside the slab
        Assert.True(s.Sample(new Vector3(-5, 0f, 0), 0.01f, out var open));
        Assert.Equal(0f, open.Y, 2);
    }

    [Fact]
    public void An_agent_walks_round_a_wall_and_stops_within_its_stopping_distance()
    {
        using var host = Host();
        NavAgent? agent = null;
        host.LoadFixture(b =>
        {
            WallLevel(b);
            agent = Agent(b, "Zombie", new Vector3(0, 0, -5));
        });
        agent!.StoppingDistance = 1f;
        agent.Speed = 4f;
        Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));
        host.Step();
        // Round an end at x = 10 the way takes two legs of about 11 (10 across, 4.5 along),
        // roughly 22 with the wall's thickness, hence the bound of 20.
        Assert.True(agent.HasPath);
        // The way round the wall is much longer than the 10 units straight through it.
        Assert.True(agent.RemainingDistance > 20f, $"remaining {agent.RemainingDistance}");
        float last = agent.RemainingDistance;
        host.Step(64);
        // A second at speed 4 covers at most 4 units; asking for 3 leaves room for getting up to
        // speed.
        Assert.True(agent.RemainingDistance < last - 3f);
        // At speed 4 this allows 60 units, far more than the way round, so the agent has surely
        // arrived.
        host.StepSeconds(15f);
        var end = agent.Transform.Position;
        Assert.True(agent.RemainingDistance <= 1.05f, $"remaining {agent.RemainingDistance}");
        Assert.True(Vector3.Distance(end, new Vector3(0, 0, 5)) <= 1.2f, $"ended at {end}");
        // The lower bound catches an agent that ignores its stopping distance, which the upper
        // bounds alone would let through.
        Assert.True(agent.RemainingDistance > 0.7f, "stopped at the stopping distance, not on the point");
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Remaining_distance_follows_the_path()
    {
        using var host = Host();
        NavAgent? agent = null;
        host.LoadFixture(b =>
        {
            b.Floor(30f);
            agent = Agent(b, "Kid", Vector3.Zero);
        });
        agent!.Speed = 2f;
        // Gains over 15 units per second in a single frame, so the agent has its full speed of 2
        // at once and the distances below are plain speed times time.
        agent.Acceleration = 1000f;
        agent.SetDestination(new Vector3(8, 0, 0));
        host.Step();
        // One frame covers 2 / 64 = 0.031, leaving 7.969; the 64 frames after it cover 2 more and
        // leave 5.969.
        Assert.Equal(8f - 2f / 64f, agent.RemainingDistance, 2);
        host.Step(64);
        Assert.Equal(6f - 2f / 64f, agent.RemainingDistance, 1);
    }

    [Fact]
    public void An_agent_switched_off_stands_and_keeps_its_destination_and_one_switched_off_and_on_walks_on()
    {
        using var host = Host();
        NavAgent? agent = null;
        host.LoadFixture(b =>
        {
            b.Floor(40f);
            agent = Agent(b, "Zombie", Vector3.Zero);
        });
        agent!.SetDestination(new Vector3(0, 0, 15));
        host.Step(32);
        agent.Enabled = false;
        var stoppedAt = agent.Transform.Position;
        host.Step(32);
        Assert.Equal(stoppedAt, agent.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 15), agent.Destination);
        // No destination is set again here: the agent must walk on with the one it kept.
        agent.Enabled = true;
        host.Step(32);
        Assert.True(agent.Transform.Position.Z > stoppedAt.Z + 0.5f);
        // Off and on again within one frame, as a zombie's step does once a level is won.
        var before = agent.Transform.Position;
        // If switching off threw away the progress made, an agent switched each frame would never
        // get going; in half a second it must gain over 0.5.
        for (int i = 0; i < 32; i++)
        {
            agent.Enabled = false;
            agent.Enabled = true;
            agent.SetDestination(new Vector3(0, 0, 15));
            host.Step();
        }
        Assert.True(agent.Transform.Position.Z > before.Z + 0.5f);
    }

    [Fact]
    public void A_stopped_agent_does_not_move_until_released()
    {
        using var host = Host();
        NavAgent? agent = null;
        host.LoadFixture(b =>
        {
            b.Floor(40f);
            agent = Agent(b, "Zombie", Vector3.Zero);
        });
        agent!.SetDestination(new Vector3(10, 0, 0));
        // Set before the first frame, so the agent must not have moved at all and its position can
        // be compared exactly.
        agent.IsStopped = true;
        host.Step(32);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        agent.IsStopped = false;
        host.Step(32);
        Assert.True(agent.Transform.Position.X > 0.5f);
    }

    [Fact]
    public void Setting_the_destination_every_frame_plans_again_only_past_the_threshold()
    {
        using var host = Host();
        NavAgent? agent = null;
        host.LoadFixture(b =>
        {
            WallLevel(b);
            agent = Agent(b, "Zombie", new Vector3(0, 0, -5));
        });
        var nav = Nav(host);
        var target = new Vector3(0, 0, 5);
        agent!.SetDestination(target);
        host.Step();
        // Read after the first frame, so that the search for the first way is already counted.
        int searches = nav.PathSearches;
        // Twenty shifts of 0.02 add up to 0.4, small enough to need no new search.
        for (int i = 0; i < 20; i++)
        {
            target += new Vector3(0.02f, 0, 0);
            agent.SetDestination(target);
            host.Step();
        }
        Assert.Equal(searches, nav.PathSearches);
        // The kept path is not stale: its last corner has followed the target.
        Assert.Equal(target, agent.Corners[^1]);
        agent.SetDestination(target + new Vector3(3, 0, 0));
        host.Step();
        Assert.True(nav.PathSearches > searches);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f, "is not a position")]
    [InlineData(200f, 0f, 200f, "off the navigation surface")]
    public void A_bad_destination_is_logged_and_the_path_kept(float x, float y, float z, string log)
    {
        using var host = Host();
        NavAgent? agent = null;
        host.LoadFixture(b =>
        {
            b.Floor(30f);
            agent = Agent(b, "Zombie", Vector3.Zero);
        });
        // A good destination comes first, so that there is a path for the bad one to leave alone.
        agent!.SetDestination(new Vector3(5, 0, 0));
        host.Step();
        Assert.False(agent.SetDestination(new Vector3(x, y, z)));
        Assert.Equal(new Vector3(5, 0, 0), agent.Destination);
        Assert.Contains(host.Messages, m => m.Contains(log, StringComparison.Ordinal));
        // The agent must still be walking to the first destination, not merely remember it.
        host.Step(64);
        Assert.True(agent.Transform.Position.X > 1f);
    }

    [Fact]
    public void A_destination_just_off_the_surface_is_walked_to_its_nearest_point()
    {
        using var host = Host();
        NavAgent? agent = null;
        host.LoadFixture(b =>
        {
            WallLevel(b);
            agent = Agent(b, "Zombie", new Vector3(0, 0, -5));
        });
        Assert.True(agent!.SetDestination(new Vector3(3, 0, 0)));   // inside the wall
        // Outside the wall's faces at 0.5. The point asked for is midway between them, so either
        // side will do.
        Assert.True(MathF.Abs(agent.Destination.Z) > 0.5f);
    }

    /// <summary>The floor with a closed pen in one corner: floor inside it, no way in.</summary>
    private static (long Expansions, NavigationWorld Nav, TestHost Host) CrowdToThePen(int agents, int frames)
    {
        // Not disposed here: the host goes back to the caller, who has to dispose it.
        var host = Host();
        var crowd = new List<NavAgent>();
        host.LoadFixture(b =>
        {
            b.Floor(40f);
            b.Box("Pen N", new Vector3(12, 1.5f, 17), new Vector3(8, 3, 0.5f));
            b.Box("Pen S", new Vector3(12, 1.5f, 9), new Vector3(8, 3, 0.5f));
            b.Box("Pen E", new Vector3(8, 1.5f, 13), new Vector3(0.5f, 3, 8));
            b.Box("Pen W", new Vector3(16, 1.5f, 13), new Vector3(0.5f, 3, 8));
            // Rows of ten, 1.5 apart, by whole-number division: agent 23 is fourth in the third
            // row, at x = -10.5 and z = -12.
            for (int i = 0; i < agents; i++) crowd.Add(Agent(b, "Z" + i, new Vector3(-15f + i % 10 * 1.5f, 0, -15f + i / 10 * 1.5f)));
        });
        // Taken after the load, so the result counts only the nodes searched for this crowd.
        long before = Nav(host).PathExpansions;
        for (int f = 0; f < frames; f++)
        {
            // Sent again on each frame, as a chasing crowd would be, so a failed search gets many
            // chances to be repeated.
            foreach (var a in crowd) a.SetDestination(new Vector3(12, 0, 13));
            host.Step();
        }
        Assert.All(crowd, a => Assert.False(a.HasPath));
        return (Nav(host).PathExpansions - before, Nav(host), host);
    }

    [Fact]
    public void A_crowd_sent_where_there_is_no_way_costs_about_one_search_and_each_agent_says_so_once()
    {
        // A single request gives the cost of one failed search, the measure for the crowd below.
        var (one, _, single) = CrowdToThePen(1, 1);
        single.Dispose();
        // A search that ended early would make the comparison worthless.
        Assert.True(one > 1000, $"the fixture's search gave up after only {one} nodes");
        var (fifty, _, host) = CrowdToThePen(50, 30);
        using var _ = host;
        // Fifty agents over 30 frames make 1500 requests; staying within twice the cost of one
        // search means the failure is shared and remembered.
        Assert.InRange(fifty, one, 2 * one);
        // One warning for each agent, not one for each of its 30 requests.
        Assert.Equal(50, host.Capture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("no way", StringComparison.Ordinal)));
    }

    [Fact]
    public void Agents_sent_to_one_point_keep_apart()
    {
        using var host = Host();
        var agents = new List<NavAgent>();
        host.LoadFixture(b =>
        {
            b.Floor(40f);
            for (int i = 0; i < 4; i++) agents.Add(Agent(b, "Z" + i, new Vector3(i * 2f - 3f, 0, -6)));
        });
        foreach (var a in agents) a.SetDestination(new Vector3(0, 0, 6));
        host.StepSeconds(8f);
        // Starting j after i checks each of the 6 pairs once and never an agent against itself.
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                Assert.True(Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position) > 0.35f);
    }

    [Fact]
    public void An_agent_keeps_to_the_surface_at_an_edge()
    {
        using var host = Host();
        NavAgent? agent = null;
        host.LoadFixture(b =>
        {
            b.Floor(10f);
            agent = Agent(b, "Zombie", Vector3.Zero);
        });
        // The floor ends at x = 5, so the target is a mere 0.1 from the edge and any overshoot
        // would carry the agent off.
        agent!.SetDestination(new Vector3(4.9f, 0, 0));
        host.StepSeconds(6f);
        Assert.True(agent.Transform.Position.X < 5f);
        // A height still at 0 shows that it has not dropped over the side.
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
    }
}
