/*
 * Describes collider shapes as plain world-space values and answers distance, overlap and ray
 * questions about them. Swept and Box build a WorldShape and finish by deriving its bounding box,
 * which the broad tests of the queries rely on; the Geometry methods only read shapes and keep no
 * state between calls. Two primitives carry the distance work: closest points between segments for
 * spheres and capsules, and the signed distance to an oriented box. SegmentDistance chooses
 * between them, and Overlap builds on it unless both shapes are boxes, which get a separating-axis
 * test. Ray picks one routine by shape kind.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dusklight.Engine;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>
/// A collider's shape in world space. Spheres and capsules are a segment A-B swept by a radius
/// (A == B for a sphere); boxes are oriented boxes. Min/Max is the world bounding box.
/// </summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which fields carry meaning: a box uses Center, Rotation and HalfExtents, a sphere or
    /// capsule uses A, B and Radius. Check it before reading either group.
    /// </summary>
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Quaternion InverseRotation;
    public Vector3 HalfExtents;
    public float Radius;
    public Vector3 A;
    public Vector3 B;
    /// <summary>
    /// Derived by UpdateBounds, so a change to the other fields leaves Min and Max stale until it
    /// runs again.
    /// </summary>
    public Vector3 Min;
    public Vector3 Max;

    public readonly bool IsSwept => Kind != ShapeKind.Box;

    public static WorldShape Swept(Vector3 a, Vector3 b, float radius)
    {
        // The ends are compared exactly, so a capsule whose ends coincide becomes a sphere and
        // takes the simpler ray routine. With a = (0,0,0), b = (0,2,0) and radius 0.5 the bounds
        // run from (-0.5,-0.5,-0.5) to (0.5,2.5,0.5).
        var s = new WorldShape
        {
            Kind = a == b ? ShapeKind.Sphere : ShapeKind.Capsule,
            A = a,
            B = b,
            Radius = radius,
            Center = (a + b) * 0.5f,
            Rotation = Quaternion.Identity,
            InverseRotation = Quaternion.Identity,
        };
        s.UpdateBounds();
        return s;
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        // The conjugate is the inverse only for a unit quaternion, so the rotation must come in
        // normalized. Half extents are made positive because the tests compare absolute local
        // coordinates with them.
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            Rotation = rotation,
            InverseRotation = Quaternion.Conjugate(rotation),
            HalfExtents = Vector3.Abs(halfExtents),
        };
        s.UpdateBounds();
        return s;
    }

    /// <summary>The same shape moved by <paramref name="delta"/>.</summary>
    public readonly WorldShape Translated(Vector3 delta)
    {
        // Bounds move with the shape, which spares a recalculation because rotation and size stay
        // the same. A and B shift for boxes too, where the tests below do not read them.
        var s = this;
        s.Center += delta;
        s.A += delta;
        s.B += delta;
        s.Min += delta;
        s.Max += delta;
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void UpdateBounds()
    {
        if (Kind == ShapeKind.Box)
        {
            // Extent of a rotated box along each world axis: sum of the projected half axes.
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            // The matrix rows are the box's rotated axes, so each world axis reads one column.
            // Half extents (2,1,1) turned 90 degrees about Y give (1,1,2).
            var ext = new Vector3(
                MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
            Min = Center - ext;
            Max = Center + ext;
        }
        else
        {
            var r = new Vector3(Radius);
            Min = Vector3.Min(A, B) - r;
            Max = Vector3.Max(A, B) + r;
        }
    }
}

/// <summary>Ray, distance and overlap tests between the three shapes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with both lengths and squared lengths; against a squared length it cuts off at
    /// about 0.0003 units.
    /// </summary>
    private const float Epsilon = 1e-7f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment this short counts as the point a, which also keeps the division below away
        // from zero.
        if (len2 < Epsilon) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Either segment may be a point (a sphere's axis is one), and its squared length must then
        // not be divided by.
        if (a <= Epsilon && e <= Epsilon) { c1 = p1; c2 = p2; return; }
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator nears zero for parallel segments, where many pairs are equally
                // close, so s starts at 0 and t follows from it. For (0,0,0)-(2,0,0) and
                // (1,1,0)-(3,1,0), t comes out as -0.5, is clamped to 0, and s becomes 0.5: the
                // points are (1,0,0) and (1,1,0).
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end, s has to be solved again for that end, or the pair
                // would no longer be the closest.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ---- signed distance ------------------------------------------------------------------

    /// <summary>Signed distance from <paramref name="p"/> to the shape (negative inside) and the outward direction there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SignedDistance(in WorldShape s, Vector3 p, out Vector3 normal)
    {
        if (s.Kind == ShapeKind.Box) return BoxSignedDistance(s, p, out normal);
        var c = ClosestOnSegment(s.A, s.B, p);
        var d = p - c;
        float len = d.Length();
        // A point on the axis has no outward direction, so up is used and callers still get a unit
        // vector.
        normal = len > Epsilon ? d / len : Vector3.UnitY;
        return len - s.Radius;
    }

    public static float SignedDistance(in WorldShape s, Vector3 p) => SignedDistance(s, p, out _);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float BoxSignedDistance(in WorldShape s, Vector3 p, out Vector3 normal)
    {
        // Works in the box's own space, where the faces line up with the axes; only the normal has
        // to be rotated back.
        var local = Vector3.Transform(p - s.Center, s.InverseRotation);
        var h = s.HalfExtents;
        // Per axis, how far the point lies beyond the face (negative when within). Half extents
        // (1,1,1) and local point (3,0.5,-2) give q = (2,-0.5,1), so the distance is the length of
        // (2,0,1), about 2.24.
        var q = Vector3.Abs(local) - h;
        var outside = Vector3.Max(q, Vector3.Zero);
        float outLen = outside.Length();
        if (outLen > 0f)
        {
            // Taking absolute values lost the side, so the signs come back from the local point.
            var n = new Vector3(MathF.CopySign(outside.X, local.X), MathF.CopySign(outside.Y, local.Y), MathF.CopySign(outside.Z, local.Z)) / outLen;
            normal = Vector3.Transform(n, s.Rotation);
            return outLen;
        }
        // Inside: the nearest face is the one with the largest (least negative) q.
        Vector3 nLocal;
        float inside;
        // Ties go to X, then Y, and a coordinate of zero counts as the positive side, so the
        // centre of a cube is pushed out along its +X. A point exactly on a face also ends here,
        // with distance 0.
        if (q.X >= q.Y && q.X >= q.Z) { inside = q.X; nLocal = new Vector3(local.X >= 0 ? 1 : -1, 0, 0); }
        else if (q.Y >= q.Z) { inside = q.Y; nLocal = new Vector3(0, local.Y >= 0 ? 1 : -1, 0); }
        else { inside = q.Z; nLocal = new Vector3(0, 0, local.Z >= 0 ? 1 : -1); }
        normal = Vector3.Transform(nLocal, s.Rotation);
        return inside;
    }

    /// <summary>
    /// The smallest signed distance from segment a-b to the shape, with the outward direction at
    /// that point and the point on the segment. Distance to a convex shape is convex along a
    /// segment, so a golden-section search finds it for boxes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SegmentDistance(in WorldShape s, Vector3 a, Vector3 b, out Vector3 normal, out Vector3 segmentPoint)
    {
        if (s.Kind != ShapeKind.Box)
        {
            ClosestSegmentSegment(a, b, s.A, s.B, out var c1, out var c2);
            var d = c1 - c2;
            float len = d.Length();
            if (len > Epsilon) normal = d / len;
            else
            {
                // Axes cross: push out sideways from the target's axis.
                var axis = s.B - s.A;
                // The cross product is perpendicular to both axes. A sphere has no axis, so up
                // stands in for it; parallel segments give no cross product and fall back to up.
                var side = Vector3.Cross(axis.LengthSquared() > Epsilon ? axis : Vector3.UnitY, b - a);
                normal = side.LengthSquared() > Epsilon ? Vector3.Normalize(side) : Vector3.UnitY;
            }
            segmentPoint = c1;
            return len - s.Radius;
        }
        // A sphere tested against a box arrives here as a point and needs one evaluation instead
        // of a search.
        if ((b - a).LengthSquared() < Epsilon)
        {
            segmentPoint = a;
            return BoxSignedDistance(s, a, out normal);
        }
        // With this ratio one of the two probes lands where the next step needs it, so each step
        // costs a single distance evaluation.
        const float Phi = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - Phi * (hi - lo), x2 = lo + Phi * (hi - lo);
        float f1 = BoxSignedDistance(s, Vector3.Lerp(a, b, x1), out _);
        float f2 = BoxSignedDistance(s, Vector3.Lerp(a, b, x2), out _);
        // Each step keeps 0.618 of the interval, so 24 steps narrow it to about a
        // hundred-thousandth of the segment.
        for (int i = 0; i < 24; i++)
        {
            if (f1 < f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - Phi * (hi - lo);
                f1 = BoxSignedDistance(s, Vector3.Lerp(a, b, x1), out _);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + Phi * (hi - lo);
                f2 = BoxSignedDistance(s, Vector3.Lerp(a, b, x2), out _);
            }
        }
        float best = (lo + hi) * 0.5f;
        float fb = BoxSignedDistance(s, Vector3.Lerp(a, b, best), out _);
        float fa = BoxSignedDistance(s, a, out _);
        float fe = BoxSignedDistance(s, b, out _);
        // The search only closes in on an end without reaching it, so both ends are tried exactly.
        // When the distance is the same all along, a wins the tie.
        if (fa <= fb && fa <= fe) best = 0f;
        else if (fe < fb) best = 1f;
        // The probes threw their normals away, so the chosen point is evaluated once more.
        segmentPoint = Vector3.Lerp(a, b, best);
        return BoxSignedDistance(s, segmentPoint, out normal);
    }

    // ---- overlap ---------------------------------------------------------------------------

    /// <summary>
    /// True when shape <paramref name="a"/> overlaps <paramref name="b"/> by more than
    /// -<paramref name="inflate"/>. <paramref name="normal"/> pushes a out of b, by <paramref name="depth"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Overlap(in WorldShape a, in WorldShape b, float inflate, out Vector3 normal, out float depth)
    {
        if (a.IsSwept)
        {
            // The normal already leads out of b, the way a has to go. With radius 0.5, no inflate
            // and an axis 0.3 from the surface, depth is 0.2.
            float d = SegmentDistance(b, a.A, a.B, out normal, out _);
            depth = a.Radius + inflate - d;
            return depth > 0f;
        }
        if (b.IsSwept)
        {
            float d = SegmentDistance(a, b.A, b.B, out var n, out _);
            // The roles are swapped here: the distance is measured to a, so the normal leads out
            // of a and must be turned round to push a out of b.
            normal = -n;
            depth = b.Radius + inflate - d;
            return depth > 0f;
        }
        return BoxBox(a, b, inflate, out normal, out depth);
    }

    /// <summary>Separating-axis test between two oriented boxes; the axis of least overlap gives the push.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool BoxBox(in WorldShape a, in WorldShape b, float inflate, out Vector3 normal, out float depth)
    {
        Span<Vector3> axesA = [Vector3.Transform(Vector3.UnitX, a.Rotation), Vector3.Transform(Vector3.UnitY, a.Rotation), Vector3.Transform(Vector3.UnitZ, a.Rotation)];
        Span<Vector3> axesB = [Vector3.Transform(Vector3.UnitX, b.Rotation), Vector3.Transform(Vector3.UnitY, b.Rotation), Vector3.Transform(Vector3.UnitZ, b.Rotation)];
        var t = a.Center - b.Center;
        depth = float.MaxValue;
        normal = Vector3.UnitY;
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 3) axis = axesA[i];
            else if (i < 6) axis = axesB[i - 3];
            else
            {
                // Runs through the nine edge pairs: i = 6 crosses the two X axes, i = 10 the two Y
                // axes, i = 14 the two Z axes.
                axis = Vector3.Cross(axesA[(i - 6) / 3], axesB[(i - 6) % 3]);
                float l = axis.LengthSquared();
                // Nearly parallel edges give almost no cross product, and normalizing it would
                // magnify rounding noise; the face axes already cover that direction.
                if (l < 1e-6f) continue;
                axis /= MathF.Sqrt(l);
            }
            float ra = a.HalfExtents.X * MathF.Abs(Vector3.Dot(axesA[0], axis)) + a.HalfExtents.Y * MathF.Abs(Vector3.Dot(axesA[1], axis)) + a.HalfExtents.Z * MathF.Abs(Vector3.Dot(axesA[2], axis));
            float rb = b.HalfExtents.X * MathF.Abs(Vector3.Dot(axesB[0], axis)) + b.HalfExtents.Y * MathF.Abs(Vector3.Dot(axesB[1], axis)) + b.HalfExtents.Z * MathF.Abs(Vector3.Dot(axesB[2], axis));
            float dist = Vector3.Dot(t, axis);
            // Half sizes projected on the axis, less the distance between centres. Two
            // unaligned-by-nothing cubes of half size 1, centres 1.5 apart on X, overlap by 0.5
            // there and by 2 on Y and Z, so the push is 0.5 along X.
            float overlap = ra + rb + inflate - MathF.Abs(dist);
            // One axis with a gap proves the boxes apart. Normal and depth may then hold values
            // from earlier axes, so they count only when the result is true.
            if (overlap <= 0f) return false;
            if (overlap < depth)
            {
                depth = overlap;
                // The offset t runs from b to a, so this sign pushes a away from b.
                normal = dist >= 0f ? axis : -axis;
            }
        }
        return true;
    }

    // ---- rays ------------------------------------------------------------------------------

    /// <summary>
    /// First entry of a ray (unit direction) into the shape within <paramref name="maxDistance"/>.
    /// A ray that starts inside a shape does not hit it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        // The routines solve for t along the ray and report it as the distance, which holds only
        // for a unit direction; RaycastCore normalizes it first. A miss leaves distance 0 and a
        // default normal.
        switch (s.Kind)
        {
            case ShapeKind.Box: return RayBox(s, origin, dir, maxDistance, out distance, out normal);
            case ShapeKind.Sphere: return RaySphere(s.A, s.Radius, origin, dir, maxDistance, out distance, out normal);
            default: return RayCapsule(s, origin, dir, maxDistance, out distance, out normal);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = oc.LengthSquared() - r * r;
        distance = 0f;
        normal = default;
        if (cc <= 0f) return false;
        // The start is outside by now, so a ray heading away from the centre cannot hit.
        if (b > 0f) return false;
        float h = b * b - cc;
        if (h < 0f) return false;
        // The smaller root is the entry. From (-3,0,0) along +X to a unit sphere at the origin: b
        // = -3, cc = 8, h = 1, so t = 2.
        float t = -b - MathF.Sqrt(h);
        if (t > maxDistance) return false;
        distance = MathF.Max(t, 0f);
        normal = Vector3.Normalize(o + d * distance - c);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var a = s.A;
        var b = s.B;
        float r = s.Radius;
        if ((o - ClosestOnSegment(a, b, o)).LengthSquared() <= r * r) return false;
        var ba = b - a;
        var oa = o - a;
        float baba = ba.LengthSquared();
        float bard = Vector3.Dot(ba, d);
        float baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa);
        float oaoa = oa.LengthSquared();
        // Nears zero when the ray runs along the axis; it can then enter only through an end cap.
        float qa = baba - bard * bard;
        float t = float.MaxValue;
        if (qa > 1e-9f)
        {
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (h >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + tc * bard;
                // The quadratic describes an endless cylinder, so the hit counts only while y, the
                // position along the axis, lies between 0 and baba. Since the capsule lies within
                // that cylinder, such a hit is also its first contact.
                if (tc >= 0f && y > 0f && y < baba) t = tc;
            }
        }
        if (t == float.MaxValue)
        {
            // Each end cap is tested as a whole sphere, and the nearer hit is kept.
            if (RaySphere(a, r, o, d, maxDistance, out float ta, out _)) t = ta;
            if (RaySphere(b, r, o, d, maxDistance, out float tb, out _) && tb < t) t = tb;
        }
        if (t == float.MaxValue || t > maxDistance) return false;
        distance = t;
        var p = o + d * t;
        var n = p - ClosestOnSegment(a, b, p);
        // The nearest axis point gives the right normal for side and caps alike; with almost no
        // radius that offset vanishes, so the normal faces back along the ray.
        normal = n.LengthSquared() > Epsilon ? Vector3.Normalize(n) : -d;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var lo = Vector3.Transform(o - s.Center, s.InverseRotation);
        // The direction is rotated but not shifted; its length is kept, so t means the same
        // distance in both spaces.
        var ld = Vector3.Transform(d, s.InverseRotation);
        var h = s.HalfExtents;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
        // Narrows the stretch of the ray that lies inside the slabs tried so far, beginning with
        // the allowed range; an empty stretch is a miss.
        float tEnter = 0f, tExit = maxDistance;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                // A ray parallel to these faces never crosses them, so it must already run between
                // them.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv;
            float t2 = (hi - oi) * inv;
            // A ray going up the axis enters by the low face, whose normal is negative; the swap
            // marks the opposite case. Half size 1 and a start at -3 along +X give t1 = 2, t2 = 4
            // and a normal of -X.
            float s1 = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s1 = 1f; }
            if (t1 > tEnter) { tEnter = t1; axis = i; sign = s1; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        // Without an entry face there is no normal to report, so this counts as a miss.
        if (axis < 0) return false;
        distance = tEnter;
        var n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(n, s.Rotation);
        return true;
    }

    /// <summary>Whether a world box overlaps a sphere (cheap pre-test).</summary>
    public static bool BoundsTouchSphere(Vector3 min, Vector3 max, Vector3 c, float r)
    {
        // Clamping the centre gives the box point nearest to it, with a zero offset when the
        // centre is inside; bare touching counts.
        var q = Vector3.Clamp(c, min, max) - c;
        return q.LengthSquared() <= r * r;
    }
}
