using System.Runtime.InteropServices;
using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// Static geometry of one combiner merged into as few meshes as 16-bit indices allow: either of one
/// material, or of every opaque material that shares a texture (and lighting), with each member's colour,
/// emissive colour and texture tiling baked into its vertices (<see cref="BakesLook"/>; the batch's
/// <see cref="Material"/> then only names the texture, or with <see cref="MixesPatterns"/> each vertex
/// names its own). When a member joins, leaves, or is hidden or shown again (also by its combiner's id),
/// only the ground cells its pieces stand in are merged again, each chunk keeping its index; a change of
/// the static lights merges the whole batch. <see cref="Version"/> and each chunk's stamp tell the GPU
/// side what to upload again. A baked look is read when its cell merges, so materials of static geometry
/// are not changed while it is shown.
/// </summary>
public sealed class StaticBatch
{
    /// <summary>
    /// Side of the square ground cells (metres) that chunks are cut by, so a view can skip what is behind it or lost in fog.
    /// A shape goes to the cell of its own centre; boxes and ground planes longer than a cell are cut at the cell lines.
    /// </summary>
    public const float CellSize = 12f;

    private readonly List<Entry> entries = [];
    private int nextOrder;

    // The merged pieces, in merge order (by cell, then tallest first): what every cell's chunks are made from.
    private readonly List<Piece> pieces = [];
    private readonly List<Piece> incoming = [];
    private readonly List<Entry> joining = [];

    // Chunks by index, each of one cell; a cell's chunks in merge order are a chain from cellChunks through chunkNext.
    private readonly List<MeshData> chunks = [];
    private readonly List<long> chunkCell = [];
    private readonly List<int> chunkNext = [];
    private readonly List<int> chunkStamp = [];
    private readonly Dictionary<long, int> cellChunks = [];
    private readonly HashSet<long> dirtyCells = [];
    private readonly List<long> dirtyOrder = [];
    private readonly List<(int Vertices, int Indices, int FirstPiece)> sizes = [];
    private int chunkCount, stamps;
    private bool mergeAll = true;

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

    /// <summary>Goes up with every merge that changed a chunk; <see cref="GetChunkStamp"/> tells which.</summary>
    public int Version { get; private set; }
    public bool IsDirty { get; private set; } = true;

    /// <summary>Of a scene still loading in the background: built and uploaded ahead, not drawn until the scene is live.</summary>
    public bool IsPending { get; internal set; }

    /// <summary>Shapes currently merged (removed and hidden ones are left out).</summary>
    public int InstanceCount { get; private set; }

    /// <summary>Ground cells merged again by the last merge (all of them when it merged the whole batch).</summary>
    public int LastMergedCells { get; private set; }

    /// <summary>Chunks by index; a chunk keeps its index while its cell changes, and may be left empty.</summary>
    public int ChunkCount => chunkCount;
    public MeshData GetChunk(int index) => chunks[index];

    /// <summary>Changes whenever the chunk's content does: what the GPU side compares to upload only what changed.</summary>
    public int GetChunkStamp(int index) => chunkStamp[index];

    /// <summary>The ground cell (in cells of <see cref="CellSize"/>) whose pieces the chunk holds.</summary>
    public (int X, int Z) GetChunkCell(int index) => ((int)(chunkCell[index] >> 32), (int)chunkCell[index]);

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
        entries.Add(new Entry(renderer, part, look, renderer.Registration, nextOrder++));
        MarkDirty();
    }

    /// <summary>A member joined, left, or was hidden or shown: the cells it stands in merge again.</summary>
    internal void MarkDirty()
    {
        IsDirty = true;
        wholeMerge = WholeMerge.NotBegun;
    }

    /// <summary>What the static lights give changed: every cell merges again.</summary>
    internal void MarkLightsDirty()
    {
        MarkDirty();
        mergeAll = true;
    }

    /// <summary>Whether a member belongs to <paramref name="scene"/>.</summary>
    internal bool Holds(Scene? scene)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Renderer.Owner.Scene == scene) return true;
        return false;
    }

    /// <summary>Whether <paramref name="renderer"/> is (or was, until the next merge) a member.</summary>
    internal bool Holds(MeshRenderer renderer)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Renderer == renderer) return true;
        return false;
    }

    /// <summary>True when every member is gone (its scene unloaded): the batch can be dropped unbuilt.</summary>
    internal bool AllMembersGone()
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Registered) return false;
        return true;
    }

    /// <summary>
    /// Brings the merged meshes up to date with the members: the first time, or after the static lights
    /// changed, the whole batch; else only the cells where members left, were hidden, shown or added.
    /// </summary>
    internal void Rebuild(StaticLightBake? bake = null) => Merge(bake, null);

    /// <summary>
    /// <see cref="Rebuild"/> a part at a time, for a scene loading in the background: false when the load's
    /// slice ran out with more to do, which the next slice takes up (a change to the batch meanwhile starts it over).
    /// </summary>
    internal bool MergeSlice(StaticLightBake? bake, SceneLoadOperation? load) => Merge(bake, load);

    private bool Merge(StaticLightBake? bake, SceneLoadOperation? load)
    {
        baking = bake;
        bool done = mergeAll ? MergeAll(load) : MergeChanged();
        baking = null;
        if (done) IsDirty = false;
        return done;
    }

    // How far a whole merge taken a slice at a time has come: members cut into pieces, sorted, then cells merged.
    private enum WholeMerge { NotBegun, Cutting, Sorting, Merging }
    private WholeMerge wholeMerge;
    private int wholeCursor, sinceCheck;

    // Pieces cut or merged between looks at the load's clock: a millisecond or two of work.
    private const int CheckEvery = 96;

    private bool MergeAll(SceneLoadOperation? load)
    {
        if (wholeMerge == WholeMerge.NotBegun)
        {
            int write = 0;
            for (int read = 0; read < entries.Count; read++)
            {
                var e = entries[read];
                e.Merged = false;
                if (e.Registered) entries[write++] = e;
            }
            if (write < entries.Count) entries.RemoveRange(write, entries.Count - write);
            pieces.Clear();
            pieceLights.Clear();
            pieceCells.Clear();
            droppedLights = droppedCells = 0;
            lightsOf = null;
            gatheredLights = false;
            InstanceCount = 0;
            wholeCursor = 0;
            wholeMerge = WholeMerge.Cutting;
        }
        if (wholeMerge == WholeMerge.Cutting)
        {
            while (wholeCursor < entries.Count)
            {
                var e = entries[wholeCursor++];
                int before = pieces.Count;
                if (!e.Renderer.RemovedFromCombined)
                {
                    AddPieces(e, pieces);
                    InstanceCount++;
                }
                if (load is not null && (sinceCheck += pieces.Count - before) >= CheckEvery && wholeCursor < entries.Count)
                {
                    sinceCheck = 0;
                    if (load.OutOfTime) return false;
                }
            }
            wholeMerge = WholeMerge.Sorting;
            // A town's pieces take a while to sort: in a slice of their own when this one is spent.
            if (load is { OutOfTime: true }) return false;
        }
        if (wholeMerge == WholeMerge.Sorting)
        {
            pieces.Sort(PieceOrder.Instance);
            chunkCount = 0;
            chunkCell.Clear();
            chunkNext.Clear();
            chunkStamp.Clear();
            cellChunks.Clear();
            LastMergedCells = 0;
            wholeCursor = 0;
            wholeMerge = WholeMerge.Merging;
            if (load is { OutOfTime: true } && pieces.Count > 0) return false;
        }
        while (wholeCursor < pieces.Count)
        {
            int from = wholeCursor, to = from + 1;
            while (to < pieces.Count && pieces[to].Cell == pieces[from].Cell) to++;
            MergeCell(pieces[from].Cell, from, to);
            LastMergedCells++;
            wholeCursor = to;
            if (load is not null && (sinceCheck += to - from) >= CheckEvery && wholeCursor < pieces.Count)
            {
                sinceCheck = 0;
                if (load.OutOfTime) return false;
            }
        }
        wholeMerge = WholeMerge.NotBegun;
        mergeAll = false;
        MakeRoom();
        Version++;
        return true;
    }

    private bool MergeChanged()
    {
        // Members that left or were hidden take their pieces out; those shown or added bring theirs.
        bool left = false;
        joining.Clear();
        int write = 0;
        for (int read = 0; read < entries.Count; read++)
        {
            var e = entries[read];
            bool registered = e.Registered, shown = registered && !e.Renderer.RemovedFromCombined;
            if (e.Merged && !shown)
            {
                e.Merged = false;
                left = true;
                InstanceCount--;
            }
            else if (!e.Merged && shown) joining.Add(e);
            if (registered) entries[write++] = e;
        }
        if (write < entries.Count) entries.RemoveRange(write, entries.Count - write);

        dirtyCells.Clear();
        if (left)
        {
            int keep = 0;
            for (int i = 0; i < pieces.Count; i++)
            {
                var p = pieces[i];
                if (!p.Owner.Merged)
                {
                    dirtyCells.Add(p.Cell);
                    droppedLights += p.LightCount;
                    if (p.Grid) droppedCells += p.Geometry.VertexCount / 4;
                    continue;
                }
                pieces[keep++] = p;
            }
            pieces.RemoveRange(keep, pieces.Count - keep);
        }
        incoming.Clear();
        foreach (var e in joining)
        {
            AddPieces(e, incoming);
            InstanceCount++;
        }
        joining.Clear();
        foreach (var p in incoming) dirtyCells.Add(p.Cell);
        LastMergedCells = dirtyCells.Count;
        if (dirtyCells.Count == 0) return true;
        if (incoming.Count > 0) MergeIncoming();

        // Cells in order, so chunks that a cell takes anew come in the order a whole merge would give them.
        dirtyOrder.Clear();
        foreach (long cell in dirtyCells) dirtyOrder.Add(cell);
        dirtyOrder.Sort();
        foreach (long cell in dirtyOrder)
        {
            int from = FirstPieceOf(cell), to = from;
            while (to < pieces.Count && pieces[to].Cell == cell) to++;
            MergeCell(cell, from, to);
        }
        dirtyOrder.Clear();
        dirtyCells.Clear();
        if (droppedLights > 4096 && droppedLights > pieceLights.Count / 2 || droppedCells > 4096 && droppedCells > pieceCells.Count / 2) PackPieceRuns();
        Version++;
        return true;
    }

    /// <summary>Puts the pieces just made among the merged ones, keeping the merge order (from the back, in place).</summary>
    private void MergeIncoming()
    {
        incoming.Sort(PieceOrder.Instance);
        int a = pieces.Count - 1, b = incoming.Count - 1;
        for (int k = 0; k < incoming.Count; k++) pieces.Add(default);
        for (int write = pieces.Count - 1; b >= 0; write--)
            pieces[write] = a >= 0 && PieceOrder.Instance.Compare(pieces[a], incoming[b]) > 0 ? pieces[a--] : incoming[b--];
        incoming.Clear();
    }

    // Room kept past a whole merge for what members shown mid-level bring, so that merging their cells
    // makes no garbage (a town's lists doubling would be megabytes): an eighth more, and a few dozen.
    private const int Headroom = 64;

    private void MakeRoom()
    {
        Reserve(pieces);
        Reserve(pieceLights);
        Reserve(pieceCells);
        incoming.EnsureCapacity(Headroom);
        joining.EnsureCapacity(Headroom / 4);
        dirtyCells.EnsureCapacity(Headroom);
        dirtyOrder.EnsureCapacity(Headroom);
    }

    private static void Reserve<T>(List<T> list)
    {
        if (list.Capacity - list.Count >= list.Count / 16 + Headroom) return;
        list.Capacity = list.Count + list.Count / 8 + Headroom;
    }

    private int FirstPieceOf(long cell)
    {
        int lo = 0, hi = pieces.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (pieces[mid].Cell < cell) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// Merges the pieces [<paramref name="from"/>, <paramref name="to"/>) of one cell into its chunks: those it
    /// had first, in order, then new ones at the end; chunks it no longer needs are left empty.
    /// </summary>
    private void MergeCell(long cell, int from, int to)
    {
        // Sizes first, so each chunk is allocated once at its size (a level has over a thousand
        // small cells; growing them from a guess cost more than the meshes).
        sizes.Clear();
        int vertices = 0, indices = 0;
        for (int i = from; i < to; i++)
        {
            var piece = pieces[i];
            if (sizes.Count == 0 || vertices + piece.Vertices > MeshData.MaxVertices)
            {
                if (sizes.Count > 0) sizes[^1] = (vertices, indices, sizes[^1].FirstPiece);
                sizes.Add((0, 0, i));
                vertices = indices = 0;
            }
            vertices += piece.Vertices;
            indices += piece.Indices;
        }
        if (sizes.Count > 0) sizes[^1] = (vertices, indices, sizes[^1].FirstPiece);

        int slot = cellChunks.TryGetValue(cell, out int first) ? first : -1, previous = -1;
        for (int k = 0; k < sizes.Count; k++)
        {
            var (v, n, start) = sizes[k];
            if (slot < 0)
            {
                slot = NewChunk(cell, v, n);
                if (previous < 0) cellChunks[cell] = slot;
                else chunkNext[previous] = slot;
            }
            var chunk = chunks[slot];
            chunk.Clear();
            chunk.Reserve(v, n);
            int end = k + 1 < sizes.Count ? sizes[k + 1].FirstPiece : to;
            for (int i = start; i < end; i++) AppendPiece(chunk, pieces[i]);
            chunkStamp[slot] = ++stamps;
            previous = slot;
            slot = chunkNext[slot];
        }
        for (; slot >= 0; slot = chunkNext[slot])
        {
            if (chunks[slot].VertexCount == 0) continue;
            chunks[slot].Clear();
            chunkStamp[slot] = ++stamps;
        }
    }

    private int NewChunk(long cell, int vertices, int indices)
    {
        int index = chunkCount++;
        if (index == chunks.Count) chunks.Add(new MeshData(vertices, indices));
        chunkCell.Add(cell);
        chunkNext.Add(-1);
        chunkStamp.Add(0);
        return index;
    }

    private void AppendPiece(MeshData chunk, in Piece piece)
    {
        int first = chunk.VertexCount;
        if (piece.Look is { } m)
        {
            var pattern = MixesPatterns ? m.Texture : ProceduralTexture.None;
            if (piece.Grid) chunk.AppendGrid(piece.Geometry, piece.Matrix, CellsOf(piece), m.Color, m.Emissive, m.TextureScale, pattern);
            else chunk.Append(piece.Geometry, piece.Matrix, m.Color, m.Emissive, m.TextureScale, pattern);
        }
        else if (piece.Grid) chunk.AppendGrid(piece.Geometry, piece.Matrix, CellsOf(piece), null, RenderColor.Black, 1f, ProceduralTexture.None);
        else chunk.Append(piece.Geometry, piece.Matrix);
        if (piece.LightCount > 0) BakeLight(chunk, first, CollectionsMarshal.AsSpan(pieceLights).Slice(piece.LightsFrom, piece.LightCount));
    }

    /// <summary>Drops the runs of lights and grid cuts that pieces gone left behind.</summary>
    private void PackPieceRuns()
    {
        packedLights.Clear();
        packedCells.Clear();
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            int lights = packedLights.Count, cells = packedCells.Count;
            packedLights.AddRange(CollectionsMarshal.AsSpan(pieceLights).Slice(p.LightsFrom, p.LightCount));
            if (p.Grid) packedCells.AddRange(CellsOf(p));
            pieces[i] = p with { LightsFrom = lights, CellsFrom = cells };
        }
        pieceLights.Clear();
        pieceLights.AddRange(packedLights);
        pieceCells.Clear();
        pieceCells.AddRange(packedCells);
        packedLights.Clear();
        packedCells.Clear();
        droppedLights = droppedCells = 0;
    }

    private ReadOnlySpan<(int U, int V)> CellsOf(in Piece piece) => CollectionsMarshal.AsSpan(pieceCells).Slice(piece.CellsFrom, piece.Geometry.VertexCount / 4);

    // What the merge under way bakes, and how finely each lit quad of a piece is cut (a piece's run of them).
    private StaticLightBake? baking;
    private readonly List<(int U, int V)> pieceCells = [];

    // The static lights of the scene being merged, and those that reach each piece (a piece's run of them).
    private readonly List<BakedLight> sceneLights = [];
    private readonly List<BakedLight> pieceLights = [];
    private readonly List<BakedLight> packedLights = [];
    private readonly List<(int U, int V)> packedCells = [];
    private int droppedLights, droppedCells;
    private Scene? lightsOf;
    private bool gatheredLights;

    private static void BakeLight(MeshData mesh, int first, ReadOnlySpan<BakedLight> reaching)
    {
        for (int v = first; v < mesh.VertexCount; v++)
            mesh.SetBakedLight(v, StaticLightBake.Shade(reaching, mesh.GetPosition(v), mesh.GetNormal(v)));
    }

    // The pieces under way: whose they are, how many it has so far, and the list they go to.
    private Entry? owner;
    private int ownerPieces;
    private List<Piece> target = [];

    /// <summary>Cuts a member into pieces (with the static lights of its scene that reach each) into <paramref name="into"/>.</summary>
    private void AddPieces(Entry e, List<Piece> into)
    {
        var r = e.Renderer;
        if (BakesLights && baking is not null && (!gatheredLights || r.Owner.Scene != lightsOf))
        {
            gatheredLights = true;
            lightsOf = r.Owner.Scene;
            sceneLights.Clear();
            baking.Gather(lightsOf, sceneLights);
        }
        owner = e;
        ownerPieces = 0;
        target = into;
        var baked = BakesLook ? e.Look : null;
        if (e.Part < 0) AddPieces(r.Shape, r.Mesh, r.WorldMatrix, baked);
        else
        {
            var p = r.Model!.Parts[e.Part];
            AddPieces(p.Shape, p.Mesh, p.LocalMatrix * r.WorldMatrix, baked);
        }
        e.Merged = true;
        owner = null;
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
        // Ordered as the members were added, then as the member's pieces were cut: what a whole merge and a cell's give alike.
        long sequence = ((long)owner!.Order << 20) | (uint)ownerPieces++;
        target.Add(new Piece((cx << 32) ^ (cz & 0xFFFFFFFF), sequence, owner, geometry, m, look, from, count, grid, cellsFrom, vertices, indices, max.Y));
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

    /// <summary>A member's part in one batch, under the registration it came with (a renderer shown again joins anew).</summary>
    private sealed class Entry(MeshRenderer renderer, int part, Material? look, int registration, int order)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly int Part = part;
        public readonly Material? Look = look;
        public readonly int Order = order;

        /// <summary>Its pieces are in the merged meshes.</summary>
        public bool Merged;

        /// <summary>The renderer is still shown under the registration this entry was made for.</summary>
        public bool Registered => Renderer.RegistryIndex >= 0 && !Renderer.IsDestroyed && Renderer.Registration == registration;
    }

    private readonly record struct Piece(long Cell, long Sequence, Entry Owner, MeshData Geometry, Matrix4x4 Matrix, Material? Look,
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
