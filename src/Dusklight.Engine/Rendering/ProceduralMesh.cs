using System.Numerics;

namespace Dusklight.Engine;

/// <summary>Colours a vertex of a shape being built from its position and normal in the shape's own frame.</summary>
public delegate RenderColor VertexPaint(Vector3 position, Vector3 normal);

/// <summary>
/// Smooth shapes built into a <see cref="MeshData"/> at load time: lathed profiles (a radius per
/// height turned about the vertical), ellipsoids and tapered limbs between two points, each placed
/// by a matrix and coloured per vertex. Normals follow the profile, so a body reads round under a
/// torch without many triangles.
/// </summary>
public static class ProceduralMesh
{
    [ThreadStatic] private static float detailShare;

    /// <summary>
    /// Builds coarser shapes until disposed: every segment and ring count (and subdivision) is
    /// scaled by <paramref name="share"/> (0.5: half as many), on this thread. For the distant
    /// versions of shapes (<see cref="MeshData.SetCoarse"/>).
    /// </summary>
    public static IDisposable Detail(float share)
    {
        var before = detailShare;
        detailShare = float.IsFinite(share) ? Math.Clamp(share, 0.1f, 1f) : 1f;
        return new DetailScope(before);
    }

    private sealed class DetailScope(float before) : IDisposable
    {
        public void Dispose() => detailShare = before;
    }

    private static int Scaled(int count, int least) =>
        detailShare is > 0f and < 1f ? Math.Max(least, (int)MathF.Round(count * detailShare)) : count;

    /// <summary>
    /// Turns <paramref name="profile"/> (x: radius, y: height, bottom to top) about the Y axis in
    /// <paramref name="segments"/> steps, the cross-section stretched by <paramref name="sectionScale"/>
    /// (x and z). A radius of 0 at either end closes the shape at a pole.
    /// </summary>
    public static void Lathe(MeshData m, ReadOnlySpan<Vector2> profile, int segments, in Matrix4x4 place, RenderColor color,
        Vector2 sectionScale = default, VertexPaint? paint = null)
    {
        if (profile.Length < 2) return;
        segments = Scaled(Math.Max(3, segments), 4);
        var scale = sectionScale == default ? Vector2.One : sectionScale;
        Matrix4x4.Invert(place, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int start = m.VertexCount;
        int rows = profile.Length;
        for (int i = 0; i < rows; i++)
        {
            // The profile's slope at this point (central difference) gives the normal's lean.
            var before = profile[Math.Max(0, i - 1)];
            var after = profile[Math.Min(rows - 1, i + 1)];
            var tangent = after - before;
            if (tangent.LengthSquared() < 1e-12f) tangent = Vector2.UnitY;
            tangent = Vector2.Normalize(tangent);
            // Outward normal in the (radius, height) plane; at a pole it points along the axis.
            var n2 = new Vector2(tangent.Y, -tangent.X);
            float r = profile[i].X, y = profile[i].Y;
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                float sin = MathF.Sin(a), cos = MathF.Cos(a);
                var local = new Vector3(r * sin * scale.X, y, r * cos * scale.Y);
                var nLocal = Vector3.Normalize(new Vector3(n2.X * sin / scale.X, n2.Y, n2.X * cos / scale.Y) + new Vector3(0f, 1e-6f, 0f));
                var p = Vector3.Transform(local, place);
                var n = Vector3.TransformNormal(nLocal, normalMatrix);
                float len = n.Length();
                n = len > 1e-8f ? n / len : Vector3.UnitY;
                var c = paint is null ? color : Multiply(color, paint(local, nLocal));
                m.AddVertex(p, n, new Vector2((float)s / segments, (float)i / (rows - 1)), c);
            }
        }
        int row = segments + 1;
        bool flip = place.GetDeterminant() < 0f;
        for (int i = 0; i < rows - 1; i++)
        {
            // A ring of zero radius gives degenerate triangles on one side only; they cost nothing to keep out.
            bool lowPole = profile[i].X <= 1e-6f, highPole = profile[i + 1].X <= 1e-6f;
            for (int s = 0; s < segments; s++)
            {
                int a = start + i * row + s, b = a + row;
                // Counter-clockwise seen from outside: the angle runs to the right, the profile upwards.
                if (!lowPole) Tri(m, a, a + 1, b + 1, flip);
                if (!highPole) Tri(m, a, b + 1, b, flip);
            }
        }
    }

    /// <summary>
    /// The profile with every step cut into <paramref name="parts"/> (straight in between): more
    /// rings, so colours painted per vertex keep their edges where they are meant to be.
    /// </summary>
    public static Vector2[] Subdivide(ReadOnlySpan<Vector2> profile, int parts)
    {
        parts = Scaled(Math.Max(1, parts), 1);
        if (profile.Length < 2) return profile.ToArray();
        var result = new Vector2[(profile.Length - 1) * parts + 1];
        int k = 0;
        for (int i = 0; i < profile.Length - 1; i++)
            for (int j = 0; j < parts; j++)
                result[k++] = Vector2.Lerp(profile[i], profile[i + 1], (float)j / parts);
        result[k] = profile[^1];
        return result;
    }

    /// <summary>An ellipsoid of the given radii centred at the origin of <paramref name="place"/>.</summary>
    public static void Ellipsoid(MeshData m, Vector3 radii, int rings, int segments, in Matrix4x4 place, RenderColor color, VertexPaint? paint = null)
    {
        rings = Scaled(Math.Max(2, rings), 2);
        Span<Vector2> profile = stackalloc Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float t = MathF.PI * (1f - (float)i / rings);
            profile[i] = new Vector2(MathF.Sin(t), MathF.Cos(t));
        }
        var inner = Matrix4x4.CreateScale(radii.X, radii.Y, radii.Z) * place;
        // The profile is a unit sphere; the scale is in the matrix, so normals stay right.
        Lathe(m, profile, segments, inner, color, Vector2.One, paint is null ? null : (p, n) => paint(p * radii, n));
    }

    /// <summary>
    /// A rounded limb from <paramref name="from"/> (radius <paramref name="r0"/>) to <paramref name="to"/>
    /// (radius <paramref name="r1"/>): a tapered tube with a half-dome at each end, its cross-section
    /// stretched by <paramref name="sectionScale"/> (along the local x and z of the limb).
    /// </summary>
    public static void Limb(MeshData m, Vector3 from, Vector3 to, float r0, float r1, int segments, RenderColor color,
        Vector2 sectionScale = default, VertexPaint? paint = null, int capRings = 2)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-5f) return;
        capRings = Scaled(Math.Max(1, capRings), 1);
        Span<Vector2> profile = stackalloc Vector2[capRings * 2 + 2];
        int k = 0;
        for (int i = 0; i <= capRings; i++)
        {
            float t = MathF.PI / 2f * i / capRings;
            profile[k++] = new Vector2(r0 * MathF.Sin(t), -r0 * MathF.Cos(t));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float t = MathF.PI / 2f * i / capRings;
            profile[k++] = new Vector2(r1 * MathF.Cos(t), length + r1 * MathF.Sin(t));
        }
        Lathe(m, profile[..k], segments, AlongAxis(from, axis / length), color, sectionScale, paint);
    }

    /// <summary>A frame at <paramref name="origin"/> whose Y axis is <paramref name="up"/> (unit length).</summary>
    public static Matrix4x4 AlongAxis(Vector3 origin, Vector3 up)
    {
        var side = MathF.Abs(up.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var x = Vector3.Normalize(Vector3.Cross(up, side));
        var z = Vector3.Cross(x, up);
        return new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            origin.X, origin.Y, origin.Z, 1f);
    }

    private static void Tri(MeshData m, int a, int b, int c, bool flip)
    {
        if (flip) m.AddTriangle(a, c, b);
        else m.AddTriangle(a, b, c);
    }

    private static RenderColor Multiply(RenderColor a, RenderColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
