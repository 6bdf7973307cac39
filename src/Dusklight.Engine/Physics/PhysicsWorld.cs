/*
 * Keeps the registry of colliders, mirrors their shapes into per-slot arrays and a spatial grid,
 * and turns overlaps and reported touches into calls on behaviours. Register gives a collider a
 * slot and Unregister takes it back. Step drives the frame: it syncs shapes, lets the bodies move,
 * syncs again, finds trigger pairs, then delivers trigger changes and new contacts. Events come
 * from comparing two sets of pairs, last step's and this step's, which are swapped before hooks
 * run. Hooks may unregister colliders in the middle of delivery, so the live sets are checked
 * again before an enter or a collision is sent.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dusklight.Engine;

/// <summary>
/// Colliders, queries (ray casts, sphere overlaps), bodies and contact events. One per engine:
/// <see cref="Install"/> adds it as a service and steps it in the physics phase of every frame.
/// Colliders join while they are switched on and shown.
/// </summary>
public sealed partial class PhysicsWorld : IFrameSystem
{
    /// <summary>Physics layer that ray casts leave out by default.</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = ~0;
    /// <summary>
    /// Every bit set except bit 2, so the mask is 0xFFFFFFFB.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>Below this many colliders a plain loop beats the grid.</summary>
    private const int BruteForceLimit = 64;
    private const int RayBruteForceLimit = 24;

    /// <summary>
    /// Each collider stores its own position in this list (allIndex) and in moving (movingIndex),
    /// so removal needs no search. Any code that reorders either list must update those indexes.
    /// </summary>
    private readonly List<Collider> all = [];
    private readonly List<Collider> moving = [];
    private readonly List<IPhysicsBody> bodies = [];
    private readonly SpatialGrid grid;

    // Per-slot data, packed so queries touch colliders only for real candidates.
    private Collider?[] slotColliders = new Collider?[64];
    private WorldShape[] shapes = new WorldShape[64];
    /// <summary>
    /// Marks for grid queries, one per slot. Each query passes a new value of stamp, so marks left
    /// by an earlier query differ and the array need not be cleared between queries.
    /// </summary>
    private int[] stamps = new int[64];
    internal int[] slotLayerBits = new int[64];
    internal byte[] slotFlags = new byte[64];
    internal const byte TriggerFlag = 1, StaticFlag = 2;
    /// <summary>
    /// Slots given back by Unregister, used again before slotCount grows, which keeps the arrays
    /// compact.
    /// </summary>
    private readonly Stack<int> freeSlots = new();
    private int slotCount;
    private int syncedStamp = int.MinValue;
    private bool settingsChanged;
    /// <summary>
    /// Rises with each registration. Pair keys are built from ids rather than slots, because a slot
    /// can pass to another collider while an id is not handed on.
    /// </summary>
    private int nextId = 1;
    private int stamp;

    /// <summary>
    /// Pairs are kept in two sets: live holds those of the last delivered step, next gathers those
    /// of the current one. A pair only in next is new, and a trigger pair only in live has ended.
    /// </summary>
    private Dictionary<long, ContactPair> triggerLive = [];
    private Dictionary<long, ContactPair> triggerNext = [];
    private Dictionary<long, ContactPair> contactLive = [];
    private Dictionary<long, ContactPair> contactNext = [];
    private readonly List<KeyValuePair<long, ContactPair>> eventScratch = [];
    private readonly List<KeyValuePair<long, ContactPair>> leaveScratch = [];
    private readonly Dictionary<string, double> lastWarning = [];

    internal struct ContactPair
    {
        public Collider A;
        public Collider B;
        /// <summary>
        /// Point and Normal are filled for body contacts only; trigger pairs leave them at zero.
        /// </summary>
        public Vector3 Point;
        public Vector3 Normal;
    }

    public PhysicsWorld(EngineHost engine, float cellSize = 8f)
    {
        Engine = engine;
        // NaN, infinity and sizes of 0.01 or less fall back to 8, so the grid gets a finite,
        // positive cell size.
        grid = new SpatialGrid(float.IsFinite(cellSize) && cellSize > 0.01f ? cellSize : 8f);
    }

    public EngineHost Engine { get; }

    /// <summary>Whether queries report trigger volumes when asked with <see cref="QueryTriggers.Default"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Colliders currently in the world.</summary>
    public int ColliderCount => all.Count;

    /// <summary>Creates the world, registers it as the engine's service and steps it each frame.</summary>
    public static PhysicsWorld Install(EngineHost engine)
    {
        // A second call returns the world already registered, so the engine does not step two of
        // them.
        var existing = engine.GetService<PhysicsWorld>();
        if (existing is not null) return existing;
        var world = new PhysicsWorld(engine);
        engine.AddService(world);
        engine.AddSystem(FramePhase.Physics, world);
        return world;
    }

    // ---- registration ----------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.world is not null) return;
        c.world = this;
        c.id = nextId++;
        c.allIndex = all.Count;
        all.Add(c);
        // Must run before the Motion test below, since carried decides whether a static collider
        // becomes kinematic and joins the moving list.
        c.bodyObject = FindBodyObject(c, out bool carried);
        // Parts of something that moves (a player, an agent, a body) move with it.
        if (carried && c.Motion == ColliderMotion.Static) c.Motion = ColliderMotion.Kinematic;
        // OnMotionChanged also adds to moving, so the index test prevents a second entry if the
        // collider is already listed.
        if (c.Motion != ColliderMotion.Static && c.movingIndex < 0) AddMoving(c);
        c.shapeDirty = true;
        c.slot = freeSlots.Count > 0 ? freeSlots.Pop() : slotCount++;
        // All per-slot arrays share one length and must grow together. A new slot is at most equal
        // to that length, so one doubling is enough: slot 64 takes the arrays from 64 to 128.
        if (c.slot >= slotColliders.Length)
        {
            int n = slotColliders.Length * 2;
            Array.Resize(ref slotColliders, n);
            Array.Resize(ref shapes, n);
            Array.Resize(ref stamps, n);
            Array.Resize(ref slotLayerBits, n);
            Array.Resize(ref slotFlags, n);
        }
        slotColliders[c.slot] = c;
        PackFlags(c);
        ref readonly var shape = ref c.CurrentShape();
        shapes[c.slot] = shape;
        grid.Insert(c.slot, shape.Min, shape.Max);
        if (c is IPhysicsBody body && !bodies.Contains(body)) bodies.Add(body);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        // The grid entry and the slot are released while c.slot is still valid; only then is it
        // set to -1.
        grid.Remove(c.slot);
        slotColliders[c.slot] = null;
        freeSlots.Push(c.slot);
        c.slot = -1;
        RemoveAt(all, c.allIndex, static (x, i) => x.allIndex = i);
        c.allIndex = -1;
        if (c.movingIndex >= 0) { RemoveAt(moving, c.movingIndex, static (x, i) => x.movingIndex = i); c.movingIndex = -1; }
        c.world = null;
        if (c is IPhysicsBody body) bodies.Remove(body);
        // Runs last because it calls leave hooks, which may register or unregister colliders. By
        // now the lists, indexes and slot are settled and the collider counts as outside the
        // world.
        EndContactsOf(c);
    }

    internal void AddBody(IPhysicsBody body)
    {
        if (!bodies.Contains(body)) bodies.Add(body);
    }

    internal void RemoveBody(IPhysicsBody body) => bodies.Remove(body);

    /// <summary>Layer, trigger and static flags kept beside the shapes, so a query rejects without touching the collider.</summary>
    private void PackFlags(Collider c)
    {
        // The layer becomes a single bit, so layer 5 is stored as 32 and a query can test it
        // against a mask with one AND.
        slotLayerBits[c.slot] = 1 << c.owner!.Layer;
        // A static trigger packs to 3, a static solid collider to 2, and a moving solid one to 0.
        slotFlags[c.slot] = (byte)((c.IsTrigger ? TriggerFlag : 0) | (c.Motion == ColliderMotion.Static ? StaticFlag : 0));
    }

    internal void OnMotionChanged(Collider c)
    {
        if (c.slot >= 0) PackFlags(c);
        bool isMoving = c.Motion != ColliderMotion.Static;
        if (isMoving && c.movingIndex < 0) AddMoving(c);
        else if (!isMoving && c.movingIndex >= 0)
        {
            RemoveAt(moving, c.movingIndex, static (x, i) => x.movingIndex = i);
            c.movingIndex = -1;
        }
    }

    /// <summary>
    /// Only raises a flag. The next SyncTransforms then makes its pass even if no transform has
    /// changed.
    /// </summary>
    internal void OnShapeChanged(Collider c) => settingsChanged = true;

    private void AddMoving(Collider c)
    {
        c.movingIndex = moving.Count;
        moving.Add(c);
    }

    /// <summary>
    /// Removes in constant time by moving the last item into the gap, so list order is not kept.
    /// Removing index 1 from A, B, C, D gives A, D, C, and setIndex tells D that it now sits at 1.
    /// The caller resets the index of the removed collider.
    /// </summary>
    private static void RemoveAt(List<Collider> list, int index, Action<Collider, int> setIndex)
    {
        int last = list.Count - 1;
        if (index < 0 || index > last) return;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }
        list.RemoveAt(last);
    }

    /// <summary>The nearest parent that moves its children (a body or an agent); <paramref name="carried"/> also counts the collider's own object.</summary>
    private static SceneObject? FindBodyObject(Collider c, out bool carried)
    {
        // The collider's own object sets carried but is not returned. A collider directly on a
        // moving object therefore gets a null bodyObject, and SameBody falls back to its owner.
        carried = c is not CharacterBody && Moves(c.Owner);
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            var o = t.Owner;
            if (!Moves(o)) continue;
            carried = true;
            return o;
        }
        return null;
    }

    private static bool Moves(SceneObject o) =>
        o.GetComponent<CharacterBody>() is not null || o.GetComponent<VelocityBody>() is not null || o.GetComponent<NavAgent>() is not null;

    /// <summary>Brings every collider's world shape and grid cells up to date after something moved.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SyncTransforms()
    {
        // One shared change stamp makes repeated calls cheap: if no transform has changed since
        // the last pass and no setting was flagged, there is nothing to do.
        if (Transform.ChangeStamp == syncedStamp && !settingsChanged) return;
        settingsChanged = false;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // Repacked before the shape test, so a changed layer or trigger setting reaches the
            // arrays even when the collider itself has not moved.
            PackFlags(c);
            if (!c.shapeDirty && c.shapeVersion == c.Transform.Version) continue;
            ref readonly var shape = ref c.CurrentShape();
            shapes[c.slot] = shape;
            grid.Update(c.slot, shape.Min, shape.Max);
        }
        syncedStamp = Transform.ChangeStamp;
    }

    // ---- bad input -------------------------------------------------------------------------

    /// <summary>Logs a warning, at most once a second for the same text (a bad value repeated every frame).</summary>
    internal void Warn(string message)
    {
        double now = Engine.Time.UnscaledTimeExact;
        // A dropped repeat does not renew the stored time, so a steady warning still appears about
        // once a second: logged at 10.0, dropped at 10.5, logged again at 11.0.
        if (lastWarning.TryGetValue(message, out double when) && now - when < 1.0) return;
        // Bounds the memory used by messages whose text keeps varying. Clearing forgets the times,
        // so a recent message may then be logged again early.
        if (lastWarning.Count > 256) lastWarning.Clear();
        lastWarning[message] = now;
        Engine.Log.Warning(message);
    }

    // ---- frame step ------------------------------------------------------------------------

    public void Step(EngineHost engine)
    {
        SyncTransforms();
        float dt = engine.Time.DeltaTime;
        // Paused: nothing moves, contacts stand as they are.
        if (dt <= 0f) return;

        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            // An exception is logged against its body and the remaining bodies still step.
            try { body.StepBody(dt); }
            catch (Exception ex) { engine.Log.Exception(ex, body); }
        }
        // The bodies have just moved, and the trigger search reads world shapes and grid cells, so
        // both must be refreshed first.
        SyncTransforms();
        FindTriggerPairs();
        DeliverTriggerChanges();
        DeliverNewContacts();
    }

    /// <summary>
    /// Puts the smaller id in the high half, so both argument orders give the same key: ids 3 and 7
    /// give 3 * 2^32 + 7 = 12884901895 either way.
    /// </summary>
    internal static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>Bodies report what they touch; the first report of a pair in a step is kept.</summary>
    internal void AddContact(Collider body, Collider other, Vector3 point, Vector3 normal)
    {
        // The key ignores order, so when two bodies report each other the second report is
        // dropped. A stays the first reporter, and the normal is the one it gave.
        long key = PairKey(body, other);
        if (contactNext.ContainsKey(key)) return;
        contactNext[key] = new ContactPair { A = body, B = other, Point = point, Normal = normal };
    }

    private void FindTriggerPairs()
    {
        triggerNext.Clear();
        // Only moving colliders start a query, so two static colliders never form a trigger pair.
        for (int i = 0; i < moving.Count; i++)
        {
            var m = moving[i];
            ref readonly var s = ref m.shape;
            var visitor = new TriggerPairVisitor { World = this, Self = m };
            grid.Query(s.Min, s.Max, stamps, ++stamp, ref visitor);
        }
    }

    private struct TriggerPairVisitor : IColliderVisitor
    {
        public PhysicsWorld World;
        public Collider Self;

        public readonly bool Visit(int slot)
        {
            var c = World.slotColliders[slot]!;
            var m = Self;
            if (c == m || (!c.IsTrigger && !m.IsTrigger)) return true;
            // Two moving colliders find each other in both of their queries; only the query of the
            // lower id keeps the pair. With ids 3 and 7, the query of 7 skips 3 and the query of 3
            // records 7. A static collider runs no query, so it is kept whatever its id.
            if (c.Motion != ColliderMotion.Static && c.id < m.id) return true;
            if (SameBody(c, m)) return true;
            ref readonly var a = ref m.shape;
            ref readonly var b = ref c.shape;
            // A cheap height test ahead of the exact overlap test. Ranges that merely touch go on
            // to the exact test.
            if (a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y) return true;
            if (!Geometry.Overlap(a, b, 0f, out _, out _)) return true;
            long key = PairKey(m, c);
            World.triggerNext[key] = new ContactPair { A = m, B = c };
            return true;
        }
    }

    /// <summary>
    /// Compares the moving objects the colliders belong to. A collider on a player has no
    /// bodyObject and uses its owner, the player; one on a child has the player as bodyObject, so
    /// the two match and do not trigger each other.
    /// </summary>
    internal static bool SameBody(Collider a, Collider b)
    {
        var oa = a.bodyObject ?? a.owner;
        var ob = b.bodyObject ?? b.owner;
        return oa == ob;
    }

    private void DeliverTriggerChanges()
    {
        eventScratch.Clear();
        leaveScratch.Clear();
        // With live pairs 1-2 and 1-3 and next pairs 1-3 and 1-4, the enter list gets 1-4 and the
        // leave list 1-2, while 1-3 continues without an event.
        foreach (var kv in triggerNext)
            if (!triggerLive.ContainsKey(kv.Key)) eventScratch.Add(kv);
        foreach (var kv in triggerLive)
            if (!triggerNext.ContainsKey(kv.Key)) leaveScratch.Add(kv);
        (triggerLive, triggerNext) = (triggerNext, triggerLive);
        triggerNext.Clear();

        // Leaves go out before enters. The sets are already swapped, so a collider switched off by
        // a hook is removed from the current pairs, which the enter loop checks.
        for (int i = 0; i < leaveScratch.Count; i++)
            SendTrigger(leaveScratch[i].Value, enter: false);
        for (int i = 0; i < eventScratch.Count; i++)
        {
            var kv = eventScratch[i];
            // An earlier hook may have switched one of the two off.
            if (!triggerLive.ContainsKey(kv.Key)) continue;
            SendTrigger(kv.Value, enter: true);
        }
        eventScratch.Clear();
        leaveScratch.Clear();
    }

    /// <summary>
    /// Reports a touch once, when it begins. A pair that bodies report again in the next step is
    /// already in contactLive and stays silent, and a contact that ends sends nothing.
    /// </summary>
    private void DeliverNewContacts()
    {
        eventScratch.Clear();
        foreach (var kv in contactNext)
            if (!contactLive.ContainsKey(kv.Key)) eventScratch.Add(kv);
        (contactLive, contactNext) = (contactNext, contactLive);
        contactNext.Clear();
        for (int i = 0; i < eventScratch.Count; i++)
        {
            var p = eventScratch[i].Value;
            if (!contactLive.ContainsKey(eventScratch[i].Key)) continue;
            SendCollision(p.A, new Collision(p.B, p.Point, p.Normal));
            // Each side is told about the other, so the normal is flipped for B: (0, 1, 0) for A
            // becomes (0, -1, 0).
            SendCollision(p.B, new Collision(p.A, p.Point, -p.Normal));
        }
        eventScratch.Clear();
    }

    /// <summary>A collider that leaves the world ends its contacts: its trigger pairs get a leave at once.</summary>
    private void EndContactsOf(Collider c)
    {
        leaveScratch.Clear();
        foreach (var kv in triggerLive)
            if (kv.Value.A == c || kv.Value.B == c) leaveScratch.Add(kv);
        // The pairs are taken out before any hook runs, so a hook that switches off the other
        // collider does not produce a second leave for the same pair.
        for (int i = 0; i < leaveScratch.Count; i++) triggerLive.Remove(leaveScratch[i].Key);
        List<long>? ended = null;
        foreach (var kv in contactLive)
            if (kv.Value.A == c || kv.Value.B == c) (ended ??= []).Add(kv.Key);
        if (ended is not null) foreach (var k in ended) contactLive.Remove(k);
        if (leaveScratch.Count == 0) return;
        // Copy: a leave hook may switch off more colliders.
        var pairs = leaveScratch.ToArray();
        leaveScratch.Clear();
        foreach (var kv in pairs) SendTrigger(kv.Value, enter: false);
    }

    private void SendTrigger(in ContactPair p, bool enter)
    {
        SendTriggerTo(p.A, p.B, enter);
        SendTriggerTo(p.B, p.A, enter);
    }

    private void SendTriggerTo(Collider receiver, Collider other, bool enter)
    {
        var obj = receiver.owner;
        if (obj is null) return;
        SendTriggerToObject(obj, other, enter);
        // The moving parent hears of it too, so a behaviour on a player receives triggers from
        // colliders on its children. The comparison avoids telling one object twice.
        if (receiver.bodyObject is { } body && body != obj) SendTriggerToObject(body, other, enter);
    }

    private void SendTriggerToObject(SceneObject obj, Collider other, bool enter)
    {
        // Checked for each object just before sending, because an earlier hook may have taken it
        // out of a live scene.
        if (obj.Scene is not { IsLive: true }) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Read afresh for each component, so a behaviour disabled by the one before it is
            // skipped.
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                if (enter) b.RunTriggerEnter(other);
                else b.RunTriggerLeave(other);
            }
            catch (Exception ex) { Engine.Log.Exception(ex, b); }
        }
    }

    private void SendCollision(Collider receiver, Collision collision)
    {
        var obj = receiver.owner;
        if (obj is null) return;
        SendCollisionToObject(obj, collision);
        if (receiver.bodyObject is { } body && body != obj) SendCollisionToObject(body, collision);
    }

    private void SendCollisionToObject(SceneObject obj, Collision collision)
    {
        if (obj.Scene is not { IsLive: true }) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            // A throwing behaviour is logged and the other components still get the collision.
            try { b.RunCollision(collision); }
            catch (Exception ex) { Engine.Log.Exception(ex, b); }
        }
    }
}

/// <summary>Something the physics step moves (character and velocity bodies).</summary>
internal interface IPhysicsBody
{
    /// <summary>
    /// Called once per step with a delta time above zero, as Step returns early when paused.
    /// Touches found here are reported through AddContact to be delivered at the end of the same
    /// step.
    /// </summary>
    void StepBody(float deltaTime);
}
