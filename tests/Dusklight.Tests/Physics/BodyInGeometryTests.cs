/*
 * Drives a character body at fences, panels and house corners, or drops it inside them, and
 * measures how far it reaches into each box. The tests build a floor and boxes, let the body
 * settle for 4 steps, then run, jump or teleport it. Depth and EyeInside judge the result from the
 * body's position and the box's size, apart from the engine's own contact results. Where a brief
 * entry would matter they are called after each step, not only at the end.
 */
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Tests.Physics;

/// <summary>The player's body never ends a step with its upper body (where the eye is) inside a solid.</summary>
public class BodyInGeometryTests
{
    /// <summary>
    /// Height above the feet at which the eye is tested.
    /// </summary>
    private const float Eye = 1.6f;

    /// <summary>How deep the body's capsule above the step height reaches into an axis-aligned box (0 when clear).</summary>
    private static float Depth(CharacterBody body, BoxCollider box)
    {
        // Walks up the capsule's axis in 0.05 steps, clamps each point to the box to find the
        // nearest box point, and takes the radius less that distance. With radius 0.4, an axis
        // point 0.3 from a face gives 0.1. Rotation and scale are not considered, so it holds only
        // for upright, unscaled boxes.
        var feet = body.Transform.Position;
        var c = box.Transform.Position + box.Center;
        var half = box.Size / 2f;
        float worst = 0f;
        // Starts one radius above the step height, so whatever the legs touch below that is not
        // counted. The 1e-4 keeps rounding from dropping the topmost sample.
        for (float y = body.StepOffset + body.Radius; y <= body.Height - body.Radius + 1e-4f; y += 0.05f)
        {
            var p = feet + new Vector3(0f, y, 0f);
            // A point already inside the box clamps to itself, giving distance 0, so the depth
            // never exceeds the radius however deep the body is.
            var q = Vector3.Clamp(p, c - half, c + half);
            float d = Vector3.Distance(p, q);
            worst = MathF.Max(worst, body.Radius - d);
        }
        return worst;
    }

    private static bool EyeInside(CharacterBody body, BoxCollider box)
    {
        var p = body.Transform.Position + new Vector3(0f, Eye, 0f);
        var c = box.Transform.Position + box.Center;
        // The box is grown by 0.1 on each side, so an eye nearer than that to a face already
        // counts as inside.
        var half = box.Size / 2f + new Vector3(0.1f);
        return MathF.Abs(p.X - c.X) < half.X && MathF.Abs(p.Y - c.Y) < half.Y && MathF.Abs(p.Z - c.Z) < half.Z;
    }

    /// <summary>
    /// Early, late and nearly touching jumps at two speeds, so that the body meets the fence at
    /// different heights: before its face, at its top edge and above it.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 7f)]
    [InlineData(0.5f, 7f)]
    [InlineData(0.8f, 7f)]
    [InlineData(1.1f, 4f)]
    [InlineData(0.4f, 4f)]
    [InlineData(0.05f, 4f)]
    public void A_fence_jumped_at_a_run_is_cleared_or_stood_on_never_entered(float jumpBefore, float speed)
    {
        using var host = PhysicsFixtures.Host();
        CharacterBody? body = null;
        BoxCollider? fence = null;
        host.LoadFixture(b =>
        {
            b.Floor();
            // A garden fence: thin, about hip high.
            fence = b.Box("Fence", new Vector3(0f, 0.55f, 3f), new Vector3(20f, 1.1f, 0.15f));
            body = b.Player(Vector3.Zero);
        });
        host.Step(4);
        body!.DesiredVelocity = new Vector3(0f, 0f, speed);
        bool jumped = false;
        for (int i = 0; i < 192; i++)
        {
            // The near face is at 3 - 0.075 = 2.925. Taking off the radius gives the centre's
            // position at contact, and the jump starts once the gap left is jumpBefore or less.
            if (!jumped && body.Transform.Position.Z >= 3f - 0.075f - body.Radius - jumpBefore)
            {
                body.Jump(5f);
                jumped = true;
            }
            host.Step();
            // Checked after every step, since a body that passed through the fence would look fine
            // at the end. Up to 0.03 of overlap is tolerated.
            Assert.True(Depth(body, fence!) < 0.03f, $"step {i}: body {Depth(body, fence!):0.000} inside the fence at {body.Transform.Position}");
            Assert.False(EyeInside(body, fence!), $"step {i}: eye inside the fence at {body.Transform.Position}");
        }
        // Held forward, the body ends past the fence or standing on it, never wedged in it.
        var p = body.Transform.Position;
        // Three endings are accepted: well past the far face at 3.075, on top of the 1.1 high
        // fence, or still in front of it.
        Assert.True(p.Z > 3.4f || p.Y > 1f || p.Z < 3f - 0.075f - body.Radius + 0.03f, $"ended at {p}");
    }

    [Theory]
    [InlineData(0.05f, 4f)]
    [InlineData(0.4f, 4f)]
    [InlineData(0.05f, 7f)]
    [InlineData(0.8f, 7f)]
    public void A_garden_panel_higher_than_a_jump_is_neither_jumped_nor_stood_on(float jumpBefore, float speed)
    {
        using var host = PhysicsFixtures.Host();
        CharacterBody? body = null;
        host.LoadFixture(b =>
        {
            b.Floor();
            b.Box("Panel", new Vector3(0f, 0.9f, 3f), new Vector3(20f, 1.8f, 0.14f));
            body = b.Player(Vector3.Zero);
        });
        host.Step(4);
        body!.DesiredVelocity = new Vector3(0f, 0f, speed);
        bool jumped = false;
        float highest = 0f;
        for (int i = 0; i < 192; i++)
        {
            // Jumping again and again at it, as a player who believes it can be cleared.
            if (!jumped && body.Transform.Position.Z >= 3f - 0.07f - body.Radius - jumpBefore || jumped && body.IsGrounded && i % 20 == 0)
            {
                body.Jump(5f);
                jumped = true;
            }
            host.Step();
            // Keeps the peak over the whole run, because a short climb would be over by the last
            // step. The panel's top is at 1.8, so feet below 1.5 never stood on it.
            highest = MathF.Max(highest, body.Transform.Position.Y);
        }
        Assert.True(highest < 1.5f, $"the feet rose to {highest:0.00} m");
        Assert.True(body.Transform.Position.Z < 3f, $"the body got over, to {body.Transform.Position}");
    }

    /// <summary>
    /// The start lies at -3 times the direction, so the body heads exactly for the corner edge at
    /// the origin: straight on for equal parts, at a slant for the others.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 7f)]
    [InlineData(1f, 0.8f, 7f)]
    [InlineData(0.8f, 1f, 7f)]
    [InlineData(1f, 0.3f, 7f)]
    [InlineData(1f, 1f, 4f)]
    public void Running_into_an_outer_corner_slides_off_it_without_entering(float dx, float dz, float speed)
    {
        using var host = PhysicsFixtures.Host();
        CharacterBody? body = null;
        var walls = new BoxCollider[2];
        host.LoadFixture(b =>
        {
            b.Floor();
            // A house corner at the origin built of two overlapping wall boxes.
            walls[0] = b.Box("Front Wall", new Vector3(4f, 1.5f, 0.1f), new Vector3(8f, 3f, 0.2f));
            walls[1] = b.Box("Side Wall", new Vector3(0.1f, 1.5f, 4f), new Vector3(0.2f, 3f, 8f));
            body = b.Player(new Vector3(-3f * dx, 0f, -3f * dz));
        });
        host.Step(4);
        body!.DesiredVelocity = Vector3.Normalize(new Vector3(dx, 0f, dz)) * speed;
        for (int i = 0; i < 128; i++)
        {
            host.Step();
            // Both boxes are checked, because being pushed out of one wall can move the body into
            // the other where they overlap.
            foreach (var w in walls)
            {
                Assert.True(Depth(body, w) < 0.03f, $"step {i}: body {Depth(body, w):0.000} inside {w.Name} at {body.Transform.Position}");
                Assert.False(EyeInside(body, w), $"step {i}: eye inside {w.Name} at {body.Transform.Position}");
            }
        }
    }

    /// <summary>
    /// The first two cases put the centre within the fence, behind and before its middle; the last
    /// two put it 0.25 and 0.2 off the house's face at Z 0, near its corner, with only the
    /// capsule's side reaching in.
    /// </summary>
    [Theory]
    [InlineData(0f, 3.05f, 0f)]
    [InlineData(0f, 2.95f, 4f)]
    [InlineData(0.2f, 0.25f, 0f)]
    [InlineData(0.25f, 0.2f, 0f)]
    public void A_body_put_inside_a_solid_is_pushed_clear_at_the_next_step(float x, float z, float speed)
    {
        using var host = PhysicsFixtures.Host();
        CharacterBody? body = null;
        var solids = new BoxCollider[2];
        host.LoadFixture(b =>
        {
            b.Floor();
            solids[0] = b.Box("Fence", new Vector3(0f, 0.55f, 3f), new Vector3(20f, 1.1f, 0.15f));
            solids[1] = b.Box("House", new Vector3(5f, 1.5f, -5f), new Vector3(10f, 3f, 10f));
            body = b.Player(Vector3.Zero);
        });
        host.Step(4);
        // A ledge climb carries the body without gravity and sets it down without a sweep.
        body!.UseGravity = false;
        body.Teleport(new Vector3(x, 0f, z), Quaternion.Identity);
        body.DesiredVelocity = new Vector3(0f, 0f, speed);
        // Two steps at speed 4 cover only 0.125, and in the other cases the speed is 0, so it is
        // the push that must clear the body, not its walking.
        host.Step(2);
        foreach (var s in solids)
        {
            Assert.True(Depth(body, s) < 0.03f, $"body {Depth(body, s):0.000} still inside {s.Name} at {body.Transform.Position}");
            Assert.False(EyeInside(body, s), $"eye still inside {s.Name} at {body.Transform.Position}");
        }
    }
}
