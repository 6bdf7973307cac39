using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// Triangle geometry on the CPU: positions, normals, texture coordinates, optional vertex colours
/// (RGBA bytes, multiplied with the material's colour; white where none were given), optional
/// surface data (an emissive colour added to the material's, and the pattern of a merged member;
/// black and none where none were given) and 16-bit indices (what the GPU side uploads). At most <see cref="MaxVertices"/> vertices, the limit of
/// 16-bit indices.
/// </summary>
public sealed partial class MeshData
{
    public const int MaxVertices = 65535;

    private float[] positions;
    private float[] normals;
    private float[] texCoords;
    private ushort[] indices;
    private byte[]? colors;
    private float[]? surface;

    public MeshData(int vertexCapacity = 64, int indexCapacity = 96)
    {
        positions = new float[vertexCapacity * 3];
        normals = new float[vertexCapacity * 3];
        texCoords = new float[vertexCapacity * 2];
        indices = new ushort[indexCapacity];
    }

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int TriangleCount => IndexCount / 3;

    public ReadOnlySpan<float> Positions => positions.AsSpan(0, VertexCount * 3);
    public ReadOnlySpan<float> Normals => normals.AsSpan(0, VertexCount * 3);
    public ReadOnlySpan<float> TexCoords => texCoords.AsSpan(0, VertexCount * 2);
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    /// <summary>Whether any vertex was given a colour of its own.</summary>
    public bool HasColors => colors is not null;

    /// <summary>Four bytes (RGBA) a vertex; empty when <see cref="HasColors"/> is false.</summary>
    public ReadOnlySpan<byte> Colors => colors is null ? ReadOnlySpan<byte>.Empty : colors.AsSpan(0, VertexCount * 4);

    /// <summary>Whether any vertex was given an emissive colour or a pattern of its own.</summary>
    public bool HasSurface => surface is not null;

    /// <summary>
    /// Four floats a vertex: the emissive colour (RGB, may pass 1) and the <see cref="ProceduralTexture"/> of the
    /// member it came from (as a number; 0 for none); empty when <see cref="HasSurface"/> is false.
    /// </summary>
    public ReadOnlySpan<float> Surface => surface is null ? ReadOnlySpan<float>.Empty : surface.AsSpan(0, VertexCount * 4);

    /// <summary>The emissive colour of a vertex (black where none was given).</summary>
    public Vector3 GetEmissive(int vertex) => surface is null ? Vector3.Zero : new(surface[vertex * 4], surface[vertex * 4 + 1], surface[vertex * 4 + 2]);

    /// <summary>The pattern of a vertex (none where none was given).</summary>
    public ProceduralTexture GetPattern(int vertex) => surface is null ? ProceduralTexture.None : (ProceduralTexture)(int)surface[vertex * 4 + 3];

    /// <summary>A coarser version drawn in its place from <see cref="CoarseFrom"/> away (null: always this one).</summary>
    public MeshData? Coarse { get; private set; }

    /// <summary>Distance from the eye at which <see cref="Coarse"/> takes over.</summary>
    public float CoarseFrom { get; private set; } = float.PositiveInfinity;

    /// <summary>Hands the drawing at <paramref name="from"/> and beyond to <paramref name="coarse"/>.</summary>
    public void SetCoarse(MeshData? coarse, float from)
    {
        Coarse = ReferenceEquals(coarse, this) ? null : coarse;
        CoarseFrom = Coarse is null || !float.IsFinite(from) ? float.PositiveInfinity : MathF.Max(0f, from);
    }

    /// <summary>The version to draw at <paramref name="distance"/> from the eye.</summary>
    public MeshData ForDistance(float distance) => Coarse is not null && distance >= CoarseFrom ? Coarse.ForDistance(distance) : this;

    /// <summary>Distance from the mesh's origin to its farthest bounding-box corner (0 when empty).</summary>
    public float BoundingRadius => VertexCount == 0 ? 0f : MathF.Max(BoundsMin.Length(), BoundsMax.Length());

    public Vector3 BoundsMin { get; private set; } = new(float.MaxValue);
    public Vector3 BoundsMax { get; private set; } = new(float.MinValue);

    public Vector3 GetPosition(int vertex) => new(positions[vertex * 3], positions[vertex * 3 + 1], positions[vertex * 3 + 2]);
    public Vector3 GetNormal(int vertex) => new(normals[vertex * 3], normals[vertex * 3 + 1], normals[vertex * 3 + 2]);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        BoundsMin = new Vector3(float.MaxValue);
        BoundsMax = new Vector3(float.MinValue);
        hasBakedLight = false;
    }

    /// <summary>Makes room for exactly this many vertices and indices in all (no spare growth), when there is less.</summary>
    public void Reserve(int vertexCount, int indexCount)
    {
        if (vertexCount * 3 > positions.Length)
        {
            Array.Resize(ref positions, vertexCount * 3);
            Array.Resize(ref normals, vertexCount * 3);
            Array.Resize(ref texCoords, vertexCount * 2);
        }
        if (indexCount > indices.Length) Array.Resize(ref indices, indexCount);
        if (colors is not null && vertexCount * 4 > colors.Length) Array.Resize(ref colors, vertexCount * 4);
        if (surface is not null && vertexCount * 4 > surface.Length) Array.Resize(ref surface, vertexCount * 4);
        if (bakedLight is not null && vertexCount * 3 > bakedLight.Length) Array.Resize(ref bakedLight, vertexCount * 3);
    }

    /// <summary>Adds a vertex with a colour of its own (the mesh keeps colours from then on; earlier vertices are white).</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, RenderColor color)
    {
        int v = AddVertex(position, normal, uv);
        SetColor(v, color);
        return v;
    }

    public void SetColor(int vertex, RenderColor c)
    {
        EnsureColors();
        colors![vertex * 4] = ToByte(c.R);
        colors[vertex * 4 + 1] = ToByte(c.G);
        colors[vertex * 4 + 2] = ToByte(c.B);
        colors[vertex * 4 + 3] = ToByte(c.ClampedAlpha);
    }

    public void SetSurface(int vertex, RenderColor glow, ProceduralTexture pattern)
    {
        EnsureSurface();
        surface![vertex * 4] = glow.R;
        surface[vertex * 4 + 1] = glow.G;
        surface[vertex * 4 + 2] = glow.B;
        surface[vertex * 4 + 3] = (float)pattern;
    }

    private void EnsureSurface()
    {
        int need = positions.Length / 3 * 4;
        // Vertices made before the first glow or pattern have none.
        if (surface is null) surface = new float[need];
        else if (surface.Length < need) Array.Resize(ref surface, need);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private void EnsureColors()
    {
        int need = positions.Length / 3 * 4;
        if (colors is null)
        {
            colors = new byte[need];
            // Vertices made before the first colour stay white.
            Array.Fill(colors, (byte)255);
        }
        else if (colors.Length < need)
        {
            int old = colors.Length;
            Array.Resize(ref colors, need);
            colors.AsSpan(old).Fill(255);
        }
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (VertexCount >= MaxVertices) throw new InvalidOperationException("A mesh holds at most 65535 vertices.");
        EnsureVertices(VertexCount + 1);
        int v = VertexCount++;
        positions[v * 3] = position.X; positions[v * 3 + 1] = position.Y; positions[v * 3 + 2] = position.Z;
        normals[v * 3] = normal.X; normals[v * 3 + 1] = normal.Y; normals[v * 3 + 2] = normal.Z;
        texCoords[v * 2] = uv.X; texCoords[v * 2 + 1] = uv.Y;
        if (colors is not null)
        {
            EnsureColors();
            colors[v * 4] = colors[v * 4 + 1] = colors[v * 4 + 2] = colors[v * 4 + 3] = 255;
        }
        if (surface is not null)
        {
            EnsureSurface();
            surface.AsSpan(v * 4, 4).Clear();
        }
        // Room for it grows with the positions.
        bakedLight?.AsSpan(v * 3, 3).Clear();
        BoundsMin = Vector3.Min(BoundsMin, position);
        BoundsMax = Vector3.Max(BoundsMax, position);
        return v;
    }

    /// <summary>Adds a triangle; front faces wind counter-clockwise seen from outside.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        EnsureIndices(IndexCount + 3);
        indices[IndexCount++] = (ushort)a;
        indices[IndexCount++] = (ushort)b;
        indices[IndexCount++] = (ushort)c;
    }

    /// <summary>Appends <paramref name="source"/> moved by <paramref name="transform"/>; texture coordinates are
    /// projected from the transformed positions so that tiling follows world size, not the primitive's.</summary>
    public void Append(MeshData source, in Matrix4x4 transform) => Append(source, transform, null, RenderColor.Black, 1f, ProceduralTexture.None);

    /// <summary>
    /// Appends <paramref name="source"/> with a surface's look baked into its vertices: colours multiplied by
    /// <paramref name="tint"/> (null: kept as they are), <paramref name="glow"/> added as their emissive colour
    /// and texture coordinates divided by <paramref name="textureScale"/> (world units a repeat), so that shapes
    /// of many materials share one mesh and one draw; <paramref name="pattern"/> names the member's texture
    /// where one mesh holds several.
    /// </summary>
    public void Append(MeshData source, in Matrix4x4 transform, RenderColor? tint, RenderColor glow, float textureScale, ProceduralTexture pattern)
    {
        int baseVertex = VertexCount;
        if (baseVertex + source.VertexCount > MaxVertices) throw new InvalidOperationException("A mesh holds at most 65535 vertices.");
        EnsureVertices(baseVertex + source.VertexCount);
        EnsureIndices(IndexCount + source.IndexCount);
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        float uvScale = 1f / textureScale;
        bool marked = glow.R != 0f || glow.G != 0f || glow.B != 0f || pattern != ProceduralTexture.None;
        for (int i = 0; i < source.VertexCount; i++)
        {
            var p = Vector3.Transform(source.GetPosition(i), transform);
            var n = Vector3.TransformNormal(source.GetNormal(i), normalMatrix);
            AddLookVertex(p, n, uvScale, source, i, tint, marked, glow, pattern);
        }
        var src = source.Indices;
        for (int i = 0; i < src.Length; i++) indices[IndexCount++] = (ushort)(src[i] + baseVertex);
    }

    /// <summary>A vertex of an appended shape with its look: <paramref name="sourceVertex"/> of <paramref name="source"/> gives its colour (-1: white).</summary>
    private int AddLookVertex(Vector3 p, Vector3 n, float uvScale, MeshData source, int sourceVertex, RenderColor? tint, bool marked, RenderColor glow, ProceduralTexture pattern)
    {
        float len = n.Length();
        n = len > 1e-8f ? n / len : Vector3.UnitY;
        int v = AddVertex(p, n, BoxMapping(p, n) * uvScale);
        int i = sourceVertex;
        bool own = i >= 0 && source.colors is not null;
        if (tint is { } t)
        {
            var c = !own ? RenderColor.White
                : new RenderColor(source.colors![i * 4] / 255f, source.colors[i * 4 + 1] / 255f, source.colors[i * 4 + 2] / 255f, source.colors[i * 4 + 3] / 255f);
            SetColor(v, new RenderColor(c.R * t.R, c.G * t.G, c.B * t.B, c.ClampedAlpha * t.ClampedAlpha));
        }
        else if (own)
        {
            EnsureColors();
            source.colors!.AsSpan(i * 4, 4).CopyTo(colors.AsSpan(v * 4, 4));
        }
        if (marked) SetSurface(v, glow, pattern);
        return v;
    }

    /// <summary>Planar texture coordinates picked by the normal's main axis (no seams on boxes, fine on round shapes).</summary>
    public static Vector2 BoxMapping(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(p.X, p.Z);
        if (a.X >= a.Z) return new Vector2(p.Z, -p.Y);
        return new Vector2(p.X, -p.Y);
    }

    private void EnsureVertices(int count)
    {
        if (count * 3 <= positions.Length) return;
        int cap = Math.Max(count, positions.Length / 3 * 2);
        Array.Resize(ref positions, cap * 3);
        Array.Resize(ref normals, cap * 3);
        Array.Resize(ref texCoords, cap * 2);
        if (surface is not null) Array.Resize(ref surface, cap * 4);
        if (bakedLight is not null) Array.Resize(ref bakedLight, cap * 3);
    }

    private void EnsureIndices(int count)
    {
        if (count <= indices.Length) return;
        Array.Resize(ref indices, Math.Max(count, indices.Length * 2));
    }
}
