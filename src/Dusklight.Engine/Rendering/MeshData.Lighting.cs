using System.Numerics;

namespace Dusklight.Engine;

public sealed partial class MeshData
{
    private float[]? bakedLight;
    private bool hasBakedLight;

    /// <summary>Whether any vertex was given light of its own from static lights (<see cref="Light.IsStatic"/>).</summary>
    public bool HasBakedLight => hasBakedLight;

    /// <summary>Three floats a vertex: the static lights' colour on it, added to what the moon and ambient give; empty without <see cref="HasBakedLight"/>.</summary>
    public ReadOnlySpan<float> BakedLight => hasBakedLight ? bakedLight.AsSpan(0, VertexCount * 3) : ReadOnlySpan<float>.Empty;

    /// <summary>The static lights' colour on a vertex (black where none was given).</summary>
    public Vector3 GetBakedLight(int vertex) =>
        hasBakedLight ? new(bakedLight![vertex * 3], bakedLight[vertex * 3 + 1], bakedLight[vertex * 3 + 2]) : Vector3.Zero;

    public void SetBakedLight(int vertex, Vector3 light)
    {
        EnsureBakedLight();
        hasBakedLight = true;
        bakedLight![vertex * 3] = light.X;
        bakedLight[vertex * 3 + 1] = light.Y;
        bakedLight[vertex * 3 + 2] = light.Z;
    }

    private void EnsureBakedLight()
    {
        int need = positions.Length / 3 * 3;
        if (bakedLight is null) bakedLight = new float[need];
        else if (bakedLight.Length < need) Array.Resize(ref bakedLight, need);
        // Vertices made before the first baked light have none.
        if (!hasBakedLight) bakedLight.AsSpan(0, VertexCount * 3).Clear();
    }

    /// <summary>Most cells a side of one quad is cut into by <see cref="AppendGrid"/> (a box of six such quads stays well inside a mesh).</summary>
    public const int MaxGridCells = 48;

    /// <summary>
    /// Whether <paramref name="source"/> is made of flat quads of four vertices each, two triangles
    /// a quad (0-1-2, 0-2-3), and has no colours of its own: the box and the plane.
    /// </summary>
    public static bool IsQuadList(MeshData source)
    {
        if (source.colors is not null || source.VertexCount == 0 || source.VertexCount % 4 != 0 || source.IndexCount != source.VertexCount / 4 * 6) return false;
        var idx = source.Indices;
        for (int q = 0; q < source.VertexCount / 4; q++)
        {
            int b = q * 4, k = q * 6;
            if (idx[k] != b || idx[k + 1] != b + 1 || idx[k + 2] != b + 2 || idx[k + 3] != b || idx[k + 4] != b + 2 || idx[k + 5] != b + 3) return false;
        }
        return true;
    }

    /// <summary>The corners (a, b, c, d, counter-clockwise) and normal of quad <paramref name="quad"/> of a quad list placed by <paramref name="transform"/>.</summary>
    public static void QuadCorners(MeshData source, int quad, in Matrix4x4 transform, Span<Vector3> corners)
    {
        for (int k = 0; k < 4; k++) corners[k] = Vector3.Transform(source.GetPosition(quad * 4 + k), transform);
    }

    /// <summary>Vertices and indices <see cref="AppendGrid"/> adds for quads cut into <paramref name="cells"/>.</summary>
    public static (int Vertices, int Indices) GridSize(ReadOnlySpan<(int U, int V)> cells)
    {
        int vertices = 0, indices = 0;
        foreach (var (cu, cv) in cells)
        {
            int u = Math.Clamp(cu, 1, MaxGridCells), v = Math.Clamp(cv, 1, MaxGridCells);
            vertices += (u + 1) * (v + 1);
            indices += u * v * 6;
        }
        return (vertices, indices);
    }

    /// <summary>
    /// Like <see cref="Append(MeshData, in Matrix4x4, RenderColor?, RenderColor, float, ProceduralTexture)"/> for a quad
    /// list (<see cref="IsQuadList"/>), with each quad cut into a grid (<paramref name="cells"/>: across from its
    /// first corner to its second, and from its first to its fourth), so that light worked out per vertex follows the surface.
    /// </summary>
    public void AppendGrid(MeshData source, in Matrix4x4 transform, ReadOnlySpan<(int U, int V)> cells, RenderColor? tint, RenderColor glow, float textureScale, ProceduralTexture pattern)
    {
        if (cells.Length != source.VertexCount / 4) throw new ArgumentException("One grid size a quad.", nameof(cells));
        var (addVertices, addIndices) = GridSize(cells);
        if (VertexCount + addVertices > MaxVertices) throw new InvalidOperationException("A mesh holds at most 65535 vertices.");
        EnsureVertices(VertexCount + addVertices);
        EnsureIndices(IndexCount + addIndices);
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        float uvScale = 1f / textureScale;
        bool marked = glow.R != 0f || glow.G != 0f || glow.B != 0f || pattern != ProceduralTexture.None;
        for (int q = 0; q < source.VertexCount / 4; q++)
        {
            int cu = Math.Clamp(cells[q].U, 1, MaxGridCells), cv = Math.Clamp(cells[q].V, 1, MaxGridCells);
            var a = Vector3.Transform(source.GetPosition(q * 4), transform);
            var b = Vector3.Transform(source.GetPosition(q * 4 + 1), transform);
            var c = Vector3.Transform(source.GetPosition(q * 4 + 2), transform);
            var d = Vector3.Transform(source.GetPosition(q * 4 + 3), transform);
            var n = Vector3.TransformNormal(source.GetNormal(q * 4), normalMatrix);
            int first = VertexCount;
            for (int j = 0; j <= cv; j++)
            {
                float t = j / (float)cv;
                Vector3 left = Vector3.Lerp(a, d, t), right = Vector3.Lerp(b, c, t);
                for (int i = 0; i <= cu; i++)
                    AddLookVertex(Vector3.Lerp(left, right, i / (float)cu), n, uvScale, source, -1, tint, marked, glow, pattern);
            }
            // The same winding as the quad's: a-b-c, a-c-d.
            for (int j = 0; j < cv; j++)
            {
                for (int i = 0; i < cu; i++)
                {
                    int v00 = first + j * (cu + 1) + i, v10 = v00 + 1, v01 = v00 + cu + 1, v11 = v01 + 1;
                    AddTriangle(v00, v10, v11);
                    AddTriangle(v00, v11, v01);
                }
            }
        }
    }
}
