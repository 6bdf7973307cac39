/*
 * Checks the baking of steady point lamps into the vertices of merged static ground, and when a
 * lamp leaves or rejoins that bake. Most tests start from Street, which puts one lamp over one
 * ground plane and calls PrepareFrame, the step that brings batches and baked light up to date.
 * They then read the light back from the batch's chunks, either as its strongest value or against
 * a BakedLight worked out for the same point. After changing a lamp, a test must call PrepareFrame
 * again before it looks at IsBaked or the vertices.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Rendering;

/// <summary>Steady lamps' light is worked into the merged ground's vertices; lights that change stay per pixel.</summary>
public class StaticLightBakeTests
{
    private static readonly Material Paving = Material.Create("Paving", new RenderColor(0.5f, 0.5f, 0.5f));
    /// <summary>
    /// At 4.5 m up with a 10 m range, the lamp reaches a circle of ground about 8.9 m in radius
    /// (√(100 − 20.25)), well inside the 48 m square.
    /// </summary>
    private static readonly Vector3 LampAt = new(2f, 4.5f, 3f);
    private const float LampRange = 10f;

    /// <summary>
    /// The plane is stretched by its scale to the wanted size. IsStatic is what lets it be merged
    /// into a batch, and without it GroundBatch would find nothing to read.
    /// </summary>
    private static MeshRenderer Ground(SceneBuilder b, Vector3 at, Vector3 size)
    {
        var o = b.Create("Ground");
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>().Set(MeshShape.Plane, Paving);
        r.IsStatic = true;
        return r;
    }

    /// <summary>
    /// Colour and intensity are repeated as a product (colour × 3.2) wherever a test builds its own
    /// BakedLight, so a change here must be made there as well.
    /// </summary>
    private static Light Lamp(SceneBuilder b, string name, Vector3 at, bool isStatic = true, LightKind kind = LightKind.Point)
    {
        var o = b.Create(name);
        o.Transform.Position = at;
        var l = o.AddComponent<Light>();
        l.Kind = kind;
        l.Color = new RenderColor(1f, 0.78f, 0.46f);
        l.Intensity = 3.2f;
        l.Range = LampRange;
        l.IsStatic = isStatic;
        return l;
    }

    /// <summary>A 48 m square of ground round the origin under one lamp (what <paramref name="extra"/> adds besides).</summary>
    private static (TestHost Host, Light Lamp) Street(bool isStatic = true, LightKind kind = LightKind.Point, Action<SceneBuilder>? extra = null)
    {
        var host = new TestHost();
        Light lamp = null!;
        host.LoadFixture(b =>
        {
            Ground(b, Vector3.Zero, new Vector3(48f, 1f, 48f));
            lamp = Lamp(b, "Lamp", LampAt, isStatic, kind);
            extra?.Invoke(b);
        });
        // Callers read IsBaked and the batches at once, without stepping the host, so the frame
        // has to be prepared before returning.
        host.Engine.Rendering().PrepareFrame();
        return (host, lamp);
    }

    /// <summary>
    /// Single throws unless there is exactly one batch, so a fixture that uses this may not add
    /// static geometry that ends up in a second one.
    /// </summary>
    private static StaticBatch GroundBatch(TestHost host) => host.Engine.Rendering().StaticBatches.Single();

    /// <summary>
    /// Looks for the strongest red over all vertices of all chunks. Red is enough as a measure
    /// because it is above zero in each lamp colour used here, so 0 means that no vertex holds any
    /// of the lamp's light.
    /// </summary>
    private static float MostBaked(StaticBatch batch)
    {
        float most = 0f;
        for (int c = 0; c < batch.ChunkCount; c++)
        {
            var m = batch.GetChunk(c);
            for (int v = 0; v < m.VertexCount; v++) most = MathF.Max(most, m.GetBakedLight(v).X);
        }
        return most;
    }

    [Fact]
    public void A_steady_lamp_lands_on_the_vertices_it_reaches_and_not_beyond_its_range()
    {
        var (host, lamp) = Street();
        using var _ = host;
        var batch = GroundBatch(host);
        // The reference light takes colour times intensity as one value, giving 3.2 in red, to
        // match what Lamp sets up.
        var light = new BakedLight(LampAt, LampRange, new Vector3(1f, 0.78f, 0.46f) * 3.2f);

        Assert.True(lamp.IsBaked);
        int lit = 0, dark = 0;
        for (int c = 0; c < batch.ChunkCount; c++)
        {
            var m = batch.GetChunk(c);
            for (int v = 0; v < m.VertexCount; v++)
            {
                var p = m.GetPosition(v);
                var baked = m.GetBakedLight(v);
                // At or past the range the value must be exactly zero, not merely small. Both
                // sides of this split are counted, so the test cannot pass on ground that is all
                // dark or all lit.
                if (Vector3.Distance(p, LampAt) >= LampRange)
                {
                    Assert.Equal(Vector3.Zero, baked);
                    dark++;
                    continue;
                }
                // What the lit shader would have worked out for a pixel there.
                var exact = light.On(p, m.GetNormal(v));
                // Vertices hold the exact light and not an approximation; the 1e-4 only leaves
                // room for float rounding. Blending errors arise between vertices and are measured
                // by the next test.
                Assert.True(Vector3.Distance(exact, baked) < 1e-4f, $"at {p}: {baked}, the light gives {exact}");
                if (baked.X > 0f) lit++;
            }
        }
        Assert.True(lit > 20, $"{lit} vertices lit");
        Assert.True(dark > 0);
        // Right under the lamp the ground takes nearly its full light.
        Assert.InRange(MostBaked(batch), 0.6f, 0.9f);
    }

    [Fact]
    public void The_ground_is_cut_finely_only_where_the_lamp_s_pool_changes_and_blends_within_the_tolerance()
    {
        var (host, _) = Street();
        using var __ = host;
        var batch = GroundBatch(host);
        var light = new BakedLight(LampAt, LampRange, new Vector3(1f, 0.78f, 0.46f) * 3.2f);

        // Cells the pool does not reach stay one quad; the one under the lamp is cut.
        int whole = 0, cut = 0;
        // A chunk with four vertices is a single uncut quad. The distance is taken from the lamp
        // to the chunk's bounds, so a cell whose nearest point is out of range must not have been
        // cut.
        for (int c = 0; c < batch.ChunkCount; c++)
        {
            var m = batch.GetChunk(c);
            if (m.VertexCount == 4) whole++;
            else cut++;
            if (Frustum.DistanceToBox(LampAt, m.BoundsMin, m.BoundsMax) >= LampRange) Assert.Equal(4, m.VertexCount);
        }
        Assert.True(whole > 0 && cut > 0, $"{whole} whole cells, {cut} cut");

        // Anywhere on the ground, the light blended across a triangle stays close to the exact light there.
        float worst = 0f;
        // The samples run 12 m to each side of the lamp at x 2, z 3, covering the 8.9 m pool and a
        // dark margin round it. The unequal steps of 0.37 and 0.41 spread them over different
        // places within the triangles.
        for (float x = -10f; x <= 14f; x += 0.37f)
        {
            for (float z = -9f; z <= 15f; z += 0.41f)
            {
                var blended = Blended(batch, x, z);
                var exact = light.On(new Vector3(x, 0f, z), Vector3.UnitY);
                worst = MathF.Max(worst, MathF.Abs(blended.X - exact.X));
            }
        }
        Assert.True(worst <= StaticLightBake.Tolerance * 1.5f, $"worst miss {worst}");
    }

    /// <summary>The baked light at (x, 0, z) as the rasteriser blends it across the upward triangle holding the point.</summary>
    private static Vector3 Blended(StaticBatch batch, float x, float z)
    {
        // Works on the ground seen from above: each triangle is flattened to x and z, and the
        // first one that holds the point supplies the answer. A point on a shared edge may be
        // found in either neighbour.
        var p = new Vector2(x, z);
        for (int c = 0; c < batch.ChunkCount; c++)
        {
            var m = batch.GetChunk(c);
            var idx = m.Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
                Vector2 a = Flat(m.GetPosition(i0)), b = Flat(m.GetPosition(i1)), d = Flat(m.GetPosition(i2));
                // Twice the triangle's signed area. The weights below are divided by it, sign
                // included, so they come out the same for either winding.
                float area = Cross(b - a, d - a);
                // A triangle with no area in this projection, such as one standing upright, would
                // make the divisions below meaningless.
                if (MathF.Abs(area) < 1e-6f) continue;
                // Barycentric weights, which add up to 1. With a (0,0), b (1,0), d (0,1) and p
                // (0.25,0.25) the area is 1, w1 and w2 are 0.25 each and w0 is 0.5.
                float w1 = Cross(p - a, d - a) / area, w2 = Cross(b - a, p - a) / area, w0 = 1f - w1 - w2;
                // A negative weight means the point is outside. The small allowance keeps a point
                // on an edge from being refused by both triangles through rounding.
                if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f) continue;
                return m.GetBakedLight(i0) * w0 + m.GetBakedLight(i1) * w1 + m.GetBakedLight(i2) * w2;
            }
        }
        throw new InvalidOperationException($"no ground at {x}, {z}");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Each row breaks one of the two conditions for baking: the steady mark or the point kind.
    /// </summary>
    public static TheoryData<string, bool, LightKind> NeverBaked => new()
    {
        { "a lamp not marked steady", false, LightKind.Point },
        { "a steady spot (its cone's edge is too sharp for vertices)", true, LightKind.Spot },
    };

    [Theory]
    [MemberData(nameof(NeverBaked))]
    public void Lights_that_are_not_steady_points_stay_per_pixel(string what, bool isStatic, LightKind kind)
    {
        var (host, lamp) = Street(isStatic, kind);
        using var _ = host;

        Assert.False(lamp.IsBaked, what);
        Assert.Equal(0f, MostBaked(GroundBatch(host)));
        Assert.Equal(0, host.Engine.Rendering().BakedLightCount);
    }

    /// <summary>
    /// The far lamp stands at x 60 with a 10 m range while the ground ends at x 24, so it cannot
    /// light any vertex. Whatever light showed up in the ground would have to come from the
    /// flickering lamp.
    /// </summary>
    [Fact]
    public void A_flickering_lamp_is_never_baked_even_when_marked_steady()
    {
        Light steady = null!, flickering = null!;
        using var host = new TestHost();
        host.LoadFixture(b =>
        {
            Ground(b, Vector3.Zero, new Vector3(48f, 1f, 48f));
            flickering = Lamp(b, "Failing Lamp", LampAt);
            flickering.Owner.AddComponent<FlickeringLamp>().Seed = 3;
            steady = Lamp(b, "Far Lamp", new Vector3(60f, 4.5f, 0f));
        });
        // The lamp was created with IsStatic set, and the assertion below finds it cleared, so the
        // component needs these frames to run before the bake is looked at.
        host.Step(30);
        host.Engine.Rendering().PrepareFrame();

        Assert.False(flickering.IsStatic);
        Assert.False(flickering.IsBaked);
        // The ground under the failing lamp takes none of it into its vertices; the far lamp is baked.
        Assert.Equal(0f, MostBaked(GroundBatch(host)));
        Assert.True(steady.IsBaked);
    }

    /// <summary>
    /// These names pick a branch of the switch in the test below, where "moved" is handled by the
    /// default.
    /// </summary>
    public static TheoryData<string> Changes => ["intensity", "colour", "range", "moved"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_steady_lamp_that_changes_leaves_the_bake_for_good(string change)
    {
        var (host, lamp) = Street();
        using var _ = host;
        var render = host.Engine.Rendering();
        var batch = GroundBatch(host);
        // Kept to show that taking the lamp out raises the batch's version, the sign that its
        // vertex light was written anew.
        int version = batch.Version;

        switch (change)
        {
            case "intensity": lamp.Intensity = 1f; break;
            case "colour": lamp.Color = new RenderColor(0.2f, 0.4f, 1f); break;
            case "range": lamp.Range = 20f; break;
            default: lamp.Owner.Transform.Position += new Vector3(0.5f, 0f, 0f); break;
        }
        render.PrepareFrame();

        Assert.False(lamp.IsBaked);
        Assert.True(batch.Version > version);
        Assert.Equal(0f, MostBaked(batch));
        Assert.Contains(host.Messages, m => m.Contains("lit per pixel from now on"));

        // Back as it was, it stays per pixel: it has shown it changes.
        lamp.Intensity = 3.2f;
        render.PrepareFrame();
        host.Step();
        render.PrepareFrame();
        Assert.False(lamp.IsBaked);
        Assert.Equal(0f, MostBaked(batch));
    }

    /// <summary>
    /// Unlike a changed colour or position, being hidden or switched off does not bar a lamp from
    /// the bake: it goes out while it is off and returns when it is on.
    /// </summary>
    [Theory]
    [InlineData("hidden")]
    [InlineData("switched off")]
    [InlineData("destroyed")]
    public void A_steady_lamp_hidden_or_destroyed_takes_its_light_out_of_the_ground(string how)
    {
        var (host, lamp) = Street();
        using var _ = host;
        var render = host.Engine.Rendering();
        var batch = GroundBatch(host);
        // Makes sure there is light to lose, as otherwise the zero checked further down would
        // prove nothing.
        Assert.True(MostBaked(batch) > 0f);

        switch (how)
        {
            case "hidden": lamp.Owner.SetActive(false); break;
            case "switched off": lamp.Enabled = false; break;
            default: host.Engine.Destroy(lamp.Owner); break;
        }
        host.Step();
        render.PrepareFrame();

        Assert.False(lamp.IsBaked);
        Assert.Equal(0f, MostBaked(batch));
        // A destroyed lamp has no way back, so the second half applies only to the other two
        // cases.
        if (how == "destroyed") return;

        // Shown again, it is baked again.
        if (how == "hidden") lamp.Owner.SetActive(true);
        else lamp.Enabled = true;
        // No step is needed on the way back; preparing the frame is enough to notice the lamp and
        // bake it again.
        render.PrepareFrame();
        Assert.True(lamp.IsBaked);
        Assert.True(MostBaked(batch) > 0.6f);
    }

    [Fact]
    public void Baked_lamps_are_left_out_of_the_merged_ground_s_loop_but_light_what_moves()
    {
        Light torch = null!;
        var (host, lamp) = Street(extra: b =>
        {
            b.Create("Eye").AddComponent<Camera>().Owner.Transform.Position = new Vector3(0f, 1.7f, -8f);
            torch = Lamp(b, "Torch", new Vector3(0f, 1.5f, -8f), isStatic: false, LightKind.Spot);
            torch.Range = 24f;
        });
        using var _ = host;
        var cam = host.Engine.Rendering().MainCamera!;
        var selection = new LightSelection();
        selection.Gather(host.Engine.Rendering().Lights, cam.Transform.Position, 85f, Frustum.For(cam, 16f / 9f));
        // Gather keeps the baked lamp as well. Leaving it out is decided per query through
        // skipBaked, because moving things have no baked light and still need it.
        Assert.Equal(2, selection.Count);

        ulong ground = selection.ForBox(new Vector3(-6f, 0f, -6f), new Vector3(6f, 0f, 6f), skipBaked: true);
        // The sphere's centre is about 3.6 m from the lamp and about 12 m ahead of the torch,
        // close to its axis, so both lights reach it.
        ulong zombie = selection.ForSphere(new Vector3(2f, 1f, 4f), 1f);

        Assert.Equal(1, LightSelection.CountOf(ground));
        // The mask has a single bit set, so its trailing zero count is that light's index in the
        // selection.
        Assert.Same(torch, selection[System.Numerics.BitOperations.TrailingZeroCount(ground)]);
        Assert.Equal(2, LightSelection.CountOf(zombie));
        Assert.True(lamp.IsBaked);
    }

    /// <summary>
    /// Runs the same rules on the game's real scene instead of a made-up street. The step comes
    /// before PrepareFrame so that the scene's components have run when the bake is decided.
    /// </summary>
    [Fact]
    public void The_neighbourhood_bakes_its_steady_lamps_and_keeps_flickering_ones_and_fire_per_pixel()
    {
        using var host = new TestHost();
        host.LoadFixture(b =>
        {
            SceneKit.AddGameManager(b);
            var shooting = b.Create("Shooting Mode");
            shooting.SetActive(false);
            Neighbourhood.Build(b, shooting);
        });
        host.Step();
        var render = host.Engine.Rendering();
        render.PrepareFrame();

        var lights = render.Lights.Where(l => l.Kind == LightKind.Point).ToList();
        var flickering = lights.Where(l => l.Owner.GetComponent<FlickeringLamp>() is not null).ToList();
        // Assert.All passes on an empty list, so without this check the test would go quiet if the
        // scene lost its flickering lamps.
        Assert.NotEmpty(flickering);
        Assert.All(flickering, l => Assert.False(l.IsBaked, l.Owner.Name));
        // Steady street lamps are recognised by the " Light" ending and the "Street Lights"
        // parent. Renaming either in the scene empties this list and fails the check below.
        var steadyLamps = lights.Where(l => l.Owner.Name.EndsWith(" Light") && l.Owner.GetComponent<FlickeringLamp>() is null && l.Transform.Parent?.Owner.Name == "Street Lights").ToList();
        Assert.NotEmpty(steadyLamps);
        Assert.All(steadyLamps, l => Assert.True(l.IsBaked, l.Owner.Name));
        Assert.Contains(render.StaticBatches, b => b.BakesLights && Enumerable.Range(0, b.ChunkCount).Any(c => b.GetChunk(c).HasBakedLight));
        host.ThrowIfExceptionLogged();
    }
}
