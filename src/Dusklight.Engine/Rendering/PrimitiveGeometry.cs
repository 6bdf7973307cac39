/*
 * Supplies the unit shapes that can be drawn without geometry of their own. Get maps a shape to a
 * slot in a static cache; on the first request Build runs under a lock, picks the matching Add
 * method and stores the finished mesh for later callers. Those methods append vertices and
 * triangles to one mesh through a few helpers (quad, sphere band, tube, disc), so a helper offsets
 * its indices by what the mesh already holds. Triangles wind counter-clockwise seen from outside,
 * in agreement with the normals.
 */
using System.Numerics;

namespace Dusklight.Engine;

/// <summary>Built-in shapes. All fit a 1x1x1 box centred on the object, except the capsule (1 wide, 2 tall).</summary>
public enum MeshShape { Box, Sphere, Cylinder, Capsule, Cone, Plane }

/// <summary>
/// The unit shapes as triangle meshes, built once and shared (read-only). Round shapes use a modest
/// number of segments: a night scene under fog hides facets, and thousands of props stay cheap.
/// </summary>
public static class PrimitiveGeometry
{
    private const int Segments = 10;
    /// <summary>
    /// Bands from pole to pole of a full sphere; each capsule dome takes half, so both step 30
    /// degrees a band.
    /// </summary>
    private const int Rings = 6;
    /// <summary>
    /// Indexed by the enum's value: a shape added beyond these six slots would come back from Get
    /// as a box until the array grows.
    /// </summary>
    private static readonly MeshData[] Cache = new MeshData[6];
    private static readonly Lock CacheLock = new();

    public static MeshData Get(MeshShape shape)
    {
        int i = (int)shape;
        // The unsigned cast catches negative values too (-1 becomes 4294967295), so an undefined
        // shape falls back to slot 0, the box.
        if ((uint)i >= (uint)Cache.Length) i = 0;
        var cached = Volatile.Read(ref Cache[i]);
        if (cached is not null) return cached;
        lock (CacheLock)
        {
            // Tested again inside the lock, because another thread may have built the shape
            // between the first read and here.
            Cache[i] ??= Build((MeshShape)i);
            return Cache[i];
        }
    }

    private static MeshData Build(MeshShape shape)
    {
        var m = new MeshData();
        switch (shape)
        {
            case MeshShape.Sphere: AddSphere(m); break;
            case MeshShape.Cylinder: AddCylinder(m); break;
            case MeshShape.Capsule: AddCapsule(m); break;
            case MeshShape.Cone: AddCone(m); break;
            case MeshShape.Plane: AddPlane(m); break;
            default: AddBox(m); break;
        }
        return m;
    }

    private static void AddQuad(MeshData m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        // a-b-c-d counter-clockwise seen from the side the normal points to.
        int i0 = m.AddVertex(a, n, MeshData.BoxMapping(a, n));
        int i1 = m.AddVertex(b, n, MeshData.BoxMapping(b, n));
        int i2 = m.AddVertex(c, n, MeshData.BoxMapping(c, n));
        int i3 = m.AddVertex(d, n, MeshData.BoxMapping(d, n));
        m.AddTriangle(i0, i1, i2);
        m.AddTriangle(i0, i2, i3);
    }

    /// <summary>
    /// Faces share no corners, since each needs its own flat normal: 6 quads give 24 vertices and
    /// 12 triangles.
    /// </summary>
    private static void AddBox(MeshData m)
    {
        const float h = 0.5f;
        AddQuad(m, new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ);
        AddQuad(m, new(h, -h, -h), new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), -Vector3.UnitZ);
        AddQuad(m, new(h, -h, h), new(h, -h, -h), new(h, h, -h), new(h, h, h), Vector3.UnitX);
        AddQuad(m, new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h), -Vector3.UnitX);
        AddQuad(m, new(-h, h, h), new(h, h, h), new(h, h, -h), new(-h, h, -h), Vector3.UnitY);
        AddQuad(m, new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY);
    }

    /// <summary>
    /// One-sided and without thickness: its single quad lies at y = 0 and faces up.
    /// </summary>
    private static void AddPlane(MeshData m)
    {
        const float h = 0.5f;
        AddQuad(m, new(-h, 0, h), new(h, 0, h), new(h, 0, -h), new(-h, 0, -h), Vector3.UnitY);
    }

    /// <summary>A latitude band of a sphere of radius r centred at (0, cy, 0), from polar angle t0 to t1.</summary>
    private static void AddSphereBand(MeshData m, float r, float cy, float t0, float t1, int rings)
    {
        int start = m.VertexCount;
        for (int ring = 0; ring <= rings; ring++)
        {
            float t = t0 + (t1 - t0) * ring / rings;
            float y = MathF.Cos(t), s = MathF.Sin(t);
            // The first column is repeated at the full turn, so the texture's u runs on to 1
            // instead of jumping back to 0 across the last segment.
            for (int seg = 0; seg <= Segments; seg++)
            {
                float a = MathF.Tau * seg / Segments;
                // Already unit length, so it serves as the normal and, times r, as the offset from
                // the centre. Angle 0 points along +Z and grows towards +X.
                var n = new Vector3(s * MathF.Sin(a), y, s * MathF.Cos(a));
                var p = n * r + new Vector3(0, cy, 0);
                m.AddVertex(p, n, new Vector2((float)seg / Segments, (float)ring / rings));
            }
        }
        int row = Segments + 1;
        for (int ring = 0; ring < rings; ring++)
            for (int seg = 0; seg < Segments; seg++)
            {
                // a is on the upper ring and b directly below it, which holds while t0 < t1;
                // swapped angles would turn the triangles inside out. At a pole one triangle of
                // each pair shrinks to practically no area.
                int a = start + ring * row + seg, b = a + row;
                m.AddTriangle(a, b, b + 1);
                m.AddTriangle(a, b + 1, a + 1);
            }
    }

    private static void AddSphere(MeshData m) => AddSphereBand(m, 0.5f, 0f, 0f, MathF.PI, Rings);

    private static void AddTube(MeshData m, float r, float y0, float y1)
    {
        int start = m.VertexCount;
        for (int seg = 0; seg <= Segments; seg++)
        {
            float a = MathF.Tau * seg / Segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            m.AddVertex(new Vector3(n.X * r, y0, n.Z * r), n, new Vector2((float)seg / Segments, 0));
            m.AddVertex(new Vector3(n.X * r, y1, n.Z * r), n, new Vector2((float)seg / Segments, 1));
        }
        for (int seg = 0; seg < Segments; seg++)
        {
            // Vertices lie in pairs, bottom then top: a and a + 1 are this column, a + 2 and a + 3
            // the next. The winding needs y0 below y1.
            int a = start + seg * 2;
            m.AddTriangle(a, a + 2, a + 3);
            m.AddTriangle(a, a + 3, a + 1);
        }
    }

    private static void AddDisc(MeshData m, float r, float y, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = m.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int seg = 0; seg <= Segments; seg++)
        {
            float a = MathF.Tau * seg / Segments;
            var p = new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
            m.AddVertex(p, n, MeshData.BoxMapping(p, n));
        }
        for (int seg = 0; seg < Segments; seg++)
        {
            // Rim vertices follow the centre directly, so segment 0 joins centre + 1 and centre +
            // 2. The order is reversed for a disc facing down.
            int a = centre + 1 + seg;
            if (up) m.AddTriangle(centre, a, a + 1);
            else m.AddTriangle(centre, a + 1, a);
        }
    }

    /// <summary>
    /// The discs bring their own rim vertices, because the edge needs a sideways normal for the
    /// wall and a vertical one for the cap.
    /// </summary>
    private static void AddCylinder(MeshData m)
    {
        AddTube(m, 0.5f, -0.5f, 0.5f);
        AddDisc(m, 0.5f, 0.5f, up: true);
        AddDisc(m, 0.5f, -0.5f, up: false);
    }

    /// <summary>
    /// The domes are centred on the tube's ends at y = 0.5 and -0.5 with radius 0.5, so the shape
    /// spans -1 to 1. Where they meet the tube both normals are horizontal, which hides the joint.
    /// </summary>
    private static void AddCapsule(MeshData m)
    {
        AddTube(m, 0.5f, -0.5f, 0.5f);
        AddSphereBand(m, 0.5f, 0.5f, 0f, MathF.PI / 2, Rings / 2);
        AddSphereBand(m, 0.5f, -0.5f, MathF.PI / 2, MathF.PI, Rings / 2);
    }

    private static void AddCone(MeshData m)
    {
        const float r = 0.5f;
        // Side normals lean up by the slope (height 1, radius 0.5).
        float ny = r / MathF.Sqrt(1f + r * r), nr = 1f / MathF.Sqrt(1f + r * r);
        for (int seg = 0; seg < Segments; seg++)
        {
            // The tip has no single normal, so each segment gets its own apex vertex with the
            // normal of its middle angle: 18 degrees for the first, which spans 0 to 36.
            float a0 = MathF.Tau * seg / Segments, a1 = MathF.Tau * (seg + 1) / Segments, am = (a0 + a1) / 2;
            var p0 = new Vector3(MathF.Sin(a0) * r, -0.5f, MathF.Cos(a0) * r);
            var p1 = new Vector3(MathF.Sin(a1) * r, -0.5f, MathF.Cos(a1) * r);
            var apex = new Vector3(0, 0.5f, 0);
            var n0 = new Vector3(MathF.Sin(a0) * nr, ny, MathF.Cos(a0) * nr);
            var n1 = new Vector3(MathF.Sin(a1) * nr, ny, MathF.Cos(a1) * nr);
            var nm = new Vector3(MathF.Sin(am) * nr, ny, MathF.Cos(am) * nr);
            int i0 = m.AddVertex(p0, n0, MeshData.BoxMapping(p0, n0));
            int i1 = m.AddVertex(p1, n1, MeshData.BoxMapping(p1, n1));
            int i2 = m.AddVertex(apex, nm, new Vector2(0.5f, 0));
            m.AddTriangle(i0, i1, i2);
        }
        AddDisc(m, r, -0.5f, up: false);
    }
}
