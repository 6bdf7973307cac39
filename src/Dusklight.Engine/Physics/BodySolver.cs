/*
 * Moves a shape through a set of solids and records what it met. Sweep cuts the motion into steps
 * and calls PushOut after each one, which shifts the shape clear of overlaps, trims the remaining
 * motion and velocity, and adds contacts to the world. PushOut hands each contact normal to
 * Classify, which sorts it into ground, ceiling or side. The caller gathers the solids beforehand,
 * with SweptBounds giving the box to search, and owns the report, whose flags are only ever set
 * here, so it must start cleared.
 */
using System.Numerics;

namespace Dusklight.Engine;

/// <summary>What a body met while moving.</summary>
internal struct MoveReport
{
    public bool Grounded;
    public Collider? Ground;
    public Vector3 GroundNormal;
    public bool Ceiling;
    public bool Sides;
}

/// <summary>
/// Move-and-slide for bodies: the motion is split into steps no longer than a fraction of the
/// shape, and after each step the shape is pushed out of every solid it entered; the part of the
/// remaining motion (and velocity) that points into a surface is dropped, so bodies slide along walls.
/// </summary>
internal static class BodySolver
{
    private const int MaxSteps = 48;
    private const int MaxPushIterations = 4;

    public static WorldShape Sweep(PhysicsWorld world, Collider self, WorldShape shape, Vector3 delta, List<Collider> solids,
        float cosSlope, ref MoveReport report, ref Vector3 velocity)
    {
        float length = delta.Length();
        if (!float.IsFinite(length)) return shape;
        // A swept shape of radius 0.4 gets steps of 0.2, so a motion of 0.9 takes 5 steps; past
        // MaxSteps the steps grow longer instead of the motion being cut short.
        float stepLength = shape.IsSwept
            ? MathF.Max(shape.Radius * 0.5f, 0.02f)
            : MathF.Max(MathF.Min(shape.HalfExtents.X, MathF.Min(shape.HalfExtents.Y, shape.HalfExtents.Z)), 0.02f);
        int steps = Math.Clamp((int)MathF.Ceiling(length / stepLength), 1, MaxSteps);
        var remaining = delta;
        for (int i = 0; i < steps; i++)
        {
            // Dividing by the steps left spreads whatever PushOut has kept of the motion, and the
            // last step uses up all of it.
            var move = remaining / (steps - i);
            remaining -= move;
            shape = shape.Translated(move);
            PushOut(world, self, ref shape, solids, cosSlope, ref report, ref remaining, ref velocity);
        }
        return shape;
    }

    public static void PushOut(PhysicsWorld world, Collider self, ref WorldShape shape, List<Collider> solids, float cosSlope,
        ref MoveReport report, ref Vector3 remaining, ref Vector3 velocity, bool staticOnly = false)
    {
        // Leaving one solid can press the shape into another, so the list is gone through again
        // until a pass pushes nothing or the limit is reached.
        for (int iteration = 0; iteration < MaxPushIterations; iteration++)
        {
            bool pushed = false;
            for (int i = 0; i < solids.Count; i++)
            {
                var other = solids[i];
                if (!other.IsRegistered || (staticOnly && other.Motion != ColliderMotion.Static)) continue;
                ref readonly var os = ref other.shape;
                if (os.Max.X < shape.Min.X || os.Min.X > shape.Max.X || os.Max.Y < shape.Min.Y || os.Min.Y > shape.Max.Y ||
                    os.Max.Z < shape.Min.Z || os.Min.Z > shape.Max.Z) continue;
                if (!Geometry.Overlap(shape, os, 0f, out var n, out float depth) || depth < 1e-5f) continue;
                shape = shape.Translated(n * depth);
                pushed = true;
                Classify(other, n, cosSlope, ref report);
                // Only motion against the normal is removed: (1, -1, 0) on a floor with normal (0,
                // 1, 0) gives -1 and becomes (1, 0, 0).
                float into = Vector3.Dot(remaining, n);
                if (into < 0f) remaining -= n * into;
                float vin = Vector3.Dot(velocity, n);
                if (vin < 0f) velocity -= n * vin;
                world.AddContact(self, other, ContactPoint(os, shape.Center), n);
            }
            if (!pushed) return;
        }
    }

    public static void Classify(Collider other, Vector3 n, float cosSlope, ref MoveReport report)
    {
        if (n.Y >= cosSlope)
        {
            // Of several walkable contacts, the one with the most upright normal stays as the
            // ground.
            if (!report.Grounded || n.Y > report.GroundNormal.Y)
            {
                report.Grounded = true;
                report.Ground = other;
                report.GroundNormal = n;
            }
        }
        else if (n.Y < -0.7f) report.Ceiling = true;
        else report.Sides = true;
    }

    public static Vector3 ContactPoint(in WorldShape other, Vector3 from)
    {
        // From outside, the point is projected onto the surface; from inside or on it, the given
        // point itself is returned.
        float d = Geometry.SignedDistance(other, from, out var n);
        return d > 0f ? from - n * d : from;
    }

    /// <summary>Box around a shape and its whole motion, grown by <paramref name="margin"/>.</summary>
    public static void SweptBounds(in WorldShape shape, Vector3 delta, float margin, out Vector3 min, out Vector3 max)
    {
        var m = new Vector3(margin);
        min = Vector3.Min(shape.Min, shape.Min + delta) - m;
        max = Vector3.Max(shape.Max, shape.Max + delta) + m;
    }
}
