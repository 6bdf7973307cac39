using System.Runtime.InteropServices;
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

    /// <summary>Lit opaque batches carry the static lights (<see cref="Light.IsStatic"/>) in their vertices; the pixels loop only over the rest.</summary>
    public bool BakesLights => BakesLook && Material is { Unlit: false };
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

    /// <summary>Whether a member belongs to <paramref name="scene"/>.</summary>
    internal bool Holds(Scene? scene)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Renderer.Owner.Scene == scene) return true;
        return false;
    }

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
    internal void Rebuild(StaticLightBake? bake = null)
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
        pieceLights.Clear();
        pieceCells.Clear();
        sceneLights.Clear();
        baking = bake;
        bool gathered = false;
        Scene? lightsOf = null;
        for (int i = 0; i < entries.Count; i++)
        {
            var (r, part, look) = entries[i];
            if (r.RemovedFromCombined) continue;
            if (BakesLights && bake is not null && (!gathered || r.Owner.Scene != lightsOf))
            {
                gathered = true;
                lightsOf = r.Owner.Scene;
                sceneLights.Clear();
                bake.Gather(lightsOf, sceneLights);
            }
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
            if (sizes.Count == 0 || piece.Cell != currentCell || vertices + piece.Vertices > MeshData.MaxVertices)
            {
                if (sizes.Count > 0) sizes[^1] = (vertices, indices);
                sizes.Add((0, 0));
                currentCell = piece.Cell;
                vertices = indices = 0;
            }
            vertices += piece.Vertices;
            indices += piece.Indices;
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
            int first = current.VertexCount;
            if (piece.Look is { } m)
            {
                var pattern = MixesPatterns ? m.Texture : ProceduralTexture.None;
                if (piece.Grid) current.AppendGrid(piece.Geometry, piece.Matrix, CellsOf(piece), m.Color, m.Emissive, m.TextureScale, pattern);
                else current.Append(piece.Geometry, piece.Matrix, m.Color, m.Emissive, m.TextureScale, pattern);
            }
            else if (piece.Grid) current.AppendGrid(piece.Geometry, piece.Matrix, CellsOf(piece), null, RenderColor.Black, 1f, ProceduralTexture.None);
            else current.Append(piece.Geometry, piece.Matrix);
            if (piece.LightCount > 0) BakeLight(current, first, CollectionsMarshal.AsSpan(pieceLights).Slice(piece.LightsFrom, piece.LightCount));
        }
        baking = null;
        Version++;
    }

    private ReadOnlySpan<(int U, int V)> CellsOf(in Piece piece) => CollectionsMarshal.AsSpan(pieceCells).Slice(piece.CellsFrom, piece.Geometry.VertexCount / 4);

    // What the rebuild under way bakes, and how finely each lit quad of a piece is cut (a piece's run of them).
    private StaticLightBake? baking;
    private readonly List<(int U, int V)> pieceCells = [];

    // The static lights of the scene being merged, and those that reach each piece (a piece's run of them).
    private readonly List<BakedLight> sceneLights = [];
    private readonly List<BakedLight> pieceLights = [];

    private static void BakeLight(MeshData mesh, int first, ReadOnlySpan<BakedLight> reaching)
    {
        for (int v = first; v < mesh.VertexCount; v++)
            mesh.SetBakedLight(v, StaticLightBake.Shade(reaching, mesh.GetPosition(v), mesh.GetNormal(v)));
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
        int from = pieceLights.Count, count = 0;
        WorldBounds(geometry, m, out var min, out var max);
        if (BakesLights && sceneLights.Count > 0 && geometry.VertexCount > 0)
        {
            foreach (var l in sceneLights)
            {
                if (Frustum.DistanceToBox(l.Position, min, max) >= l.Range) continue;
                pieceLights.Add(l);
                count++;
            }
        }
        // A lit box or plane is cut into a grid where the lamps' light changes too fast between its corners.
        bool grid = count > 0 && baking is not null && MeshData.IsQuadList(geometry);
        int cellsFrom = pieceCells.Count;
        var (vertices, indices) = (geometry.VertexCount, geometry.IndexCount);
        if (grid)
        {
            var reaching = CollectionsMarshal.AsSpan(pieceLights).Slice(from, count);
            Span<Vector3> corners = stackalloc Vector3[4];
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool cut = false;
            for (int q = 0; q < geometry.VertexCount / 4; q++)
            {
                MeshData.QuadCorners(geometry, q, m, corners);
                var n = Vector3.TransformNormal(geometry.GetNormal(q * 4), normalMatrix);
                float len = n.Length();
                n = len > 1e-8f ? n / len : Vector3.UnitY;
                var cells = baking!.CellsFor(corners, n, reaching);
                cut |= cells != (1, 1);
                pieceCells.Add(cells);
            }
            if (cut) (vertices, indices) = MeshData.GridSize(CollectionsMarshal.AsSpan(pieceCells).Slice(cellsFrom));
            else
            {
                grid = false;
                pieceCells.RemoveRange(cellsFrom, pieceCells.Count - cellsFrom);
            }
        }
        pieces.Add(new Piece((cx << 32) ^ (cz & 0xFFFFFFFF), pieces.Count, geometry, m, look, from, count, grid, cellsFrom, vertices, indices, max.Y));
    }

    private static void WorldBounds(MeshData geometry, in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        Vector3 lo = geometry.BoundsMin, hi = geometry.BoundsMax;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    private readonly record struct Piece(long Cell, int Sequence, MeshData Geometry, Matrix4x4 Matrix, Material? Look,
        int LightsFrom, int LightCount, bool Grid, int CellsFrom, int Vertices, int Indices, float Top);

    private sealed class PieceOrder : IComparer<Piece>
    {
        public static readonly PieceOrder Instance = new();

        // In a cell, what stands tallest first and the ground last: the rasteriser then drops the ground's
        // pixels hidden behind walls, kerbs and roads before shading them, instead of shading both.
        public int Compare(Piece a, Piece b) =>
            a.Cell != b.Cell ? a.Cell.CompareTo(b.Cell)
            : a.Top != b.Top ? b.Top.CompareTo(a.Top)
            : a.Sequence.CompareTo(b.Sequence);
    }
}
