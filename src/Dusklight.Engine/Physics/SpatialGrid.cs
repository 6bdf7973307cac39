using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dusklight.Engine;

/// <summary>
/// The broadphase: a spatial hash over the ground plane (X, Z). Each collider (by its world slot)
/// sits in every cell its bounds cover, with its bounds stored in the cell so that most candidates
/// are turned down without touching the collider. Colliders that would cover too many cells (the
/// ground of a whole level) sit in a short list that every query visits. Levels are flat enough
/// that height needs no cells.
/// </summary>
internal sealed class SpatialGrid
{
    private const int MaxCellsPerCollider = 256;

    internal struct Entry
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Slot;
    }

    private struct Cell
    {
        public Entry[] Items;
        public int Count;
    }

    private struct Placement
    {
        public int MinX, MinZ, MaxX, MaxZ;
        public bool InGrid;
        public bool Oversized;
    }

    private readonly Dictionary<long, int> cellIndex = [];
    private Cell[] cells = new Cell[64];
    private int cellCount;
    private Placement[] placements = new Placement[64];
    private readonly List<Entry> oversized = [];
    // Cell arrays handed between cells by size (powers of two from 16 up): a crowd that packs into
    // one cell and moves on to the next takes the room the last one gave back, so it makes no garbage.
    private readonly Stack<Entry[]>[] spareRooms = new Stack<Entry[]>[24];
    private const int SmallRoom = 16;

    // A plain array over the cells in use, so most lookups skip hashing; rebuilt when the used area grows.
    private const int MaxDenseCells = 1 << 20;
    private int[] dense = [];
    private int denseMinX, denseMinZ, denseWidth, denseDepth;
    private bool denseStale = true;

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

    public List<Entry> Oversized => oversized;

    public int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v * InverseCellSize, -1e9f, 1e9f));

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    public void Insert(int slot, Vector3 min, Vector3 max)
    {
        if (slot >= placements.Length) Array.Resize(ref placements, Math.Max(slot + 1, placements.Length * 2));
        int x0 = CellOf(min.X), x1 = CellOf(max.X), z0 = CellOf(min.Z), z1 = CellOf(max.Z);
        ref var p = ref placements[slot];
        p = new Placement { MinX = x0, MaxX = x1, MinZ = z0, MaxZ = z1, InGrid = true };
        var entry = new Entry { Min = min, Max = max, Slot = slot };
        long span = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (span > MaxCellsPerCollider)
        {
            p.Oversized = true;
            oversized.Add(entry);
            return;
        }
        if (x0 < MinX) { MinX = x0; denseStale = true; }
        if (z0 < MinZ) { MinZ = z0; denseStale = true; }
        if (x1 > MaxX) { MaxX = x1; denseStale = true; }
        if (z1 > MaxZ) { MaxZ = z1; denseStale = true; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                Add(Key(x, z), entry);
    }

    public void Remove(int slot)
    {
        if (slot >= placements.Length) return;
        ref var p = ref placements[slot];
        if (!p.InGrid) return;
        p.InGrid = false;
        if (p.Oversized)
        {
            for (int i = 0; i < oversized.Count; i++)
                if (oversized[i].Slot == slot) { oversized.RemoveAt(i); break; }
            return;
        }
        for (int x = p.MinX; x <= p.MaxX; x++)
            for (int z = p.MinZ; z <= p.MaxZ; z++)
            {
                if (!cellIndex.TryGetValue(Key(x, z), out int ci)) continue;
                ref var cell = ref cells[ci];
                for (int i = 0; i < cell.Count; i++)
                {
                    if (cell.Items[i].Slot != slot) continue;
                    cell.Items[i] = cell.Items[--cell.Count];
                    break;
                }
                // A crowd that left gives most of its room back for the next cell it fills.
                if (cell.Items.Length > SmallRoom && cell.Count <= cell.Items.Length / 8) Resize(ref cell, cell.Items.Length / 4);
            }
    }

    private void Resize(ref Cell cell, int size)
    {
        var room = Room(size);
        Array.Copy(cell.Items, room, cell.Count);
        var old = cell.Items;
        Array.Clear(old);
        (spareRooms[SizeClass(old.Length)] ??= new Stack<Entry[]>()).Push(old);
        cell.Items = room;
    }

    private Entry[] Room(int size)
    {
        var spare = spareRooms[SizeClass(size)];
        return spare is { Count: > 0 } ? spare.Pop() : new Entry[size];
    }

    private static int SizeClass(int size) => System.Numerics.BitOperations.Log2((uint)size);

    /// <summary>New bounds for a slot: rewritten in place when it stays in the same cells.</summary>
    public void Update(int slot, Vector3 min, Vector3 max)
    {
        if (slot >= placements.Length || !placements[slot].InGrid) { Insert(slot, min, max); return; }
        ref var p = ref placements[slot];
        if (p.Oversized || CellOf(min.X) != p.MinX || CellOf(max.X) != p.MaxX || CellOf(min.Z) != p.MinZ || CellOf(max.Z) != p.MaxZ)
        {
            Remove(slot);
            Insert(slot, min, max);
            return;
        }
        for (int x = p.MinX; x <= p.MaxX; x++)
            for (int z = p.MinZ; z <= p.MaxZ; z++)
            {
                if (!cellIndex.TryGetValue(Key(x, z), out int ci)) continue;
                ref var cell = ref cells[ci];
                for (int i = 0; i < cell.Count; i++)
                {
                    if (cell.Items[i].Slot != slot) continue;
                    cell.Items[i].Min = min;
                    cell.Items[i].Max = max;
                    break;
                }
            }
    }

    private void Add(long key, in Entry entry)
    {
        if (!cellIndex.TryGetValue(key, out int ci))
        {
            if (cellCount == cells.Length) Array.Resize(ref cells, cells.Length * 2);
            ci = cellCount++;
            cells[ci] = new Cell { Items = Room(SmallRoom) };
            cellIndex[key] = ci;
            denseStale = true;
        }
        ref var cell = ref cells[ci];
        // Four times over: a crowd closing in grows its cell in two steps, not five.
        if (cell.Count == cell.Items.Length) Resize(ref cell, cell.Items.Length * 4);
        cell.Items[cell.Count++] = entry;
    }

    /// <summary>The entries of one cell (empty when the cell was never used).</summary>
    /// <summary>Builds the cell lookup now if it is stale, so that reads from several threads change nothing.</summary>
    public void Refresh()
    {
        if (denseStale) RebuildDense();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<Entry> CellItems(int x, int z)
    {
        if (denseStale) RebuildDense();
        int ci;
        int dx = x - denseMinX, dz = z - denseMinZ;
        if ((uint)dx < (uint)denseWidth && (uint)dz < (uint)denseDepth)
        {
            ci = dense[dz * denseWidth + dx];
            if (ci < 0) return default;
        }
        else if (!cellIndex.TryGetValue(Key(x, z), out ci)) return default;
        ref var cell = ref cells[ci];
        return new ReadOnlySpan<Entry>(cell.Items, 0, cell.Count);
    }

    private void RebuildDense()
    {
        denseStale = false;
        long w = (long)MaxX - MinX + 1, d = (long)MaxZ - MinZ + 1;
        if (MinX > MaxX || w * d > MaxDenseCells)
        {
            denseWidth = denseDepth = 0;
            return;
        }
        denseMinX = MinX;
        denseMinZ = MinZ;
        denseWidth = (int)w;
        denseDepth = (int)d;
        if (dense.Length < w * d) dense = new int[w * d];
        Array.Fill(dense, -1, 0, (int)(w * d));
        foreach (var kv in cellIndex)
        {
            int x = (int)(kv.Key >> 32), z = (int)(uint)kv.Key;
            int ix = x - denseMinX, iz = z - denseMinZ;
            if ((uint)ix < (uint)denseWidth && (uint)iz < (uint)denseDepth) dense[iz * denseWidth + ix] = kv.Value;
        }
    }

    /// <summary>Visits, once each (stamped), every slot whose bounds touch the box, oversized ones included.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Query<TVisitor>(Vector3 min, Vector3 max, int[] stamps, int stamp, ref TVisitor visitor)
        where TVisitor : struct, IColliderVisitor, allows ref struct
    {
        for (int i = 0; i < oversized.Count; i++)
        {
            var e = oversized[i];
            if (!Touches(e, min, max) || stamps[e.Slot] == stamp) continue;
            stamps[e.Slot] = stamp;
            if (!visitor.Visit(e.Slot)) return;
        }
        int x0 = Math.Max(CellOf(min.X), MinX), x1 = Math.Min(CellOf(max.X), MaxX);
        int z0 = Math.Max(CellOf(min.Z), MinZ), z1 = Math.Min(CellOf(max.Z), MaxZ);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var items = CellItems(x, z);
                for (int i = 0; i < items.Length; i++)
                {
                    ref readonly var e = ref items[i];
                    if (!Touches(e, min, max) || stamps[e.Slot] == stamp) continue;
                    stamps[e.Slot] = stamp;
                    if (!visitor.Visit(e.Slot)) return;
                }
            }
    }

    private static bool Touches(in Entry e, Vector3 min, Vector3 max) =>
        e.Min.X <= max.X && e.Max.X >= min.X && e.Min.Y <= max.Y && e.Max.Y >= min.Y && e.Min.Z <= max.Z && e.Max.Z >= min.Z;
}

/// <summary>Called for each broadphase candidate slot; return false to stop the walk.</summary>
internal interface IColliderVisitor
{
    bool Visit(int slot);
}
