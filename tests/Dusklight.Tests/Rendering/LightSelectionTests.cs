/*
 * Checks how a frame's lights are gathered and then handed out to single boxes and spheres. Each
 * test builds a small scene through Scene, calls Gather with the eye at the origin, a reach of 85
 * m and the view frustum, and then reads the selection. ForBox and ForSphere answer with a bit
 * mask in which bit i stands for the light at index i, so a mask means something only beside the
 * selection it came from. Scene hands over a live host, which the calling test disposes with a
 * using.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Rendering;

public class LightSelectionTests
{
    private static Light Lamp(SceneBuilder b, string name, Vector3 at, float range, LightKind kind = LightKind.Point)
    {
        var o = b.Create(name);
        o.Transform.Position = at;
        var l = o.AddComponent<Light>();
        l.Kind = kind;
        l.Range = range;
        return l;
    }

    /// <summary>A camera at the origin looking along +z (far plane 250 m).</summary>
    private static (TestHost Host, Frustum View) Scene(Action<SceneBuilder> build)
    {
        var host = new TestHost();
        // Filled in by the fixture callback, which has to run inside LoadFixture because the
        // frustum is built from this camera straight afterwards.
        Camera cam = null!;
        host.LoadFixture(b =>
        {
            cam = b.Create("Eye").AddComponent<Camera>();
            build(b);
        });
        return (host, Frustum.For(cam, 16f / 9f));
    }

    /// <summary>
    /// Turns a mask back into names by testing bit i for the light at index i. The ordinal sort
    /// drops the nearest-first order, so callers must list the names they expect in ordinal order
    /// too.
    /// </summary>
    private static List<string> Names(LightSelection s, ulong mask)
    {
        var names = new List<string>();
        for (int i = 0; i < s.Count; i++) if ((mask & (1UL << i)) != 0) names.Add(s[i].Name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// With the eye at the origin the distances are 5 m for "Behind, reaching" (3 up, 4 back), 5.8
    /// m for "Near" and 20.2 m for "Ahead", which gives the expected order. "Past the fog" comes no
    /// closer than about 110 m, beyond the 85 m reach. Lights turned away for being off, out of
    /// reach or of another kind do not count as Dropped.
    /// </summary>
    [Fact]
    public void A_frame_keeps_lights_that_are_on_and_reach_the_view_nearest_first()
    {
        var (host, view) = Scene(b =>
        {
            Lamp(b, "Ahead", new Vector3(0, 3, 20), 10f);
            Lamp(b, "Near", new Vector3(0, 3, 5), 10f);
            // Behind the eye, but its light spills forward into the view.
            Lamp(b, "Behind, reaching", new Vector3(0, 3, -4), 10f);
            Lamp(b, "Behind", new Vector3(0, 3, -30), 10f);
            Lamp(b, "Past the fog", new Vector3(0, 3, 120), 10f);
            Lamp(b, "Off", new Vector3(0, 3, 8), 10f).Owner.SetActive(false);
            Lamp(b, "Moon", new Vector3(0, 50, 0), 10f, LightKind.Directional);
            Lamp(b, "Glow", new Vector3(0, 0, 10), 10f, LightKind.Ambient);
        });
        using var _ = host;
        var s = new LightSelection();

        s.Gather(host.Engine.Rendering().Lights, Vector3.Zero, 85f, view);

        Assert.Equal(["Behind, reaching", "Near", "Ahead"], Enumerable.Range(0, s.Count).Select(i => s[i].Name));
        Assert.Equal(0, s.Dropped);
    }

    [Fact]
    public void Past_the_most_candidates_a_frame_keeps_the_nearest()
    {
        var (host, view) = Scene(b =>
        {
            // Lamps are created furthest first, so keeping simply the first MaxCandidates found
            // would fail here.
            for (int i = 0; i < LightSelection.MaxCandidates + 6; i++) Lamp(b, "Lamp " + i, new Vector3(0, 3, 80 - i), 5f);
        });
        using var _ = host;
        var s = new LightSelection();

        s.Gather(host.Engine.Rendering().Lights, Vector3.Zero, 85f, view);

        Assert.Equal(LightSelection.MaxCandidates, s.Count);
        Assert.Equal(6, s.Dropped);
        // The six furthest (z 80 down to 75) are the ones left out.
        Assert.DoesNotContain(Enumerable.Range(0, s.Count), i => s[i].Position.Z > 74.5f);
        // Comparing z alone is enough for nearest first, as the lamps share x and y and differ
        // only in z.
        for (int i = 1; i < s.Count; i++) Assert.True(s[i - 1].Position.Z <= s[i].Position.Z);
    }

    /// <summary>
    /// The lamps stand at x 0 and y 3, inside each box's height, so for the boxes on the axis the
    /// gap along z decides. From 19 to 21 both near lamps are 9 m away, over their 8 m range, while
    /// the wide one is 29 m away, under its 30. From 17.9 to 22.1 the near gaps shrink to 7.9 m and
    /// all three reach.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, string[]> Boxes => new()
    {
        // Lamps at z 10 (range 8), z 30 (range 8) and z 50 (range 30).
        { "a cell under the first lamp", new Vector3(-6, 0, 4), new Vector3(6, 4, 16), ["First"] },
        { "a cell between the first two", new Vector3(-6, 0, 19), new Vector3(6, 4, 21), ["Far, wide"] },
        { "a cell the near lamps just reach", new Vector3(-6, 0, 17.9f), new Vector3(6, 4, 22.1f), ["Far, wide", "First", "Second"] },
        { "a cell past the wide lamp's range", new Vector3(-6, 0, 81), new Vector3(6, 4, 90), [] },
        { "a cell far to the side", new Vector3(40, 0, 4), new Vector3(52, 4, 16), [] },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_gets_the_lights_whose_range_reaches_it(string what, Vector3 min, Vector3 max, string[] expected)
    {
        var (host, view) = Scene(b =>
        {
            Lamp(b, "First", new Vector3(0, 3, 10), 8f);
            Lamp(b, "Second", new Vector3(0, 3, 30), 8f);
            Lamp(b, "Far, wide", new Vector3(0, 3, 50), 30f);
        });
        using var _ = host;
        var s = new LightSelection();
        s.Gather(host.Engine.Rendering().Lights, Vector3.Zero, 85f, view);

        Assert.True(expected.SequenceEqual(Names(s, s.ForBox(min, max))), what);
    }

    /// <summary>
    /// The box ends at x -6, so lamp i is 6 + 2i metres off its side; even lamp 11, at about 28 m,
    /// is within its 30 m range. All twelve therefore compete, and lamps 0 to 7, the closest, must
    /// win the places.
    /// </summary>
    [Fact]
    public void A_box_in_reach_of_many_lights_keeps_those_it_lies_deepest_in()
    {
        var (host, view) = Scene(b =>
        {
            // Twelve lamps in a row over a long cell, each 2 m further off its side.
            for (int i = 0; i < 12; i++) Lamp(b, "Lamp " + i, new Vector3(i * 2f, 3, 20), 30f);
        });
        using var _ = host;
        var s = new LightSelection();
        s.Gather(host.Engine.Rendering().Lights, Vector3.Zero, 85f, view);

        ulong mask = s.ForBox(new Vector3(-12, 0, 14), new Vector3(-6, 1, 26));

        Assert.Equal(LightSelection.MaxPerDraw, LightSelection.CountOf(mask));
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "Lamp " + i).Order(StringComparer.Ordinal), Names(s, mask));
    }

    /// <summary>
    /// Targets are boxes 2 m wide round these centres, against a cone along +z. At x 4.2 the centre
    /// lies about 0.5 m outside the cone's surface, less than the box's radius, so it is lit; at x
    /// 9 it is about 5 m outside. At z 30 the near face is at 29 m, past the 24 m range.
    /// </summary>
    public static TheoryData<string, Vector3, bool> TorchTargets => new()
    {
        { "straight ahead", new Vector3(0, 0, 10), true },
        { "at the cone's edge", new Vector3(4.2f, 0, 10), true },
        { "off to the side", new Vector3(9, 0, 10), false },
        { "behind the torch", new Vector3(0, 0, -6), false },
        { "around the torch itself", new Vector3(0, 0, 0.5f), true },
        { "ahead past its range", new Vector3(0, 0, 30), false },
    };

    [Theory]
    [MemberData(nameof(TorchTargets))]
    public void A_torch_lights_only_what_its_cone_reaches(string what, Vector3 centre, bool lit)
    {
        var (host, view) = Scene(b =>
        {
            var torch = Lamp(b, "Torch", Vector3.Zero, 24f, LightKind.Spot);
            torch.SpotAngle = 40f;
        });
        using var _ = host;
        var s = new LightSelection();
        s.Gather(host.Engine.Rendering().Lights, Vector3.Zero, 85f, view);

        // A 2 m box (radius 1.7 m): at 10 m ahead the 20-degree half cone is 3.6 m wide.
        bool got = s.ForBox(centre - Vector3.One, centre + Vector3.One) != 0;

        Assert.True(lit == got, what);
        // The sphere of radius √3 passes through the box's corners, so both queries must give the
        // same answer for these targets.
        Assert.Equal(lit, s.ForSphere(centre, MathF.Sqrt(3f)) != 0);
    }

    [Fact]
    public void Clearing_forgets_the_frame_lights()
    {
        var (host, view) = Scene(b => Lamp(b, "Lamp", new Vector3(0, 3, 10), 8f));
        using var _ = host;
        var s = new LightSelection();
        s.Gather(host.Engine.Rendering().Lights, Vector3.Zero, 85f, view);
        Assert.Equal(1, s.Count);
        s.Clear();
        Assert.Equal(0, s.Count);
        // The lamp was 2 m above this box and well in range, so a mask of zero shows that nothing
        // gathered earlier is still consulted.
        Assert.Equal(0UL, s.ForBox(new Vector3(-1, 0, 9), new Vector3(1, 1, 11)));
    }
}
