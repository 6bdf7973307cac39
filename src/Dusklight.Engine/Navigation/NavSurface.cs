using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dusklight.Engine;

/// <summary>What the navigation bake looks for.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Edge of a grid cell on the ground plane.</summary>
    public float CellSize = 0.5f;
    /// <summary>
    /// Room an agent needs around its centre: a character body's own radius, so no way leads through a
    /// gap the player's body cannot pass (at 0.35 the arrow sent players into fence corners 0.7 to 0.8 m apart).
    /// </summary>
    public float AgentRadius = 0.4f;
    public float AgentHeight = 1.8f;
    /// <summary>Highest step between neighbouring cells that an agent walks.</summary>
    public float MaxStep = 0.4f;
    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float MaxSlope = 45f;
    /// <summary>Surfaces stacked in one cell (floors of a building).</summary>
    public int MaxLayers = 4;
    /// <summary>Cells on a side above which the cell grows so the grid fits.</summary>
    public int MaxCellsPerSide = 1024;
    /// <summary>Metres more that ways keep off colliders marked <see cref="Collider.KeepsNavigationAway"/>.</summary>
    public float KeepAway = 0.6f;
}

/// <summary>
/// The walkable surface as a grid of cells on the ground plane, each holding up to a few walkable
/// heights (stacked floors). Built from the static solid colliders: ground is what a ray from above
/// meets with a walkable slope, and a cell is kept where an agent's capsule stands there clear of
/// obstacles. Neighbouring cells connect when their heights differ by at most a step.
/// </summary>
public sealed class NavSurface
{
    internal readonly float[] heights;
    internal readonly byte[] layerCount;

    internal NavSurface(float originX, float originZ, float cellSize, int width, int depth, int maxLayers, float maxStep)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        MaxLayers = maxLayers;
        MaxStep = maxStep;
        heights = new float[width * depth * maxLayers];
        layerCount = new byte[width * depth];
    }

    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public int MaxLayers { get; }
    public float MaxStep { get; }
    public int WalkableNodes { get; internal set; }

    internal int NodeCount => Width * Depth * MaxLayers;

    public int CellX(float x) => (int)MathF.Floor((x - OriginX) / CellSize);
    public int CellZ(float z) => (int)MathF.Floor((z - OriginZ) / CellSize);
    internal bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;
    internal float CenterX(int x) => OriginX + (x + 0.5f) * CellSize;
    internal float CenterZ(int z) => OriginZ + (z + 0.5f) * CellSize;

    internal int Node(int x, int z, int layer) => (z * Width + x) * MaxLayers + layer;
    internal int NodeX(int node) => node / MaxLayers % Width;
    internal int NodeZ(int node) => node / MaxLayers / Width;
    internal float NodeHeight(int node) => heights[node];
    internal Vector3 NodePosition(int node) => new(CenterX(NodeX(node)), heights[node], CenterZ(NodeZ(node)));

    internal void AddLayer(int x, int z, float height)
    {
        if (PlaceLayer(x, z, height)) WalkableNodes++;
    }

    /// <summary>Adds a layer without counting it (the bake counts once its rows are done).</summary>
    private bool PlaceLayer(int x, int z, float height)
    {
        int cell = z * Width + x;
        int n = layerCount[cell];
        if (n >= MaxLayers) return false;
        heights[cell * MaxLayers + n] = height;
        layerCount[cell] = (byte)(n + 1);
        return true;
    }

    /// <summary>The layer of cell (x, z) nearest in height to <paramref name="y"/> within <paramref name="tolerance"/>, or -1.</summary>
    internal int LayerNear(int x, int z, float y, float tolerance)
    {
        if (!InGrid(x, z)) return -1;
        int cell = z * Width + x;
        int n = layerCount[cell];
        int best = -1;
        float bestD = tolerance;
        for (int i = 0; i < n; i++)
        {
            float d = MathF.Abs(heights[cell * MaxLayers + i] - y);
            if (d <= bestD) { bestD = d; best = cell * MaxLayers + i; }
        }
        return best;
    }

    /// <summary>The walkable node under or nearest a point: its own cell first (a layer at most a step above), else the nearest cell within <paramref name="maxDistance"/>.</summary>
    public bool Sample(Vector3 p, float maxDistance, out Vector3 onSurface) => SampleNode(p, maxDistance, out onSurface, out _);

    internal bool SampleNode(Vector3 p, float maxDistance, out Vector3 onSurface, out int node)
    {
        onSurface = p;
        node = -1;
        if (!Geometry.IsFinite(p)) return false;
        int cx = CellX(p.X), cz = CellZ(p.Z);
        int own = StandingLayer(cx, cz, p.Y);
        if (own >= 0)
        {
            node = own;
            onSurface = new Vector3(p.X, heights[own], p.Z);
            return true;
        }
        int ring = (int)MathF.Ceiling(Math.Min(maxDistance, 64f) / CellSize);
        float best = float.MaxValue;
        for (int r = 1; r <= ring; r++)
        {
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                    int x = cx + dx, z = cz + dz;
                    if (!InGrid(x, z)) continue;
                    int cell = z * Width + x;
                    for (int i = 0; i < layerCount[cell]; i++)
                    {
                        int nd = cell * MaxLayers + i;
                        var q = NodePosition(nd);
                        float d = (q - p).LengthSquared();
                        if (d < best) { best = d; node = nd; }
                    }
                }
            // Cells of the next ring are all farther than this ring's best can be beaten by much; stop once found.
            if (node >= 0 && r * CellSize > MathF.Sqrt(best)) break;
        }
        if (node < 0 || best > maxDistance * maxDistance + CellSize * CellSize) { node = -1; return false; }
        onSurface = NodePosition(node);
        return true;
    }

    /// <summary>The highest layer of a cell that lies no higher than a step above <paramref name="y"/>; -1 when none.</summary>
    internal int StandingLayer(int x, int z, float y)
    {
        if (!InGrid(x, z)) return -1;
        int cell = z * Width + x;
        int best = -1;
        float bestH = float.MinValue;
        for (int i = 0; i < layerCount[cell]; i++)
        {
            float h = heights[cell * MaxLayers + i];
            if (h <= y + MaxStep && h > bestH && y - h < 4f) { bestH = h; best = cell * MaxLayers + i; }
        }
        return best;
    }

    /// <summary>Whether an agent walks straight from node a's height at <paramref name="from"/> to <paramref name="to"/> over connected cells.</summary>
    internal bool LineOfSight(Vector3 from, float fromHeight, Vector3 to, out float endHeight)
    {
        endHeight = fromHeight;
        int x = CellX(from.X), z = CellZ(from.Z);
        int tx = CellX(to.X), tz = CellZ(to.Z);
        float h = fromHeight;
        if (LayerNear(x, z, h, MaxStep) < 0) return false;
        float dx = to.X - from.X, dz = to.Z - from.Z;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float cs = CellSize;
        float tDeltaX = MathF.Abs(dx) > 1e-9f ? cs / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dz) > 1e-9f ? cs / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = MathF.Abs(dx) > 1e-9f ? ((dx > 0 ? OriginX + (x + 1) * cs : OriginX + x * cs) - from.X) / dx : float.PositiveInfinity;
        float tMaxZ = MathF.Abs(dz) > 1e-9f ? ((dz > 0 ? OriginZ + (z + 1) * cs : OriginZ + z * cs) - from.Z) / dz : float.PositiveInfinity;
        int guard = Math.Abs(tx - x) + Math.Abs(tz - z) + 2;
        while ((x != tx || z != tz) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both side cells must be open, or the line cuts a wall's corner.
                if (LayerNear(x + stepX, z, h, MaxStep) < 0 || LayerNear(x, z + stepZ, h, MaxStep) < 0) return false;
                x += stepX; z += stepZ; tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { x += stepX; tMaxX += tDeltaX; }
            else { z += stepZ; tMaxZ += tDeltaZ; }
            int n = LayerNear(x, z, h, MaxStep);
            if (n < 0) return false;
            h = heights[n];
        }
        endHeight = h;
        return x == tx && z == tz;
    }

    /// <summary>Bakes from the static solid colliders of the physics world; null when there are none.</summary>
    public static NavSurface? Bake(PhysicsWorld physics, NavBakeSettings settings)
    {
        if (!physics.StaticBounds(out var min, out var max)) return null;
        float cs = float.IsFinite(settings.CellSize) && settings.CellSize > 0.05f ? settings.CellSize : 0.5f;
        int maxSide = Math.Clamp(settings.MaxCellsPerSide, 16, 4096);
        float span = MathF.Max(max.X - min.X, max.Z - min.Z);
        if (span / cs > maxSide) cs = span / maxSide;
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs));
        int depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cs));
        int layers = Math.Clamp(settings.MaxLayers, 1, 8);
        float step = MathF.Max(0.01f, settings.MaxStep);
        var surface = new NavSurface(min.X, min.Z, cs, width, depth, layers, step);

        float radius = MathF.Max(0.01f, settings.AgentRadius);
        float height = MathF.Max(settings.AgentHeight, step + 2f * radius);
        float cosSlope = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 89f) * EulerMath.Deg2Rad);
        var solids = new QueryFilter(PhysicsWorld.AllLayers, hitTriggers: false, staticOnly: true, navigationOnly: true);
        var keepOff = new QueryFilter(PhysicsWorld.AllLayers, hitTriggers: false, staticOnly: true, navigationOnly: true, keepAwayOnly: true);
        float keepAway = physics.KeepAwayBounds(out var awayMin, out var awayMax) && float.IsFinite(settings.KeepAway) ? MathF.Max(0f, settings.KeepAway) : 0f;
        // Only cells this near those solids take the wider test.
        float reach = radius + keepAway;
        awayMin -= new Vector3(reach, 0f, reach);
        awayMax += new Vector3(reach, 0f, reach);
        float top = max.Y + 1f;
        float drop = max.Y - min.Y + 2f;
        // Rows are baked side by side (a town is some 300,000 cells of ray casts and capsule tests):
        // nothing moves meanwhile, each row writes only its own cells and each thread stamps its own
        // query visits, so the surface is the same as a bake row by row. The row and the queries it
        // makes are compiled optimised from their first call: a fresh process would otherwise run most
        // of its first bake in unoptimised code (450 to 600 ms against 110 to 140, at load 50).
        physics.PrepareConcurrentQueries();
        int slots = physics.QuerySlots;
        Parallel.For(0, depth, () => new QueryStamps(slots), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (z, _, own) =>
        {
            for (int x = 0; x < width; x++)
            {
                float cx = surface.CenterX(x), cz = surface.CenterZ(z);
                var origin = new Vector3(cx, top, cz);
                float remaining = drop;
                for (int guard = 0; guard < layers * 3 && remaining > 0f; guard++)
                {
                    if (!physics.RaycastCore(origin, -Vector3.UnitY, remaining, solids, out var hit, own)) break;
                    float y = hit.Point.Y;
                    if (hit.Normal.Y >= cosSlope)
                    {
                        var body = WorldShape.Swept(new Vector3(cx, y + step + radius, cz), new Vector3(cx, y + height - radius, cz), radius);
                        // A floor with something lying on it (a slab lower than a step) is no floor:
                        // the body test starts a step up and would not see it.
                        var foot = WorldShape.Swept(new Vector3(cx, y + 0.05f, cz), new Vector3(cx, y + 0.05f, cz), 0.03f);
                        bool clear = !physics.AnyOverlap(body, solids, own) && !physics.AnyOverlap(foot, solids, own);
                        if (clear && keepAway > 0f && cx >= awayMin.X && cx <= awayMax.X && cz >= awayMin.Z && cz <= awayMax.Z)
                        {
                            var wide = WorldShape.Swept(new Vector3(cx, y + step + radius, cz), new Vector3(cx, y + height - radius, cz), radius + keepAway);
                            clear = !physics.AnyOverlap(wide, keepOff, own);
                        }
                        if (clear) surface.PlaceLayer(x, z, y);
                    }
                    // Look under this surface: a ray from inside the collider passes through it.
                    float next = y - 0.02f;
                    remaining -= origin.Y - next;
                    origin = new Vector3(cx, next, cz);
                }
            }
            return own;
        }, _ => { });
        int walkable = 0;
        for (int i = 0; i < surface.layerCount.Length; i++) walkable += surface.layerCount[i];
        surface.WalkableNodes = walkable;
        return surface;
    }
}
