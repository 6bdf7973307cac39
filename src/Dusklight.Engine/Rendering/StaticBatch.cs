using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// Static geometry of one combiner merged into as few meshes as 16-bit indices allow: either of one
/// material, or of every opaque material that shares a texture (and lighting), with each member's colour,
/// emissive colour and texture tiling baked into its vertices (<see cref="BakesLook"/>; the batch's
/// <see cref="Material"/> then only names the texture, or with <see cref="MixesPatterns"/> each vertex
/// names its own). Rebuilt when a member joins, leaves or is removed by
/// id; <see cref="Version"/> tells the GPU side to upload again. A baked look is read at the rebuild, so
/// materials of static geometry are not changed while it is shown.
/// </summary>
public sealed class StaticBatch
{
    /// <summary>
    /// Side of the square ground cells (metres) that chunks are cut by, so a view can skip what is behind it or lost in fog.
    /// A shape goes to the cell of its own centre; boxes and ground planes longer than a cell are cut at the cell lines.
    /// </summary>
    public const float CellSize = 12f;

    private readonly List<(MeshRenderer Renderer, int Part, Material? Look)> entries = [];
    private readonly List<Piece> pieces = [];
    private readonly List<MeshData> chunks = [];
    private readonly List<(int Vertices, int Indices)> sizes = [];
    private int chunkCount;

    internal StaticBatch(MeshCombiner? combiner, Material? material, bool bakesLook = false, bool mixesPatterns = false)
    {
        Combiner = combiner;
        Material = material;
        BakesLook = bakesLook;
        MixesPatterns = bakesLook && mixesPatterns;
    }

    /// <summary>
    /// The patterns whose members share one batch (<see cref="MixesPatterns"/>): plain surfaces and the four
    /// grey ones, which the renderer keeps in the four channels of one picture.
    /// </summary>
    public static bool SharesPattern(ProceduralTexture t) =>
        t is ProceduralTexture.None or ProceduralTexture.Noise or ProceduralTexture.Bricks or ProceduralTexture.Asphalt or ProceduralTexture.Grass;

    public MeshCombiner? Combiner { get; }

    /// <summary>What the batch is drawn with (with <see cref="BakesLook"/>: white, no glow, tiling 1, the members' texture).</summary>
    public Material? Material { get; }

    /// <summary>The members' materials are baked into the vertices: colour, emissive colour, texture tiling.</summary>
    public bool BakesLook { get; }

    /// <summary>
    /// Members of several patterns share the batch, each vertex naming its own (<see cref="MeshData.GetPattern"/>);
    /// <see cref="Material"/> is then plain.
    /// </summary>
    public bool MixesPatterns { get; }
    public int Version { get; private set; }
    public bool IsDirty { get; private set; } = true;

    /// <summary>Of a scene still loading in the background: built and uploaded ahead, not drawn until the scene is live.</summary>
    public bool IsPending { get; internal set; }

    /// <summary>Shapes currently merged (removed and hidden ones are left out).</summary>
    public int InstanceCount { get; private set; }

    public int ChunkCount => chunkCount;
    public MeshData GetChunk(int index) => chunks[index];

    public int VertexCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < chunkCount; i++) n += chunks[i].VertexCount;
            return n;
        }
    }

    internal int EntryCount => entries.Count;

    internal void Add(MeshRenderer renderer, int part, Material? look)
    {
        entries.Add((renderer, part, look));
        IsDirty = true;
    }

    internal void MarkDirty() => IsDirty = true;

    /// <summary>True when every member is gone (its scene unloaded): the batch can be dropped unbuilt.</summary>
    internal bool AllMembersGone()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var r = entries[i].Renderer;
            if (r.RegistryIndex >= 0 && !r.IsDestroyed) return false;
        }
        return true;
    }

    /// <summary>Drops entries that left and merges the rest again.</summary>
    internal void Rebuild()
    {
        IsDirty = false;
        int write = 0;
        for (int read = 0; read < entries.Count; read++)
        {
            var e = entries[read];
            if (e.Renderer.RegistryIndex < 0 || e.Renderer.IsDestroyed) continue;
            entries[write++] = e;
        }
        if (write < entries.Count) entries.RemoveRange(write, entries.Count - write);

        chunkCount = 0;
        InstanceCount = 0;
        pieces.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            var (r, part, look) = entries[i];
            if (r.RemovedFromCombined) continue;
            var baked = BakesLook ? look : null;
            if (part < 0)
            {
                AddPieces(r.Shape, r.Mesh, r.WorldMatrix, baked);
            }
            else
            {
                var p = r.Model!.Parts[part];
                AddPieces(p.Shape, p.Mesh, p.LocalMatrix * r.WorldMatrix, baked);
            }
            InstanceCount++;
        }
        pieces.Sort(PieceOrder.Instance);

        // Two passes: chunk sizes first, so each chunk is allocated once at its size (a level has
        // over a thousand small cells; growing them from a guess cost more than the meshes).
        sizes.Clear();
        long currentCell = long.MinValue;
        int vertices = 0, indices = 0;
        foreach (var piece in pieces)
        {
            var shape = piece.Geometry;
            if (sizes.Count == 0 || piece.Cell != currentCell || vertices + shape.VertexCount > MeshData.MaxVertices)
            {
                if (sizes.Count > 0) sizes[^1] = (vertices, indices);
                sizes.Add((0, 0));
                currentCell = piece.Cell;
                vertices = indices = 0;
            }
            vertices += shape.VertexCount;
            indices += shape.IndexCount;
        }
        if (sizes.Count > 0) sizes[^1] = (vertices, indices);

        MeshData? current = null;
        int chunkVertices = 0;
        foreach (var piece in pieces)
        {
            if (current is null || current.VertexCount >= chunkVertices)
            {
                var (v, n) = sizes[chunkCount];
                chunkVertices = v;
                if (chunkCount == chunks.Count) chunks.Add(new MeshData(v, n));
                current = chunks[chunkCount++];
                current.Clear();
                current.Reserve(v, n);
            }
            if (piece.Look is { } m)
                current.Append(piece.Geometry, piece.Matrix, m.Color, m.Emissive, m.TextureScale, MixesPatterns ? m.Texture : ProceduralTexture.None);
            else current.Append(piece.Geometry, piece.Matrix);
        }
        Version++;
    }

    private void AddPieces(MeshShape shape, MeshData? mesh, in Matrix4x4 m, Material? look)
    {
        if (mesh is not null)
        {
            AddPiece(mesh, m, look);
            return;
        }
        if (!LongSlab(shape, m, out var min, out var max))
        {
            AddPiece(PrimitiveGeometry.Get(shape), m, look);
            return;
        }
        // A road or a lawn longer than a cell is cut at the cell lines, so each cell's mesh keeps
        // tight bounds (culling, fog, the lights that reach it). Texture coordinates follow world
        // positions, so the cuts do not show.
        float height = shape == MeshShape.Plane ? 1f : max.Y - min.Y, y = (min.Y + max.Y) * 0.5f;
        bool cutX = max.X - min.X > CellSize, cutZ = max.Z - min.Z > CellSize;
        for (float x0 = min.X; x0 < max.X;)
        {
            float x1 = cutX ? NextCut(x0, max.X) : max.X;
            for (float z0 = min.Z; z0 < max.Z;)
            {
                float z1 = cutZ ? NextCut(z0, max.Z) : max.Z;
                var piece = Matrix4x4.CreateScale(x1 - x0, height, z1 - z0)
                    * Matrix4x4.CreateTranslation((x0 + x1) * 0.5f, y, (z0 + z1) * 0.5f);
                AddPiece(PrimitiveGeometry.Get(shape), piece, look);
                z0 = z1;
            }
            x0 = x1;
        }
    }

    private const float MaxPieces = 4096f;

    // Pieces narrower than this are kept with their neighbour instead of cut off.
    private const float MinPiece = 0.5f;

    /// <summary>The next cell line after <paramref name="from"/>, or <paramref name="end"/> when the rest would be a sliver.</summary>
    private static float NextCut(float from, float end)
    {
        float line = (MathF.Floor(from / CellSize) + 1f) * CellSize;
        if (line - from < MinPiece) line += CellSize;
        return end - line < MinPiece ? end : line;
    }

    /// <summary>
    /// A box, or an upward-facing plane, whose axes lie along the world's (turned by quarter turns
    /// about the vertical at most, not mirrored) and that is longer than a cell on the ground;
    /// <paramref name="min"/>/<paramref name="max"/> are its world bounds.
    /// </summary>
    private static bool LongSlab(MeshShape shape, in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        min = max = default;
        if (shape is not (MeshShape.Box or MeshShape.Plane) || m.GetDeterminant() <= 0f) return false;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        if (!OnOneAxis(ax) || !OnOneAxis(az)) return false;
        // Only a plane's up side is drawn, and a cut one is rebuilt facing up.
        if (shape == MeshShape.Plane ? !(ay.Y > 0f && OnOneAxis(ay)) : !OnOneAxis(ay)) return false;
        var half = (Vector3.Abs(ax) + Vector3.Abs(az) + (shape == MeshShape.Plane ? Vector3.Zero : Vector3.Abs(ay))) * 0.5f;
        if (half.X * 2f <= CellSize && half.Z * 2f <= CellSize) return false;
        // Past a few thousand cells (a ground plane for a whole map) cutting costs more vertices than it saves.
        if (MathF.Ceiling(half.X * 2f / CellSize) * MathF.Ceiling(half.Z * 2f / CellSize) > MaxPieces) return false;
        min = m.Translation - half;
        max = m.Translation + half;
        return true;
    }

    private static bool OnOneAxis(Vector3 v)
    {
        var a = Vector3.Abs(v);
        float big = MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (big <= 0f) return false;
        float rest = a.X + a.Y + a.Z - big;
        return rest <= big * 1e-4f;
    }

    private void AddPiece(MeshData geometry, in Matrix4x4 m, Material? look)
    {
        var at = m.Translation;
        long cx = (long)MathF.Floor(at.X / CellSize), cz = (long)MathF.Floor(at.Z / CellSize);
        pieces.Add(new Piece((cx << 32) ^ (cz & 0xFFFFFFFF), pieces.Count, geometry, m, look));
    }

    private readonly record struct Piece(long Cell, int Sequence, MeshData Geometry, Matrix4x4 Matrix, Material? Look);

    private sealed class PieceOrder : IComparer<Piece>
    {
        public static readonly PieceOrder Instance = new();

        public int Compare(Piece a, Piece b) => a.Cell != b.Cell ? a.Cell.CompareTo(b.Cell) : a.Sequence.CompareTo(b.Sequence);
    }
}
