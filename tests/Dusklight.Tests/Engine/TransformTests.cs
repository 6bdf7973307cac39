/*
 * Checks the maths of Transform and EulerMath: angles to directions, local to world space,
 * parenting and looking at a point. Each test creates bare objects in a TestHost, sets a pose and
 * reads back derived values, without stepping the engine, so results must be right as soon as a
 * property is set. Vectors are compared through Near, since rotations leave small rounding errors.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// A NaN in the actual value fails too, because comparing NaN with the tolerance gives false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw +90 turns forward onto +X
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(-90, 0, 0, 0, 1, 0)]    // pitch -90 looks up
    [InlineData(90, 0, 0, 0, -1, 0)]
    public void Euler_angles_turn_the_forward_axis(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = new TestHost();
        var t = host.Engine.CreateObject("T").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 135, 0)]
    [InlineData(350, 10, 5)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.ToEuler(q);
        var q2 = EulerMath.FromEuler(back);
        // Angles are not compared directly, because different triples can mean the same turn: a
        // yaw of 270 equals one of -90. A quaternion and its negative are also the same turn,
        // hence the absolute value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f, $"{back}");
    }

    [Fact]
    public void Child_follows_parent_and_keeps_world_pose_when_reparented()
    {
        using var host = new TestHost();
        var parent = host.Engine.CreateObject("P");
        var child = host.Engine.CreateObject("C", parent);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        child.Transform.LocalPosition = new Vector3(0, 0, 2); // two units in front of the parent
        // The parent's yaw of 90 turns the local (0, 0, 2) into (2, 0, 0), and its position adds
        // 10 on X.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        var other = host.Engine.CreateObject("O");
        other.Transform.Position = new Vector3(0, 5, 0);
        child.Transform.SetParent(other.Transform, keepWorld: true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // The new parent is neither turned nor scaled, so the local position is the world one
        // minus (0, 5, 0).
        Near(new Vector3(12, -5, 0), child.Transform.LocalPosition);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Same(child.Transform, other.Transform.GetChild(0));
    }

    [Fact]
    public void Points_go_between_spaces_with_scale()
    {
        using var host = new TestHost();
        var t = host.Engine.CreateObject("T").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(2, 2, 2);
        t.EulerAngles = new Vector3(0, 90, 0);
        var world = t.TransformPoint(new Vector3(0, 0, 1));
        // Scale comes first, then rotation, then position: (0, 0, 1) becomes (0, 0, 2), then (2,
        // 0, 0), then (3, 2, 3).
        Near(new Vector3(3, 2, 3), world);
        Near(new Vector3(0, 0, 1), t.InverseTransformPoint(world));
    }

    [Fact]
    public void Look_at_faces_the_target_and_keeps_up()
    {
        using var host = new TestHost();
        var t = host.Engine.CreateObject("T").Transform;
        t.Position = new Vector3(0, 1, 0);
        t.LookAt(new Vector3(5, 1, 5), Vector3.UnitY);
        // The target lies (5, 0, 5) away at equal height, so forward is level and up stays
        // vertical.
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), t.Forward);
        Near(Vector3.UnitY, t.Up);
        // The right of something facing +Z is -X in this right-handed world.
        t.LookAt(new Vector3(0, 1, 10));
        Near(-Vector3.UnitX, t.Right);
    }

    [Fact]
    public void Not_a_number_is_refused_and_the_old_value_kept()
    {
        using var host = new TestHost();
        var t = host.Engine.CreateObject("T").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.Position = new Vector3(float.NaN, 0, 0);
        // The whole vector is refused, not just its bad component: Y and Z keep 2 and 3 instead of
        // becoming 0.
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        t.LookAt(t.Position); // zero direction: no change, no NaN
        Assert.False(float.IsNaN(t.Rotation.W));
    }
}
