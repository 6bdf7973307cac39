/*
 * Checks that a light colour survives packing and unpacking, with red and green rounded to steps,
 * blue kept exact, and out-of-range values held at the limits.
 */
using System.Numerics;
using Dusklight.App;

namespace Dusklight.Tests.Rendering;

/// <summary>The baked light rides in two floats a vertex; the shader unpacks what the upload packed.</summary>
public class BakedLightPackingTests
{
    public static TheoryData<string, Vector3> Lights => new()
    {
        { "none", Vector3.Zero },
        { "a faint edge of a pool", new Vector3(0.004f, 0.003f, 0.002f) },
        { "under a lamp", new Vector3(0.74f, 0.58f, 0.34f) },
        { "two lamps and more", new Vector3(3.1f, 2.4f, 1.4f) },
        { "a cold light", new Vector3(0.2f, 0.45f, 1.3f) },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void What_is_packed_comes_back_within_one_step(string what, Vector3 light)
    {
        var back = BakedLightPacking.Unpack(BakedLightPacking.Pack(light));

        // Rounding to the nearest step can miss by half a step at most; the extra 1e-6 allows for
        // float error.
        float step = 1f / BakedLightPacking.Steps;
        Assert.True(MathF.Abs(back.X - light.X) <= step * 0.5f + 1e-6f, $"{what}: red {back.X} for {light.X}");
        Assert.True(MathF.Abs(back.Y - light.Y) <= step * 0.5f + 1e-6f, $"{what}: green {back.Y} for {light.Y}");
        // Blue must match exactly, so it cannot be rounded to steps like the other two.
        Assert.Equal(light.Z, back.Z);
    }

    [Fact]
    public void Light_past_what_the_bits_hold_is_held_at_the_top_and_never_spills_into_the_next_channel()
    {
        // Red 40 must stop at 4095 steps, the largest 12-bit number. Green staying 0 shows that
        // nothing carried over, and the negative blue comes back as 0.
        var back = BakedLightPacking.Unpack(BakedLightPacking.Pack(new Vector3(40f, 0f, -1f)));

        Assert.Equal(4095f / BakedLightPacking.Steps, back.X);
        Assert.Equal(0f, back.Y);
        Assert.Equal(0f, back.Z);
    }
}
