using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// The broadphase: a spatial hash over the ground plane (X, Z). Each collider sits in every cell
/// its bounds cover; colliders that would cover too many cells (the ground of a whole level) sit
/// in a short list that every query visits. Levels are flat enough that height needs no cells.
/// </summary>
internal sealed class SpatialGrid
{
    private const int MaxCellsPerCollider = 256;

    private struct Cell
    {
        public Collider[] Items;
        public int Count;
    }

    private readonly Dictionary<long, int> cellIndex = [];
    private Cell[] cells = new Cell[64];
    private int cellCount;
    private readonly List<Collider> oversized = [];

    public SpatialGrid(float cellSize)
    {
        CellSize = cellSize;
        InverseCellSize = 1f / cellSize;
    }

    public float CellSize { get; }
    public float InverseCellSize { get; }

    /// <summary>Cells ever used (never shrinks): bounds the walk of an endless ray.</summary>
    public int MinX { get; private set; } = int.MaxValue;
    public int MinZ { get; private set; } = int.MaxValue;
    public int MaxX { get; private set; } = int.MinValue;
    public int MaxZ { get; private set; } = int.MinValue;

    public List<Collider> Oversized => oversized;

    public int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v * InverseCellSize, -1e9f, 1e9f));

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    public void Insert(Collider c)
    {
        ref readonly var s = ref c.shape;
        int x0 = CellOf(s.Min.X), x1 = CellOf(s.Max.X), z0 = CellOf(s.Min.Z), z1 = CellOf(s.Max.Z);
        c.cellMinX = x0; c.cellMaxX = x1; c.cellMinZ = z0; c.cellMaxZ = z1;
        c.inGrid = true;
        long span = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (span > MaxCellsPerCollider)
        {
            c.oversized = true;
            oversized.Add(c);
            return;
        }
        c.oversized = false;
        if (x0 < MinX) MinX = x0;
        if (z0 < MinZ) MinZ = z0;
        if (x1 > MaxX) MaxX = x1;
        if (z1 > MaxZ) MaxZ = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                Add(Key(x, z), c);
    }

    public void Remove(Collider c)
    {
        if (!c.inGrid) return;
        c.inGrid = false;
        if (c.oversized)
        {
            oversized.Remove(c);
            return;
        }
        for (int x = c.cellMinX; x <= c.cellMaxX; x++)
            for (int z = c.cellMinZ; z <= c.cellMaxZ; z++)
            {
                if (!cellIndex.TryGetValue(Key(x, z), out int ci)) continue;
                ref var cell = ref cells[ci];
                for (int i = 0; i < cell.Count; i++)
                {
                    if (cell.Items[i] != c) continue;
                    cell.Items[i] = cell.Items[--cell.Count];
                    cell.Items[cell.Count] = null!;
                    break;
                }
            }
    }

    /// <summary>Moves a collider whose shape changed; cheap when it stays in the same cells.</summary>
    public void Update(Collider c)
    {
        if (!c.inGrid) { Insert(c); return; }
        ref readonly var s = ref c.shape;
        if (!c.oversized && CellOf(s.Min.X) == c.cellMinX && CellOf(s.Max.X) == c.cellMaxX &&
            CellOf(s.Min.Z) == c.cellMinZ && CellOf(s.Max.Z) == c.cellMaxZ) return;
        Remove(c);
        Insert(c);
    }

    private void Add(long key, Collider c)
    {
        if (!cellIndex.TryGetValue(key, out int ci))
        {
            if (cellCount == cells.Length) Array.Resize(ref cells, cells.Length * 2);
            ci = cellCount++;
            cells[ci] = new Cell { Items = new Collider[4] };
            cellIndex[key] = ci;
        }
        ref var cell = ref cells[ci];
        if (cell.Count == cell.Items.Length) Array.Resize(ref cell.Items, cell.Items.Length * 2);
        cell.Items[cell.Count++] = c;
    }

    /// <summary>The colliders of one cell (empty when the cell was never used).</summary>
    public ReadOnlySpan<Collider> CellItems(int x, int z)
    {
        if (!cellIndex.TryGetValue(Key(x, z), out int ci)) return default;
        ref var cell = ref cells[ci];
        return new ReadOnlySpan<Collider>(cell.Items, 0, cell.Count);
    }

    /// <summary>Visits every collider whose cells touch the box once (stamped), oversized ones included.</summary>
    public void Query<TVisitor>(Vector3 min, Vector3 max, int stamp, ref TVisitor visitor) where TVisitor : struct, IColliderVisitor, allows ref struct
    {
        for (int i = 0; i < oversized.Count; i++)
        {
            var c = oversized[i];
            if (c.queryStamp == stamp) continue;
            c.queryStamp = stamp;
            if (!visitor.Visit(c)) return;
        }
        int x0 = Math.Max(CellOf(min.X), MinX), x1 = Math.Min(CellOf(max.X), MaxX);
        int z0 = Math.Max(CellOf(min.Z), MinZ), z1 = Math.Min(CellOf(max.Z), MaxZ);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var items = CellItems(x, z);
                for (int i = 0; i < items.Length; i++)
                {
                    var c = items[i];
                    if (c.queryStamp == stamp) continue;
                    c.queryStamp = stamp;
                    if (!visitor.Visit(c)) return;
                }
            }
    }
}

/// <summary>Called for each broadphase candidate; return false to stop the walk.</summary>
internal interface IColliderVisitor
{
    bool Visit(Collider c);
}
