/*
 * Drives the first-person player at the southern road barrier on a running story level, once for
 * each side of the road. Both walks start six units short of the barrier: the one on the road's
 * edge must get past it, the one nearer the middle must not.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Interaction;

namespace Dusklight.Tests.World;

public class RoadBarrierTests
{
    // The south barrier closes the road out of town; the pavements beside it stay open, also along the kerb.
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_player_walking_the_pavement_by_the_kerb_passes_the_barrier_that_closes_the_road(float side)
    {
        using var s = StoryLevel.Start(3);
        s.Host.StepSeconds(1f);
        var body = FirstPersonController.Instance!.Transform;
        float barrier = NeighbourhoodLayout.MinZ - 2f;
        // Ending beyond barrier + 2 from barrier - 6 takes more than 8 units of travel within the
        // 3 seconds W is held.
        s.PutPlayerAt(new Vector3(side * (NeighbourhoodLayout.RoadHalf), 0.3f, barrier - 6f));
        s.Host.Step(3);
        // With zero rotation, W moves the player towards +Z, which both asserts rely on.
        body.EulerAngles = Vector3.Zero;
        s.Host.Input.Hold(Key.W);
        s.Host.StepSeconds(3f);
        s.Host.Input.Release(Key.W);
        Assert.True(body.Position.Z > barrier + 2f, $"stopped at {body.Position}");

        // The road itself stays closed.
        s.PutPlayerAt(new Vector3(side * 2f, 0.3f, barrier - 6f));
        s.Host.Step(3);
        body.EulerAngles = Vector3.Zero;
        s.Host.Input.Hold(Key.W);
        s.Host.StepSeconds(3f);
        s.Host.Input.Release(Key.W);
        Assert.True(body.Position.Z < barrier, $"went through the barrier to {body.Position}");
    }
}
