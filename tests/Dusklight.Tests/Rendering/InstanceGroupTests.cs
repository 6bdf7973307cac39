/*
 * Checks how DynamicDrawList sorts a frame's moving shapes into instanced groups. Scene sets up a
 * host with a camera, Figure and Part fill it with bodies that share their meshes, and Collect
 * goes through a frame's steps: it builds the view, gathers the lights and lets the list collect
 * the renderers. The tests then find a group by its mesh, walk its members and compare material,
 * placement and lights with what each shape would have alone. The last one repeats Collect on the
 * same lists and requires that nothing is allocated.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Rendering;

/// <summary>Which moving shapes the draw list gathers into one instanced draw, and what each member keeps of its own.</summary>
public class InstanceGroupTests
{
    private static readonly Material Skin = Material.Create("Skin", new RenderColor(0.4f, 0.5f, 0.35f));
    private static readonly Material Eye = new("Eye") { Color = new RenderColor(1f, 0.1f, 0.05f), Emissive = new RenderColor(1f, 0.1f, 0f), Unlit = true };
    /// <summary>
    /// Handed to each Collect; the renderers made in these scenes all have a material of their own.
    /// </summary>
    private static readonly Material Fallback = new("Default");

    /// <summary>
    /// Scales the box first and moves it afterwards, so the offset itself is not scaled. Each call
    /// makes a new MeshData, and groups go by mesh object, so two calls with equal numbers give two
    /// kinds.
    /// </summary>
    private static MeshData Piece(Vector3 size, Vector3 at)
    {
        var m = new MeshData();
        m.Append(PrimitiveGeometry.Get(MeshShape.Box), Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at));
        return m;
    }

    // A figure's shared parts, as a character kit makes them: built once, drawn by every copy.
    private static readonly MeshData Torso = Piece(new Vector3(0.5f, 0.8f, 0.3f), new Vector3(0f, 0.4f, 0f));
    private static readonly MeshData Head = Piece(new Vector3(0.25f), new Vector3(0f, 0.12f, 0f));
    private static readonly MeshData Eyes = Piece(new Vector3(0.15f, 0.04f, 0.04f), new Vector3(0f, 0.12f, 0.12f));
    /// <summary>
    /// The same numbers as Torso but a separate object, to show that equal geometry is not enough
    /// to share a draw.
    /// </summary>
    private static readonly MeshData OtherTorso = Piece(new Vector3(0.5f, 0.8f, 0.3f), new Vector3(0f, 0.4f, 0f));

    /// <summary>A figure of three parts at <paramref name="at"/>: a torso, a head above it and glowing eyes on the head.</summary>
    private static SceneObject Figure(SceneBuilder b, Vector3 at, string name = "Figure")
    {
        var root = b.Create(name);
        root.Transform.Position = at;
        Part(b, root, "Torso", Vector3.Zero, Torso, Skin);
        var head = Part(b, root, "Head", new Vector3(0f, 0.85f, 0f), Head, Skin);
        // Hangs on the head and not on the root, so its zero offset puts it at the head's height
        // of 0.85 m and it moves with the head.
        Part(b, head.Owner, "Glow", Vector3.Zero, Eyes, Eye);
        return root;
    }

    private static MeshRenderer Part(SceneBuilder b, SceneObject parent, string name, Vector3 at, MeshData mesh, Material material)
    {
        var obj = b.Create(name, parent);
        obj.Transform.LocalPosition = at;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>A scene seen from 30 m behind the origin, looking along +z.</summary>
    private static TestHost Scene(Action<SceneBuilder> build)
    {
        var host = new TestHost();
        host.LoadFixture(b =>
        {
            var eye = b.Create("Eye");
            eye.Transform.Position = new Vector3(0f, 1f, -30f);
            eye.AddComponent<Camera>();
            build(b);
        });
        return host;
    }

    /// <summary>
    /// The lights are gathered before the shapes, because collecting marks each shape with the
    /// lights that reach it. A caller can pass the lists of an earlier call to have them refilled
    /// in place; without them new ones are made.
    /// </summary>
    private static (DynamicDrawList Draws, LightSelection Lights) Collect(TestHost host, DynamicDrawList? into = null, LightSelection? lights = null)
    {
        var render = host.Engine.Rendering();
        var view = DrawView.For(render.MainCamera!, render.Atmosphere, 16f / 9f, 720);
        lights ??= new LightSelection();
        lights.Clear();
        lights.Gather(render.Lights, view.Eye, view.Reach, view.Frustum);
        into ??= new DynamicDrawList();
        into.Collect(render.DynamicRenderers, view, lights, Fallback);
        return (into, lights);
    }

    /// <summary>
    /// Fails unless exactly one group has the mesh, so tests that expect a split filter the groups
    /// themselves.
    /// </summary>
    private static InstanceGroup GroupOf(DynamicDrawList draws, MeshData mesh) => Assert.Single(draws.Groups.ToArray(), g => g.Kind.Mesh == mesh);

    [Fact]
    public void A_crowd_of_one_kind_is_a_group_per_part_each_member_where_its_figure_stands_nearest_first()
    {
        var spots = new List<Vector3>();
        // Six across and five deep: number 7 stands at x -3, z 7.
        for (int i = 0; i < 30; i++) spots.Add(new Vector3((i % 6 - 2.5f) * 2f, 0f, 4f + i / 6 * 3f));
        using var host = Scene(b => { foreach (var at in spots) Figure(b, at); });

        var (draws, _) = Collect(host);

        Assert.Equal(3, draws.Groups.Length);
        Assert.Equal(90, draws.Instances.Length);
        Assert.True(draws.Transparent.IsEmpty && draws.Sky.IsEmpty);
        var torsos = GroupOf(draws, Torso);
        Assert.Equal(30, torsos.Count);
        var members = draws.Members(torsos).ToArray();
        // Members come nearest first and the spots in the order they were made, so both are sorted
        // by x and then z before they are compared.
        Assert.Equal(spots.OrderBy(p => p.X).ThenBy(p => p.Z), members.Select(m => m.World.Translation).OrderBy(p => p.X).ThenBy(p => p.Z));
        Assert.Equal(members.Min(m => m.Distance), torsos.Distance);
        for (int i = 1; i < members.Length; i++) Assert.True(members[i - 1].Distance <= members[i].Distance);
        // Each head rides on its own torso's figure.
        foreach (var head in draws.Members(GroupOf(draws, Head)))
            Assert.Contains(spots, p => Vector3.Distance(p + new Vector3(0f, 0.85f, 0f), head.World.Translation) < 1e-4f);
    }

    /// <summary>
    /// The last value tells whether the two torsos still share a draw. Colour, glow and size are
    /// kept per member; mesh, texture, tiling and lack of lighting belong to the group's kind, so a
    /// difference in one of those makes a second group.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>, bool> Differences => new()
    {
        { "another colour", r => r.Material = Material.Create("Pale skin", new RenderColor(0.8f, 0.8f, 0.7f)), true },
        { "a glow of its own", r => r.Material = new Material("Hot skin") { Color = Skin.Color, Emissive = new RenderColor(0.6f, 0.1f, 0f) }, true },
        { "a bigger size", r => r.Size = new Vector3(1.3f), true },
        { "another mesh, though alike", r => r.Mesh = OtherTorso, false },
        { "a unit shape", r => r.Mesh = null, false },
        { "a texture", r => r.Material = Material.Create("Bricky skin", Skin.Color, ProceduralTexture.Bricks), false },
        { "another tiling", r => r.Material = new Material("Tiled skin") { Color = Skin.Color, TextureScale = 5f }, false },
        { "no lighting", r => r.Material = new Material("Flat skin") { Color = Skin.Color, Unlit = true }, false },
    };

    [Theory]
    [MemberData(nameof(Differences))]
    public void Two_torsos_draw_together_unless_their_mesh_or_kind_of_surface_differs(string difference, Action<MeshRenderer> change, bool together)
    {
        // Set while Scene runs the builder, which is over before Scene returns, so the change
        // below finds the second figure in place.
        SceneObject second = null!;
        using var host = Scene(b =>
        {
            Figure(b, new Vector3(-1f, 0f, 0f));
            second = Figure(b, new Vector3(1f, 0f, 0f));
        });
        var torso = second.Transform.Find("Torso")!.Owner.GetComponent<MeshRenderer>()!;
        change(torso);

        var (draws, _) = Collect(host);

        // Leaves out heads and eyes instead of picking Torso, because the change may have given
        // the second torso another mesh or none at all.
        var groups = draws.Groups.ToArray().Where(g => g.Kind.Mesh != Head && g.Kind.Mesh != Eyes).ToArray();
        Assert.True(groups.Length == (together ? 1 : 2), $"{difference}: {groups.Length} groups");
        // Whatever it is drawn with, the torso keeps its own material and placement.
        var mine = draws.Instances.ToArray().Single(d => d.World.Translation.X > 0.5f && d.Mesh != Head && d.Mesh != Eyes);
        Assert.Same(torso.Material, mine.Material);
        Assert.Equal(torso.WorldMatrix, mine.World);
    }

    /// <summary>
    /// Figure i stands at x 2i - 4, so the struck one, number 2, is at x 0. The flash differs from
    /// the skin in colour and glow only, so there are still three groups, and a single member of
    /// the torsos and of the heads carries the new material.
    /// </summary>
    [Fact]
    public void A_flash_on_one_figure_shows_on_its_own_parts_only()
    {
        var figures = new List<SceneObject>();
        using var host = Scene(b => { for (int i = 0; i < 5; i++) figures.Add(Figure(b, new Vector3(i * 2f - 4f, 0f, 5f))); });
        var flash = new Material("Flash") { Color = new RenderColor(1f, 0.9f, 0.9f), Emissive = new RenderColor(0.8f, 0.2f, 0.2f) };
        var struck = figures[2];
        foreach (var name in new[] { "Torso", "Head" }) struck.Transform.Find(name)!.Owner.GetComponent<MeshRenderer>()!.Material = flash;

        var (draws, _) = Collect(host);

        Assert.Equal(3, draws.Groups.Length);
        foreach (var mesh in new[] { Torso, Head })
        {
            var members = draws.Members(GroupOf(draws, mesh)).ToArray();
            Assert.Equal(5, members.Length);
            var flashed = Assert.Single(members, m => ReferenceEquals(m.Material, flash));
            Assert.Equal(struck.Transform.Position.X, flashed.World.Translation.X, 4);
            Assert.All(members.Where(m => !ReferenceEquals(m.Material, flash)), m => Assert.Same(Skin, m.Material));
        }
    }

    [Fact]
    public void A_hidden_destroyed_or_unseen_figure_leaves_the_groups_and_one_shown_again_comes_back()
    {
        var figures = new List<SceneObject>();
        using var host = Scene(b =>
        {
            for (int i = 0; i < 4; i++) figures.Add(Figure(b, new Vector3(i * 2f - 3f, 0f, 5f)));
            // Behind the eye.
            figures.Add(Figure(b, new Vector3(0f, 0f, -40f)));
        });
        figures[0].SetActive(false);
        host.Engine.Destroy(figures[1]);
        // A part switched off alone: its figure's other parts are drawn.
        figures[2].Transform.Find("Head")!.Owner.GetComponent<MeshRenderer>()!.Enabled = false;
        host.Step();

        var (draws, _) = Collect(host);

        // Figure 0 is hidden, 1 is destroyed and the last is behind the eye, which leaves the
        // torsos of 2 and 3. Figure 2's head is off, so one head remains. Its eyes hang on that
        // head but are still drawn, because only the head's renderer was disabled and not its
        // object.
        Assert.Equal(2, GroupOf(draws, Torso).Count);
        Assert.Equal(1, GroupOf(draws, Head).Count);
        Assert.Equal(2, GroupOf(draws, Eyes).Count);
        Assert.DoesNotContain(draws.Instances.ToArray(), d => d.World.Translation.Z < -30f);

        figures[0].SetActive(true);
        // Refills draws in place, so the result can be dropped. Figure 0 is back at the next
        // collection, with no engine step in between.
        Collect(host, draws);
        Assert.Equal(3, GroupOf(draws, Torso).Count);
    }

    [Fact]
    public void See_through_shapes_and_the_sky_s_are_drawn_alone()
    {
        var glass = Material.Create("Ghost", new RenderColor(0.8f, 0.9f, 1f, 0.4f));
        var moon = new Material("Moon") { Color = RenderColor.White, Unlit = true };
        using var host = Scene(b =>
        {
            Figure(b, new Vector3(-1f, 0f, 0f));
            var ghost = Figure(b, new Vector3(1f, 0f, 0f));
            ghost.Transform.Find("Torso")!.Owner.GetComponent<MeshRenderer>()!.Material = glass;
            var disc = b.Create("Moon");
            disc.Transform.Position = new Vector3(0f, 60f, 200f);
            disc.Transform.LocalScale = new Vector3(8f);
            disc.AddComponent<MeshRenderer>().Set(MeshShape.Sphere, moon);
        });

        var (draws, _) = Collect(host);

        // Single on each list shows that the ghost's torso and the moon are alone there. The torso
        // group is left with the other figure's only.
        Assert.Same(glass, Assert.Single(draws.Transparent.ToArray()).Material);
        Assert.Same(moon, Assert.Single(draws.Sky.ToArray()).Material);
        Assert.Equal(1, GroupOf(draws, Torso).Count);
    }

    [Fact]
    public void A_group_has_every_light_of_its_members_and_splits_before_the_shader_s_eight()
    {
        // Twelve lamps in a row, each over one figure and reaching none of the others.
        using var host = Scene(b =>
        {
            for (int i = 0; i < 12; i++)
            {
                float x = (i - 5.5f) * 6f;
                Figure(b, new Vector3(x, 0f, 10f));
                var lamp = b.Create("Lamp " + i);
                lamp.Transform.Position = new Vector3(x, 2.5f, 10f);
                lamp.AddComponent<Light>().Range = 3f;
            }
        });

        var (draws, lights) = Collect(host);

        Assert.Equal(12, lights.Count);
        var torsos = draws.Groups.ToArray().Where(g => g.Kind.Mesh == Torso).ToArray();
        // Each figure brings one light of its own, so eight figures fill a group's eight lights
        // and the ninth has to start another: twelve split into 8 and 4. The sizes are sorted
        // because the order of the groups is not what is checked.
        Assert.Equal([8, 4], torsos.Select(g => g.Count).OrderDescending());
        foreach (var g in draws.Groups)
        {
            Assert.InRange(LightSelection.CountOf(g.Lights), 0, LightSelection.MaxPerDraw);
            foreach (var m in draws.Members(g))
            {
                // Each member is lit as alone: the lights that reach it, every one in its group's.
                var alone = m.Material.Unlit ? 0 : lights.ForSphere(m.World.Translation, BoundingRadius(m));
                Assert.Equal(alone, m.Lights);
                // The lights are bit masks, and masking with the group's leaves the member's
                // unchanged only if the group has each of its bits: 0100 within 1110 passes, 0001
                // would not.
                Assert.Equal(m.Lights, m.Lights & g.Lights);
            }
        }
        // The eyes are unlit, so lamps must not count towards their groups, however many stand
        // around.
        Assert.All(draws.Groups.ToArray().Where(g => g.Kind.Unlit), g => Assert.Equal(0UL, g.Lights));
    }

    [Fact]
    public void Near_figures_under_different_lamps_draw_apart_and_far_ones_share_a_draw()
    {
        // Two pairs, each figure under a lamp of its own: one pair 3 m from the eye, one 50 m.
        using var host = Scene(b =>
        {
            foreach (float z in new[] { -27f, 20f })
                foreach (float x in new[] { -1f, 1f })
                {
                    Figure(b, new Vector3(x, 0f, z));
                    var lamp = b.Create("Lamp");
                    lamp.Transform.Position = new Vector3(x, 1.5f, z);
                    lamp.AddComponent<Light>().Range = 1.5f;
                }
        });

        var (draws, lights) = Collect(host);

        Assert.Equal(4, lights.Count);
        // Four torsos in three groups: each near one by itself and the far two together. A
        // distance of 10 parts them, as the pairs are about 3 m and 50 m away.
        var torsos = draws.Groups.ToArray().Where(g => g.Kind.Mesh == Torso).ToArray();
        // Near, a shared draw would have each figure's many pixels loop over the other's lamp too.
        var near = torsos.Where(g => g.Distance < 10f).ToArray();
        Assert.Equal(2, near.Length);
        Assert.All(near, g => Assert.Equal(1, LightSelection.CountOf(g.Lights)));
        // Far, a few pixels each: one draw lit by both lamps.
        var far = Assert.Single(torsos, g => g.Distance > 10f);
        Assert.Equal(2, far.Count);
        Assert.Equal(2, LightSelection.CountOf(far.Lights));
    }

    /// <summary>
    /// Works out the radius that ForSphere needs to give the same lights as the draw list. The
    /// first three rows of the matrix are the shape's scaled axes, and the longest sets the scale:
    /// axes of length 1, 2 and 1 double the mesh's radius. Comparing squares leaves a single root
    /// to take. A shape without a mesh counts as radius 1 before scaling.
    /// </summary>
    private static float BoundingRadius(in ShapeDraw d)
    {
        var m = d.World;
        float s = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        return s * (d.Mesh?.BoundingRadius ?? 1f);
    }

    [Fact]
    public void Far_figures_draw_their_coarse_parts_as_groups_of_their_own()
    {
        // Equal in shape but two objects, so a group's mesh tells which of them was drawn. Three
        // posts stand about 30 m from the eye and three about 50 m, on either side of the 40 given
        // to SetCoarse.
        var fine = Piece(new Vector3(0.5f, 0.8f, 0.3f), new Vector3(0f, 0.4f, 0f));
        var coarse = Piece(new Vector3(0.5f, 0.8f, 0.3f), new Vector3(0f, 0.4f, 0f));
        fine.SetCoarse(coarse, 40f);
        using var host = Scene(b =>
        {
            for (int i = 0; i < 6; i++)
            {
                var root = b.Create("Post");
                root.Transform.Position = new Vector3(i - 2.5f, 0f, i < 3 ? 0f : 20f);
                Part(b, root, "Body", Vector3.Zero, fine, Skin);
            }
        });

        var (draws, _) = Collect(host);

        Assert.Equal(3, GroupOf(draws, fine).Count);
        Assert.Equal(3, GroupOf(draws, coarse).Count);
        Assert.All(draws.Members(GroupOf(draws, coarse)).ToArray(), m => Assert.True(m.World.Translation.Z > 10f));
    }

    [Fact]
    public void Gathering_a_crowd_of_200_figures_a_frame_makes_no_garbage()
    {
        // Ten rows of twenty figures under six lamps 6 m apart with a range of 8. Their light
        // overlaps, so members with different lights have to be grouped while the allocations are
        // counted.
        using var host = Scene(b =>
        {
            for (int i = 0; i < 200; i++) Figure(b, new Vector3((i % 20 - 9.5f) * 1.5f, 0f, 2f + i / 20 * 2f));
            for (int i = 0; i < 6; i++)
            {
                var lamp = b.Create("Lamp " + i);
                lamp.Transform.Position = new Vector3((i - 2.5f) * 6f, 3f, 8f);
                lamp.AddComponent<Light>().Range = 8f;
            }
        });
        var (draws, lights) = Collect(host);
        // Warm-up: the lists grow to the size of this crowd here, so the reading below sees only
        // the steady state.
        for (int i = 0; i < 5; i++) Collect(host, draws, lights);

        // Counts the bytes allocated on this thread alone. Passing both lists keeps Collect from
        // making new ones, and the tuple it returns is a value and needs no heap memory. The
        // assertions come after the second reading, so they cannot add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Collect(host, draws, lights);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Three parts for each of 200 figures, which also shows that the measured calls did gather
        // the whole crowd. The groups number from one a part, 3, to six a part, 18.
        Assert.Equal(600, draws.Instances.Length);
        Assert.InRange(draws.Groups.Length, 3, 3 * 6);
        Assert.Equal(0, bytes);
    }
}
