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
        order.Sort((a, b) => a.Cell != b.Cell ? a.Cell.CompareTo(b.Cell) : a.Entry.CompareTo(b.Entry));
        MeshData? current = null;
        long currentCell = long.MinValue;
        foreach (var (cell, index) in order)
        {
            var (r, part) = entries[index];
            MeshData shape;
            System.Numerics.Matrix4x4 m;
            if (part < 0)
            {
                shape = PrimitiveGeometry.Get(r.Shape);
                m = r.WorldMatrix;
            }
            else
            {
                var p = r.Model!.Parts[part];
                shape = PrimitiveGeometry.Get(p.Shape);
                m = p.LocalMatrix * r.WorldMatrix;
            }
            if (current is null || cell != currentCell || current.VertexCount + shape.VertexCount > MeshData.MaxVertices)
            {
                currentCell = cell;
                if (chunkCount == chunks.Count) chunks.Add(new MeshData(4096, 6144));
                current = chunks[chunkCount++];
                current.Clear();
            }
            current.Append(shape, m);
            InstanceCount++;
        }
        Version++;
    }
}
