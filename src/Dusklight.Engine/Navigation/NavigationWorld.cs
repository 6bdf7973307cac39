using System.Numerics;

namespace Dusklight.Engine;

/// <summary>How a navigation surface was made: baked from the static solids, or read from its cache file.</summary>
public enum NavSurfaceOrigin { None, Baked, File }

/// <summary>
/// The navigation surface and its agents. <see cref="Install"/> adds it as a service, bakes the
/// surface each time a scene has loaded (when <see cref="BakeOnSceneLoad"/> is set) and moves the
/// agents in the physics phase of each frame. With no surface (a scene without static ground)
/// agents walk straight to their destination.
/// </summary>
public sealed class NavigationWorld : IFrameSystem
{
    private readonly List<NavAgent> agents = [];
    private readonly PathFinder finder = new();
    private readonly Dictionary<long, int> separationCells = [];
    private bool noSurfaceLogged;
    private int planCursor;
    private int baked;

    public NavigationWorld(EngineHost engine, PhysicsWorld physics)
    {
        Engine = engine;
        Physics = physics;
    }

    public EngineHost Engine { get; }
    public PhysicsWorld Physics { get; }
    public NavBakeSettings Settings { get; } = new();
    public NavSurface? Surface { get; private set; }
    public bool BakeOnSceneLoad { get; set; } = true;

    /// <summary>
    /// Folder where baked surfaces are kept between runs (one file each, named by a hash of the
    /// bake's inputs); null keeps them in memory only, for the process's life.
    /// </summary>
    public string? CacheFolder { get; set; }

    /// <summary>Where the current surface first came from in this process (a reload finds it in memory).</summary>
    public NavSurfaceOrigin SurfaceOrigin { get; private set; }

    /// <summary>Real time that took, in seconds, read from <see cref="SceneManager.LoadClock"/> (0 without one).</summary>
    public double SurfaceSeconds { get; private set; }

    /// <summary>Surfaces this world has baked itself (neither in memory nor on disk already).</summary>
    public int Baked => baked;

    /// <summary>How far from the surface a destination may lie and still be walked to (its nearest surface point).</summary>
    public float SnapDistance { get; set; } = 3f;

    /// <summary>Full path searches allowed per frame; agents past the budget keep their old path a frame longer.</summary>
    public int MaxSearchesPerFrame { get; set; } = 8;

    /// <summary>
    /// Nodes all of a frame's searches may expand together; once past it the rest wait (the first
    /// search of a frame always runs). When a player steps behind a building, a crowd of 200 all
    /// needed a way round at once, and eight searches of ten thousand nodes each held frames for
    /// 70 ms; with this the crowd turns over in a few more frames and no frame pays for all of it.
    /// </summary>
    public int MaxExpansionsPerFrame { get; set; } = 20_000;

    /// <summary>How strongly agents that overlap push apart (0 switches it off).</summary>
    public float Separation { get; set; } = 2f;

    public int AgentCount => agents.Count;
    public int PathSearches => finder.Searches;
    public long PathExpansions => finder.Expansions;

    public static NavigationWorld Install(EngineHost engine)
    {
        var existing = engine.GetService<NavigationWorld>();
        if (existing is not null) return existing;
        var physics = PhysicsWorld.Install(engine);
        var nav = new NavigationWorld(engine, physics);
        engine.AddService(nav);
        engine.AddSystem(FramePhase.Physics, nav);
        engine.Scenes.SceneLoaded += _ => { if (nav.BakeOnSceneLoad) nav.Bake(); };
        // Ahead of the other steps: it starts its worker threads in the first frame they get.
        engine.Scenes.AddLoadStep(new Prebake(nav), ahead: true);
        return nav;
    }

    /// <summary>
    /// Bakes the surface of a scene loading in the background before it goes live, from the static
    /// solids it will show, into the bake cache: the bake when it activates finds it there. Only
    /// time is saved; should the live world differ (a creation hook moved a wall), that bake runs.
    /// Where the load may work off its thread (a window), the bake runs on worker threads while the
    /// loading screen and the load's other steps go on: it reads only its own world of the solids,
    /// whose shapes are taken before it starts and which nothing else touches until it ends.
    /// Otherwise (headless, tests) it runs at once.
    /// </summary>
    private sealed class Prebake(NavigationWorld nav) : ISceneLoadStep
    {
        private readonly List<Collider> solids = [];
        private Scene? scene;
        private PhysicsWorld? world;
        private Task? bake;

        public float Prepare(Scene loading, SceneLoadOperation load)
        {
            if (!nav.BakeOnSceneLoad) return 1f;
            if (scene != loading)
            {
                Finish();
                scene = loading;
                world = new PhysicsWorld(nav.Engine);
                for (int i = 0; i < loading.Roots.Count; i++) Gather(loading.Roots[i], solids);
                foreach (var c in solids) world.Register(c);
                // The shapes are taken now, on this thread; the bake only reads them.
                world.SyncTransforms();
                var w = world;
                if (!nav.Engine.Scenes.LoadWorkOffThread) nav.BakeOrReuse(w);
                else bake = Task.Run(() => nav.BakeOrReuse(w));
            }
            if (bake is { IsCompleted: false }) return 0.1f;
            if (bake is { IsFaulted: true }) nav.Engine.Log.Exception(bake.Exception!.GetBaseException(), "navigation bake ahead of a scene");
            Finish();
            return 1f;
        }

        private void Finish()
        {
            if (bake is { IsCompleted: false }) bake.Wait();
            bake = null;
            if (world is not null) foreach (var c in solids) world.Unregister(c);
            world = null;
            solids.Clear();
        }

        // In the order activation registers them: an object's own colliders, then its children's.
        private static void Gather(SceneObject obj, List<Collider> into)
        {
            if (!obj.ActiveSelf || obj.IsDestroyed) return;
            var list = obj.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Collider { Enabled: true, IsDestroyed: false } c) into.Add(c);
            for (int i = 0; i < obj.Transform.ChildCount; i++) Gather(obj.Transform.GetChild(i).Owner, into);
        }
    }

    // A bake of the same static world with the same settings gives the same surface, and a
    // surface never changes once baked, so reloading a scene reuses it instead of baking again.
    private static readonly Dictionary<string, KeptSurface> BakeCache = [];
    private static readonly Lock BakeCacheLock = new();
    private const int BakeCacheSize = 4;

    private sealed record KeptSurface(NavSurface Surface, NavSurfaceOrigin Origin, double Seconds);

    /// <summary>Builds the surface from the static ground and obstacles now in the world; agents plan again.</summary>
    public void Bake()
    {
        try
        {
            var kept = BakeOrReuse(Physics);
            Surface = kept?.Surface;
            SurfaceOrigin = kept?.Origin ?? NavSurfaceOrigin.None;
            SurfaceSeconds = kept?.Seconds ?? 0;
            // The search arrays are made with the surface (while the scene loads), not at the first path asked for in play.
            if (Surface is not null) finder.Prepare(Surface);
        }
        catch (Exception ex)
        {
            Engine.Log.Exception(ex, "navigation bake");
            Surface = null;
            SurfaceOrigin = NavSurfaceOrigin.None;
        }
        noSurfaceLogged = false;
        foreach (var a in agents)
            if (a.HasDestination) a.needsPlan = true;
    }

    /// <summary>
    /// The surface of the static world in <paramref name="physics"/>: from the bake cache, else from
    /// its file in <see cref="CacheFolder"/>, else baked (and kept in both).
    /// </summary>
    private KeptSurface? BakeOrReuse(PhysicsWorld physics)
    {
        var clock = Engine.Scenes.LoadClock;
        double start = clock?.Invoke() ?? 0;
        var key = NavSurfaceFile.Key(physics, Settings);
        string id = Convert.ToHexString(key);
        lock (BakeCacheLock)
        {
            if (BakeCache.TryGetValue(id, out var cached)) return cached;
        }
        string? folder = CacheFolder;
        var origin = NavSurfaceOrigin.File;
        var surface = folder is null ? null : NavSurfaceFile.Read(folder, key, Engine.Log);
        if (surface is null)
        {
            surface = NavSurface.Bake(physics, Settings);
            if (surface is null) return null;
            origin = NavSurfaceOrigin.Baked;
            Interlocked.Increment(ref baked);
            if (folder is not null) NavSurfaceFile.Write(folder, key, surface, Engine.Log);
        }
        var kept = new KeptSurface(surface, origin, (clock?.Invoke() ?? 0) - start);
        lock (BakeCacheLock)
        {
            if (BakeCache.Count >= BakeCacheSize) BakeCache.Clear();
            BakeCache[id] = kept;
        }
        return kept;
    }

    /// <summary>Forgets the surfaces kept in memory, so the next load reads its file or bakes (a new process, as far as the cache goes).</summary>
    internal static void ForgetBakes()
    {
        lock (BakeCacheLock) BakeCache.Clear();
    }

    internal void Add(NavAgent agent)
    {
        if (agent.worldIndex >= 0) return;
        agent.worldIndex = agents.Count;
        agents.Add(agent);
    }

    internal void Remove(NavAgent agent)
    {
        int i = agent.worldIndex;
        if (i < 0 || i >= agents.Count || agents[i] != agent) return;
        int last = agents.Count - 1;
        if (i != last)
        {
            agents[i] = agents[last];
            agents[i].worldIndex = i;
        }
        agents.RemoveAt(last);
        agent.worldIndex = -1;
    }

    /// <summary>Corners of a path between two points of the surface (the start left out); false when there is none.</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var s = Surface;
        if (s is null || !s.SampleNode(from, SnapDistance, out var a, out int na) || !s.SampleNode(to, SnapDistance, out var b, out int nb)) return false;
        return finder.Find(s, a, na, b, nb, corners);
    }

    public void Step(EngineHost engine)
    {
        float dt = engine.Time.DeltaTime;
        if (dt <= 0f || agents.Count == 0) return;
        PlanPaths();
        BuildSeparationCells();
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            try { Move(a, i, dt); }
            catch (Exception ex) { engine.Log.Exception(ex, a); }
        }
    }

    private void PlanPaths()
    {
        int budget = Math.Max(1, MaxSearchesPerFrame);
        int n = agents.Count;
        long expandedBefore = finder.Expansions;
        // Start where the last frame's budget ran out, so no agent waits for ever.
        for (int k = 0; k < n && budget > 0 && finder.Expansions - expandedBefore < MaxExpansionsPerFrame; k++)
        {
            var a = agents[(planCursor + k) % n];
            if (!a.needsPlan || !a.IsActiveAndEnabled) continue;
            if (Plan(a)) budget--;
            planCursor = (planCursor + k + 1) % n;
        }
    }

    /// <summary>Plans one agent's path; true when it took a full search.</summary>
    private bool Plan(NavAgent a)
    {
        a.needsPlan = false;
        a.plannedFor = a.Destination;
        a.cornerIndex = 0;
        a.stuckTime = 0f;
        var s = Surface;
        var pos = a.Transform.Position;
        if (s is null)
        {
            if (!noSurfaceLogged)
            {
                noSurfaceLogged = true;
                Engine.Log.Info("No navigation surface in this scene: agents walk straight to their destinations.");
            }
            a.corners.Clear();
            a.corners.Add(a.Destination);
            a.hasPath = true;
            return false;
        }
        if (!s.SampleNode(pos, SnapDistance, out var start, out int startNode) || !s.SampleNode(a.Destination, SnapDistance, out _, out int goalNode))
        {
            a.hasPath = false;
            a.corners.Clear();
            return false;
        }
        int before = finder.Searches;
        bool direct = startNode == goalNode || s.LineOfSight(start, s.NodeHeight(startNode), a.Destination, out _);
        if (direct)
        {
            a.corners.Clear();
            a.corners.Add(a.Destination);
            a.hasPath = true;
            return false;
        }
        a.hasPath = finder.Find(s, start, startNode, a.Destination, goalNode, a.corners);
        // Once until it finds a way again: an agent asks again every frame, a crowd two hundred times.
        if (!a.hasPath && !a.noWayLogged) Engine.Log.Warning($"Agent '{a.Name}': no way to {a.Destination} on the navigation surface.");
        a.noWayLogged = !a.hasPath;
        return finder.Searches != before;
    }

    private static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    private void BuildSeparationCells()
    {
        separationCells.Clear();
        if (Separation <= 0f) return;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            var p = a.Transform.Position;
            long key = CellKey((int)MathF.Floor(p.X), (int)MathF.Floor(p.Z));
            a.sepNext = separationCells.TryGetValue(key, out int head) ? head : -1;
            separationCells[key] = i;
        }
    }

    private Vector3 SeparationPush(NavAgent a, int self, Vector3 p)
    {
        if (Separation <= 0f) return Vector3.Zero;
        var push = Vector3.Zero;
        int cx = (int)MathF.Floor(p.X), cz = (int)MathF.Floor(p.Z);
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                if (!separationCells.TryGetValue(CellKey(cx + dx, cz + dz), out int i)) continue;
                for (; i >= 0; i = agents[i].sepNext)
                {
                    if (i == self) continue;
                    var o = agents[i];
                    var d = p - o.Transform.Position;
                    d.Y = 0f;
                    float min = a.Radius + o.Radius;
                    float len2 = d.LengthSquared();
                    if (len2 >= min * min) continue;
                    float len = MathF.Sqrt(len2);
                    var dir = len > 1e-4f ? d / len : new Vector3(self < i ? 1f : -1f, 0f, 0f);
                    push += dir * (min - len);
                }
            }
        return push * Separation;
    }

    private void Move(NavAgent a, int index, float dt)
    {
        var t = a.Transform;
        var pos = t.Position;
        if (a.IsStopped || !a.hasPath || a.corners.Count == 0)
        {
            a.Velocity = Vector3.Zero;
            a.RemainingDistance = a.hasPath ? Remaining(a, pos) : 0f;
            return;
        }
        // Pass corners already reached.
        while (a.cornerIndex < a.corners.Count - 1 && Flat(a.corners[a.cornerIndex] - pos).LengthSquared() < 0.01f) a.cornerIndex++;
        float remaining = Remaining(a, pos);
        a.RemainingDistance = remaining;
        var target = a.corners[a.cornerIndex];
        var to = Flat(target - pos);
        float dist = to.Length();

        Vector3 desired;
        if (remaining <= a.StoppingDistance || (a.cornerIndex == a.corners.Count - 1 && dist < 1e-3f))
        {
            desired = Vector3.Zero;
        }
        else
        {
            float speed = a.Speed;
            if (a.AutoBraking && a.Acceleration > 0f)
                speed = MathF.Min(speed, MathF.Sqrt(2f * a.Acceleration * MathF.Max(0f, remaining - a.StoppingDistance)) + 0.05f);
            desired = dist > 1e-5f ? to / dist * speed : Vector3.Zero;
        }
        var v = a.Velocity;
        float maxDelta = MathF.Max(0f, a.Acceleration) * dt;
        var change = desired - v;
        float changeLen = change.Length();
        v = changeLen <= maxDelta || changeLen < 1e-6f ? desired : v + change / changeLen * maxDelta;
        var step = v * dt;
        // Do not run past the last corner.
        if (a.cornerIndex == a.corners.Count - 1 && step.LengthSquared() > dist * dist && dist > 0f) step = to;
        step += SeparationPush(a, index, pos) * dt;

        var next = Constrain(a, pos, step);
        float moved = Flat(next - pos).Length();
        a.stuckTime = desired != Vector3.Zero && moved < a.Speed * dt * 0.1f ? a.stuckTime + dt : 0f;
        if (a.stuckTime > 1f && Surface is not null)
        {
            // Something is in the way: plan again from here.
            a.stuckTime = 0f;
            a.needsPlan = true;
        }
        a.Velocity = dt > 0f ? (next - pos) / dt : Vector3.Zero;
        t.Position = next;
        if (a.UpdateRotation && Flat(v).LengthSquared() > 1e-4f) Turn(a, Flat(v), dt);
        if (a.cornerIndex < a.corners.Count - 1 && Flat(a.corners[a.cornerIndex] - next).LengthSquared() < 0.04f) a.cornerIndex++;
        a.RemainingDistance = Remaining(a, next);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float Remaining(NavAgent a, Vector3 pos)
    {
        float sum = 0f;
        var from = pos;
        for (int i = a.cornerIndex; i < a.corners.Count; i++)
        {
            sum += Vector3.Distance(from, a.corners[i]);
            from = a.corners[i];
        }
        return sum;
    }

    /// <summary>Keeps a step on the surface: slides along its edge when the full step would leave it.</summary>
    private Vector3 Constrain(NavAgent a, Vector3 pos, Vector3 step)
    {
        var s = Surface;
        if (s is null) return pos + step;
        int here = s.StandingLayer(s.CellX(pos.X), s.CellZ(pos.Z), pos.Y);
        float h = here >= 0 ? s.NodeHeight(here) : pos.Y;
        if (TryStep(s, pos, h, step, out var result)) return result;
        if (TryStep(s, pos, h, new Vector3(step.X, 0f, 0f), out result)) return result;
        if (TryStep(s, pos, h, new Vector3(0f, 0f, step.Z), out result)) return result;
        if (here < 0 && s.SampleNode(pos, SnapDistance, out var back, out _))
        {
            // Off the surface (placed badly or pushed): walk back onto it.
            var dir = Flat(back - pos);
            float len = dir.Length();
            if (len > 1e-4f) return pos + dir / len * MathF.Min(len, a.Speed * Engine.Time.DeltaTime + 0.01f);
        }
        return pos;
    }

    private static bool TryStep(NavSurface s, Vector3 pos, float h, Vector3 step, out Vector3 result)
    {
        result = pos;
        if (step.LengthSquared() < 1e-12f) return false;
        var p = pos + step;
        int n = s.LayerNear(s.CellX(p.X), s.CellZ(p.Z), h, s.MaxStep);
        if (n < 0) return false;
        result = new Vector3(p.X, s.NodeHeight(n), p.Z);
        return true;
    }

    private static void Turn(NavAgent a, Vector3 dir, float dt)
    {
        var t = a.Transform;
        var want = EulerMath.LookRotation(dir, Vector3.UnitY);
        float maxDeg = MathF.Max(0f, a.AngularSpeed) * dt;
        float dot = MathF.Abs(Quaternion.Dot(t.Rotation, want));
        float angle = 2f * MathF.Acos(Math.Clamp(dot, -1f, 1f)) * EulerMath.Rad2Deg;
        t.Rotation = angle <= maxDeg || angle < 1e-3f ? want : Quaternion.Slerp(t.Rotation, want, maxDeg / angle);
    }
}
