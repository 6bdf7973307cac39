using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Dusklight.Engine;

/// <summary>Which colliders a query may report.</summary>
internal readonly struct QueryFilter
{
    public readonly int LayerMask;
    public readonly bool HitTriggers;
    public readonly bool StaticOnly;
    public readonly SceneObject? Ignore;
    /// <summary>Only colliders that shape the navigation surface (the bake's view of the world).</summary>
    public readonly bool NavigationOnly;
    /// <summary>Only colliders the navigation keeps its ways away from.</summary>
    public readonly bool KeepAwayOnly;

    public QueryFilter(int layerMask, bool hitTriggers, bool staticOnly = false, SceneObject? ignore = null, bool navigationOnly = false, bool keepAwayOnly = false)
    {
        KeepAwayOnly = keepAwayOnly;
        LayerMask = layerMask;
        HitTriggers = hitTriggers;
        StaticOnly = staticOnly;
        Ignore = ignore;
        NavigationOnly = navigationOnly;
    }

    /// <summary>The packed test; the collider is looked at only when one object is to be left out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Accepts(int layerBit, byte flags, Collider c)
    {
        if ((LayerMask & layerBit) == 0) return false;
        if ((flags & PhysicsWorld.TriggerFlag) != 0 && !HitTriggers) return false;
        if (StaticOnly && (flags & PhysicsWorld.StaticFlag) == 0) return false;
        if (Ignore is not null && (c.owner == Ignore || c.bodyObject == Ignore)) return false;
        if (NavigationOnly && !c.AffectsNavigation) return false;
        if (KeepAwayOnly && !c.KeepsNavigationAway) return false;
        return true;
    }
}

public sealed partial class PhysicsWorld
{
    private bool HitsTriggers(QueryTriggers triggers) => triggers switch
    {
        QueryTriggers.Collide => true,
        QueryTriggers.Ignore => false,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// The first collider along a ray. A ray that starts inside a collider does not report it.
    /// Layers default to all but <see cref="IgnoreRaycastLayer"/>; triggers are hit by default.
    /// A zero or broken direction, or a broken origin, is logged and hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default) =>
        RaycastCore(origin, direction, maxDistance, new QueryFilter(layerMask, HitsTriggers(triggers)), out hit);

    /// <summary>A ray cast that leaves out the colliders of one object and its body (the shooter).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, SceneObject ignore,
        QueryTriggers triggers = QueryTriggers.Default) =>
        RaycastCore(origin, direction, maxDistance, new QueryFilter(layerMask, HitsTriggers(triggers), ignore: ignore), out hit);

    internal bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter filter, out RaycastHit hit) =>
        RaycastCore(origin, direction, maxDistance, filter, out hit, stamps, ++stamp);

    /// <summary>
    /// Makes the world ready for queries from several threads at once (transforms synced, the grid's
    /// lookup built): until something moves, each thread may query with its own <see cref="QueryStamps"/>.
    /// </summary>
    internal void PrepareConcurrentQueries()
    {
        SyncTransforms();
        grid.Refresh();
    }

    /// <summary>Collider slots a <see cref="QueryStamps"/> must cover.</summary>
    internal int QuerySlots => stamps.Length;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter filter, out RaycastHit hit, QueryStamps own) =>
        RaycastCore(origin, direction, maxDistance, filter, out hit, own.Stamps, ++own.Stamp, concurrent: true);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool AnyOverlap(in WorldShape shape, in QueryFilter filter, QueryStamps own)
    {
        var v = new AnyOverlapVisitor { World = this, Shape = shape, Filter = filter };
        grid.Query(shape.Min, shape.Max, own.Stamps, ++own.Stamp, ref v);
        return v.Found;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter filter, out RaycastHit hit, int[] stampArray, int stampValue, bool concurrent = false)
    {
        hit = default;
        if (!Geometry.IsFinite(origin))
        {
            Warn($"Ray cast from a position that is not a number ({origin}); it hits nothing.");
            return false;
        }
        float len = direction.Length();
        if (!float.IsFinite(len) || len < 1e-12f)
        {
            Warn($"Ray cast with direction {direction}, which has no length; it hits nothing.");
            return false;
        }
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            Warn($"Ray cast with distance {maxDistance}; it hits nothing.");
            return false;
        }
        // Side by side the world was made ready once: a transform set anywhere (the frames going on
        // meanwhile) would otherwise have every thread walk all colliders again, at once, per ray.
        if (!concurrent) SyncTransforms();
        var dir = direction / len;
        var walker = new RayWalker
        {
            Filter = filter,
            Origin = origin,
            Direction = dir,
            InverseDirection = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z),
            Best = maxDistance,
            Colliders = slotColliders,
            Shapes = shapes,
            LayerBits = slotLayerBits,
            Flags = slotFlags,
        };
        if (all.Count <= RayBruteForceLimit)
        {
            for (int i = 0; i < all.Count; i++)
            {
                int slot = all[i].slot;
                ref readonly var sh = ref shapes[slot];
                walker.Test(slot, sh.Min, sh.Max);
            }
        }
        else
        {
            var oversized = grid.Oversized;
            for (int i = 0; i < oversized.Count; i++) walker.Test(oversized[i].Slot, oversized[i].Min, oversized[i].Max);
            WalkGrid(ref walker, stampArray, stampValue);
        }
        if (walker.Found is null) return false;
        hit.Collider = walker.Found;
        hit.Distance = walker.Best;
        hit.Point = origin + dir * walker.Best;
        hit.Normal = walker.Normal;
        return true;
    }

    private struct RayWalker
    {
        public QueryFilter Filter;
        public Vector3 Origin;
        public Vector3 Direction;
        public Vector3 InverseDirection;
        public float Best;
        public Vector3 Normal;
        public Collider? Found;
        public Collider?[] Colliders;
        public WorldShape[] Shapes;
        public int[] LayerBits;
        public byte[] Flags;

        /// <summary>Bounds first (from the cell, no collider touched), then the filter, then the shape.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Test(int slot, in Vector3 min, in Vector3 max)
        {
            if (RayTouchesBox(Origin, InverseDirection, min, max, Best)) TestShape(slot);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void TestShape(int slot)
        {
            // The shape test reads packed data; the collider itself is looked at only for a hit.
            if (!Geometry.Ray(Shapes[slot], Origin, Direction, Best, out float t, out var n)) return;
            if (Found is not null && t >= Best) return;
            var c = Colliders[slot]!;
            if (!Filter.Accepts(LayerBits[slot], Flags[slot], c)) return;
            Best = t;
            Normal = n;
            Found = c;
        }
    }

    private static bool RayTouchesBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // NaN (a zero direction component with the origin on a face) falls through as "touching".
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return !(enter > exit);
    }

    /// <summary>Walks the grid cells the ray crosses on the ground plane, nearest first, and stops once a hit is nearer than the next cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WalkGrid(ref RayWalker w, int[] stampsLocal, int s)
    {
        if (grid.MinX > grid.MaxX) return;
        float cs = grid.CellSize;
        float minX = grid.MinX * cs, maxX = (grid.MaxX + 1) * cs;
        float minZ = grid.MinZ * cs, maxZ = (grid.MaxZ + 1) * cs;
        var o = w.Origin;
        var d = w.Direction;
        float t0 = 0f, t1 = w.Best;
        if (!ClipSlab(o.X, d.X, minX, maxX, ref t0, ref t1)) return;
        if (!ClipSlab(o.Z, d.Z, minZ, maxZ, ref t0, ref t1)) return;

        var p = o + d * t0;
        int cx = Math.Clamp(grid.CellOf(p.X), grid.MinX, grid.MaxX);
        int cz = Math.Clamp(grid.CellOf(p.Z), grid.MinZ, grid.MaxZ);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        float tDeltaX = MathF.Abs(d.X) > 1e-9f ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(d.Z) > 1e-9f ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;
        float tMaxX = MathF.Abs(d.X) > 1e-9f ? ((d.X > 0 ? (cx + 1) * cs : cx * cs) - o.X) / d.X : float.PositiveInfinity;
        float tMaxZ = MathF.Abs(d.Z) > 1e-9f ? ((d.Z > 0 ? (cz + 1) * cs : cz * cs) - o.Z) / d.Z : float.PositiveInfinity;
        int guard = grid.MaxX - grid.MinX + grid.MaxZ - grid.MinZ + 4;
        while (guard-- > 0)
        {
            var items = grid.CellItems(cx, cz);
            for (int i = 0; i < items.Length; i++)
            {
                ref readonly var e = ref items[i];
                if (stampsLocal[e.Slot] == s) continue;
                // Stamp only what the ray reaches, so a far part of a big collider in a later cell is still tried.
                if (!RayTouchesBox(w.Origin, w.InverseDirection, e.Min, e.Max, w.Best)) continue;
                stampsLocal[e.Slot] = s;
                w.TestShape(e.Slot);
            }
            float exit = MathF.Min(tMaxX, tMaxZ);
            if (w.Found is not null && w.Best <= exit) return;
            if (exit > t1) return;
            if (tMaxX < tMaxZ) { cx += stepX; tMaxX += tDeltaX; if (cx < grid.MinX || cx > grid.MaxX) return; }
            else { cz += stepZ; tMaxZ += tDeltaZ; if (cz < grid.MinZ || cz > grid.MaxZ) return; }
        }
    }

    private static bool ClipSlab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>
    /// Colliders that touch a sphere, written into <paramref name="results"/>; returns how many
    /// (never more than the buffer holds). Entries past the count are left as they were.
    /// All layers by default; triggers included by default. A negative or broken radius or centre is logged and finds nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Collider?[] results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        ArgumentNullException.ThrowIfNull(results);
        return OverlapSphere(center, radius, results.AsSpan(), layerMask, triggers);
    }

    public int OverlapSphere(Vector3 center, float radius, Span<Collider?> results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        if (!Geometry.IsFinite(center))
        {
            Warn($"Sphere overlap around a position that is not a number ({center}); it finds nothing.");
            return 0;
        }
        if (!float.IsFinite(radius) || radius < 0f)
        {
            Warn($"Sphere overlap with radius {radius}; a radius must be a number of zero or more. It finds nothing.");
            return 0;
        }
        if (results.Length == 0) return 0;
        SyncTransforms();
        var filter = new QueryFilter(layerMask, HitsTriggers(triggers));
        var v = new SphereCollector(this, center, radius, filter, results);
        if (all.Count <= BruteForceLimit)
        {
            for (int i = 0; i < all.Count && v.Visit(all[i].slot); i++) { }
            return v.Count;
        }
        var r = new Vector3(radius);
        grid.Query(center - r, center + r, stamps, ++stamp, ref v);
        return v.Count;
    }

    private ref struct SphereCollector : IColliderVisitor
    {
        private readonly PhysicsWorld world;
        private readonly Vector3 center;
        private readonly float radius;
        private readonly QueryFilter filter;
        private readonly Span<Collider?> results;
        public int Count;

        public SphereCollector(PhysicsWorld world, Vector3 center, float radius, QueryFilter filter, Span<Collider?> results)
        {
            this.world = world;
            this.center = center;
            this.radius = radius;
            this.filter = filter;
            this.results = results;
            Count = 0;
        }

        public bool Visit(int slot)
        {
            ref readonly var sh = ref world.shapes[slot];
            if (!Geometry.BoundsTouchSphere(sh.Min, sh.Max, center, radius)) return true;
            if (Geometry.SignedDistance(sh, center) > radius) return true;
            var c = world.slotColliders[slot]!;
            if (!filter.Accepts(world.slotLayerBits[slot], world.slotFlags[slot], c)) return true;
            results[Count++] = c;
            return Count < results.Length;
        }
    }

    /// <summary>Whether any accepted collider overlaps the shape (used by the navigation bake).</summary>
    internal bool AnyOverlap(in WorldShape shape, in QueryFilter filter)
    {
        SyncTransforms();
        var v = new AnyOverlapVisitor { World = this, Shape = shape, Filter = filter };
        grid.Query(shape.Min, shape.Max, stamps, ++stamp, ref v);
        return v.Found;
    }

    private struct AnyOverlapVisitor : IColliderVisitor
    {
        public PhysicsWorld World;
        public WorldShape Shape;
        public QueryFilter Filter;
        public bool Found;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Visit(int slot)
        {
            var c = World.slotColliders[slot]!;
            if (!Filter.Accepts(World.slotLayerBits[slot], World.slotFlags[slot], c)) return true;
            ref readonly var s = ref World.shapes[slot];
            if (s.Max.Y < Shape.Min.Y || s.Min.Y > Shape.Max.Y) return true;
            if (!Geometry.Overlap(Shape, s, 0f, out _, out _)) return true;
            Found = true;
            return false;
        }
    }

    /// <summary>Bounds (min, max) of the static solid colliders that feed the navigation bake; false when there are none.</summary>
    internal bool StaticBounds(out Vector3 min, out Vector3 max) => NavigationSolidBounds(false, out min, out max);

    /// <summary>Bounds of the static solids that keep the navigation's ways away (<see cref="Collider.KeepsNavigationAway"/>); false when there are none.</summary>
    internal bool KeepAwayBounds(out Vector3 min, out Vector3 max) => NavigationSolidBounds(true, out min, out max);

    private bool NavigationSolidBounds(bool keepAwayOnly, out Vector3 min, out Vector3 max)
    {
        SyncTransforms();
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsTrigger || c.Motion != ColliderMotion.Static || !c.AffectsNavigation || keepAwayOnly && !c.KeepsNavigationAway) continue;
            min = Vector3.Min(min, c.shape.Min);
            max = Vector3.Max(max, c.shape.Max);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Feeds the navigation bake's whole view of the world into <paramref name="hash"/>: the shape of
    /// every static solid that shapes the surface, in the order the bake meets them. Equal hashes
    /// mean a bake would see the same world; nothing else of a collider (its layer, its object) is read.
    /// </summary>
    internal void HashNavigationSolids(IncrementalHash hash)
    {
        SyncTransforms();
        Span<float> f = stackalloc float[19];
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsTrigger || c.Motion != ColliderMotion.Static || !c.AffectsNavigation) continue;
            ref readonly var s = ref c.shape;
            f[0] = (float)s.Kind;
            f[1] = s.Center.X; f[2] = s.Center.Y; f[3] = s.Center.Z;
            f[4] = s.Rotation.X; f[5] = s.Rotation.Y; f[6] = s.Rotation.Z; f[7] = s.Rotation.W;
            f[8] = s.HalfExtents.X; f[9] = s.HalfExtents.Y; f[10] = s.HalfExtents.Z;
            f[11] = s.Radius;
            f[12] = s.A.X; f[13] = s.A.Y; f[14] = s.A.Z;
            f[15] = s.B.X; f[16] = s.B.Y; f[17] = s.B.Z;
            f[18] = c.KeepsNavigationAway ? 1f : 0f;
            hash.AppendData(MemoryMarshal.AsBytes(f));
        }
    }

    /// <summary>Solid colliders near a box, for a body's move (its own colliders left out).</summary>
    internal void GatherSolids(Vector3 min, Vector3 max, Collider self, List<Collider> into)
    {
        into.Clear();
        var v = new SolidGatherer { World = this, Self = self, Into = into };
        grid.Query(min, max, stamps, ++stamp, ref v);
    }

    private struct SolidGatherer : IColliderVisitor
    {
        public PhysicsWorld World;
        public Collider Self;
        public List<Collider> Into;

        public readonly bool Visit(int slot)
        {
            var c = World.slotColliders[slot]!;
            if (c.IsTrigger || c == Self || SameBody(c, Self)) return true;
            Into.Add(c);
            return true;
        }
    }
}

/// <summary>One thread's visit stamps for queries run side by side (the navigation bake's rows).</summary>
internal sealed class QueryStamps(int slots)
{
    public readonly int[] Stamps = new int[slots];
    public int Stamp;
}
