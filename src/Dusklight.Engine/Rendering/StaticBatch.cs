namespace Dusklight.Engine;

/// <summary>
/// Static geometry of one material (and one combiner) merged into as few meshes as 16-bit indices
/// allow. Rebuilt when a member joins, leaves or is removed by id; <see cref="Version"/> tells the
/// GPU side to upload again.
/// </summary>
public sealed class StaticBatch
{
    /// <summary>Side of the square ground cells (metres) that chunks are cut by, so a view can skip what is behind it or lost in fog.</summary>
    public const float CellSize = 12f;

    private readonly List<(MeshRenderer Renderer, int Part)> entries = [];
    private readonly List<(long Cell, int Entry)> order = [];
    private readonly List<MeshData> chunks = [];
    private readonly List<(int Vertices, int Indices)> sizes = [];
    private int chunkCount;

    internal StaticBatch(MeshCombiner? combiner, Material? material)
    {
        Combiner = combiner;
        Material = material;
    }

    public MeshCombiner? Combiner { get; }
    public Material? Material { get; }
    public int Version { get; private set; }
    public bool IsDirty { get; private set; } = true;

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

    internal void Add(MeshRenderer renderer, int part)
    {
        entries.Add((renderer, part));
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
        order.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Renderer.RemovedFromCombined) continue;
            var at = entries[i].Renderer.Transform.Position;
            long cx = (long)MathF.Floor(at.X / CellSize), cz = (long)MathF.Floor(at.Z / CellSize);
            order.Add(((cx << 32) ^ (cz & 0xFFFFFFFF), i));
        }
        order.Sort(ByCellThenEntry.Instance);

        // Two passes: chunk sizes first, so each chunk is allocated once at its size (a level has
        // over a thousand small cells; growing them from a guess cost more than the meshes).
        sizes.Clear();
        long currentCell = long.MinValue;
        int vertices = 0, indices = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var shape = ShapeOf(entries[order[i].Entry]);
            if (sizes.Count == 0 || order[i].Cell != currentCell || vertices + shape.VertexCount > MeshData.MaxVertices)
            {
                if (sizes.Count > 0) sizes[^1] = (vertices, indices);
                sizes.Add((0, 0));
                currentCell = order[i].Cell;
                vertices = indices = 0;
            }
            vertices += shape.VertexCount;
            indices += shape.IndexCount;
        }
        if (sizes.Count > 0) sizes[^1] = (vertices, indices);

        MeshData? current = null;
        int chunkVertices = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var (r, part) = entries[order[i].Entry];
            System.Numerics.Matrix4x4 m = part < 0 ? r.WorldMatrix : r.Model!.Parts[part].LocalMatrix * r.WorldMatrix;
            if (current is null || current.VertexCount >= chunkVertices)
            {
                var (v, n) = sizes[chunkCount];
                chunkVertices = v;
                if (chunkCount == chunks.Count) chunks.Add(new MeshData(v, n));
                current = chunks[chunkCount++];
                current.Clear();
                current.Reserve(v, n);
            }
            current.Append(ShapeOf(entries[order[i].Entry]), m);
            InstanceCount++;
        }
        Version++;
    }

    private static MeshData ShapeOf((MeshRenderer Renderer, int Part) entry) =>
        PrimitiveGeometry.Get(entry.Part < 0 ? entry.Renderer.Shape : entry.Renderer.Model!.Parts[entry.Part].Shape);

    private sealed class ByCellThenEntry : IComparer<(long Cell, int Entry)>
    {
        public static readonly ByCellThenEntry Instance = new();
        public int Compare((long Cell, int Entry) a, (long Cell, int Entry) b) =>
            a.Cell != b.Cell ? a.Cell.CompareTo(b.Cell) : a.Entry.CompareTo(b.Entry);
    }
}
