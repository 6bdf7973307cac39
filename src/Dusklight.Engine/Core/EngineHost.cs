using System.Numerics;

namespace Dusklight.Engine;

/// <summary>Where a system plugs into the frame.</summary>
public enum FramePhase
{
    /// <summary>After the input backend was polled: UI hit-testing, virtual buttons.</summary>
    Input,
    /// <summary>Physics step: bodies move, trigger and collision hooks run.</summary>
    Physics,
    /// <summary>After the after-frame steps: tweens, animation sampling.</summary>
    Tweens,
    /// <summary>After end-of-frame destruction and scene switch: drawing (desktop only).</summary>
    Render,
}

/// <summary>A subsystem stepped once per frame in its phase.</summary>
public interface IFrameSystem
{
    void Step(EngineHost engine);
}

/// <summary>What the engine is built from; every part has a headless default.</summary>
public sealed class EngineOptions
{
    public IKeyValueStore? Store { get; init; }
    public Log? Log { get; init; }
    public ulong RandomSeed { get; init; } = 0x5EED_D05C_116Eu;
    public IPlatformServices? Platform { get; init; }
    public IInputBackend? InputBackend { get; init; }
}

/// <summary>
/// The engine: scene objects, the frame loop, time, delayed calls and routines, scenes, the
/// key/value store, the log, random numbers, input and platform services.
/// <para>Frame order: input, physics, first runs, per-frame steps, delayed calls, routines,
/// after-frame steps, tweens, end-of-frame destruction and scene switch, render.</para>
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static readonly List<Action> StaticResets = [];
    private static readonly Lock StaticResetsLock = new();

    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> pendingFirstRun = [];
    private readonly List<EngineObject> destroyQueue = [];
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = [];
    private readonly List<IFrameSystem>[] systems = [[], [], [], []];
    private readonly Dictionary<Type, object> services = [];
    private readonly IInputBackend inputBackend;
    private int buildingDepth;
    private bool disposed;

    public EngineHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        RunStaticResets();
        Log = options.Log ?? new Log();
        Store = options.Store ?? new MemoryKeyValueStore();
        Random = new RandomSource(options.RandomSeed);
        Platform = options.Platform ?? new HeadlessPlatform(Log);
        inputBackend = options.InputBackend ?? new HeadlessInput();
        Time = new GameTime();
        Input = new InputState();
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneManager(this);
        Persistent = new Scene("KeptAcrossScenes", -1) { IsLive = true };
    }

    public GameTime Time { get; }
    public Log Log { get; }
    public IKeyValueStore Store { get; }
    public RandomSource Random { get; }
    public IPlatformServices Platform { get; }
    public InputState Input { get; }
    public IInputBackend InputBackend => inputBackend;
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public SceneManager Scenes { get; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when the application is about to quit, before scenes are torn down.</summary>
    public event Action? Quitting;

    /// <summary>Behaviours currently known to the frame loop (for tests and leak checks).</summary>
    public int BehaviourCount => behaviours.Count;

    // ---- class-wide state -------------------------------------------------------------

    /// <summary>
    /// Registers an action that clears class-wide state (single-instance registrations, flags).
    /// Every new engine runs all of them first, so one engine's leftovers never reach the next.
    /// </summary>
    public static void RegisterStaticReset(Action reset)
    {
        lock (StaticResetsLock) StaticResets.Add(reset);
    }

    private static void RunStaticResets()
    {
        Action[] resets;
        lock (StaticResetsLock) resets = [.. StaticResets];
        foreach (var r in resets) r();
    }

    // ---- services and systems ----------------------------------------------------------

    public void AddService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The engine has no {typeof(T).Name}; add it at start-up.");

    public void AddSystem(FramePhase phase, IFrameSystem system) => systems[(int)phase].Add(system);

    public void RemoveSystem(FramePhase phase, IFrameSystem system) => systems[(int)phase].Remove(system);

    // ---- objects -----------------------------------------------------------------------

    /// <summary>Creates a scene object in the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent is not null && parent.IsTemplate)
        {
            var child = new SceneObject(this, name, null, template: true);
            child.Transform.SetParent(parent.Transform, keepWorld: false);
            return child;
        }
        var scene = parent?.Scene ?? Scenes.ActiveScene ?? Persistent;
        var obj = new SceneObject(this, name, scene, template: false);
        ObjectsMade++;
        if (parent is null)
        {
            scene.AddRoot(obj);
            obj.RefreshActive();
        }
        else
        {
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        return obj;
    }

    /// <summary>Creates a template: never shown itself, only copied with <see cref="Instantiate"/>.</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, null, template: true);

    /// <summary>Copies a template or object with all components and children; references inside the copied hierarchy point at the copies.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        buildingDepth++;
        SceneObject copy;
        try
        {
            copy = ObjectCopier.Copy(this, template, parent);
            copy.Transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            buildingDepth--;
        }
        ActivateCreated(copy);
        return copy;
    }

    /// <summary>
    /// Makes a copy of <paramref name="template"/> (from <see cref="Instantiate(SceneObject, Vector3, Quaternion, SceneObject?)"/>)
    /// as new again, in place, without allocating: it is hidden, its parts and components are reset
    /// from the template (<see cref="Component.OnRecycled"/>), its delayed calls and routines end, it
    /// moves to <paramref name="position"/> and shows again; its behaviours have a first run again.
    /// False (and nothing changed) when the copy no longer has the template's shape or is destroyed.
    /// </summary>
    public bool Recycle(SceneObject copy, SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (!ObjectCopier.SameShape(copy, template)) return false;
        copy.SetActive(false);
        ObjectCopier.Restore(this, copy, template, isRoot: true);
        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.SetActive(true);
        return true;
    }

    /// <summary>Gives a behaviour its first run again before its next per-frame step.</summary>
    internal void RestartFirstRun(Behaviour b)
    {
        if (!b.started) return;
        b.started = false;
        if (b.created) pendingFirstRun.Add(b);
    }

    public SceneObject Instantiate(SceneObject template) =>
        Instantiate(template, template.Transform.Position, template.Transform.Rotation);

    /// <summary>Destroys an object or component at the end of this frame (or after a delay of game time).</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.destroyed) return;
        if (target is Transform t) target = t.Owner;
        if (delay > 0f && float.IsFinite(delay))
        {
            delayedDestroys.Add((target, Time.TimeExact + delay));
            return;
        }
        if (target.destroyPending) return;
        target.destroyPending = true;
        destroyQueue.Add(target);
    }

    /// <summary>The first shown object with this name, in the active scene or among the kept objects.</summary>
    public SceneObject? Find(string name)
    {
        if (Scenes.ActiveScene is { } scene)
        {
            var found = FindIn(scene.Roots, name);
            if (found is not null) return found;
        }
        return FindIn(Persistent.Roots, name);
    }

    /// <summary>The first live component of a type on a shown object, searching the active scene and kept objects.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.destroyed && b.Owner.ActiveInHierarchy) return t;
        if (Scenes.ActiveScene is { } scene)
        {
            var found = FindComponentIn<T>(scene.Roots);
            if (found is not null) return found;
        }
        return FindComponentIn<T>(Persistent.Roots);
    }

    public void FindComponents<T>(List<T> results) where T : class
    {
        // Indexed loops: a foreach over the read-only list would box its enumerator on every call.
        if (Scenes.ActiveScene is { } scene)
            for (int i = 0; i < scene.Roots.Count; i++) scene.Roots[i].GetComponentsInChildren(results);
        for (int i = 0; i < Persistent.Roots.Count; i++) Persistent.Roots[i].GetComponentsInChildren(results);
    }

    internal void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Transform.Root.Owner;
        if (root != obj) Log.Warning($"Only top-level objects can be kept across scenes; keeping '{root.Name}', the top of '{obj.Name}'.");
        if (root.IsTemplate || root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        SetSceneRecursive(root, Persistent);
    }

    private static void SetSceneRecursive(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        for (int i = 0; i < obj.Transform.ChildCount; i++) SetSceneRecursive(obj.Transform.GetChild(i).Owner, scene);
    }

    // ---- the frame ----------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="realDelta"/> seconds of real time.</summary>
    public void Step(float realDelta)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Time.Advance(realDelta);
        Input.BeginFrame();
        try { inputBackend.Poll(Input, this); }
        catch (Exception ex) { Log.Exception(ex, inputBackend.GetType().Name); }
        RunSystems(FramePhase.Input);
        RunSystems(FramePhase.Physics);
        RunFirstRuns();
        RunFrameSteps();
        DelayedCalls.Step();
        Routines.Step();
        RunAfterFrameSteps();
        RunSystems(FramePhase.Tweens);
        EndOfFrame();
        RunSystems(FramePhase.Render);
    }

    /// <summary>Asks the application to quit after this frame; the store is flushed.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Platform.Quit();
    }

    private void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Step(this); }
            catch (Exception ex) { Log.Exception(ex, list[i].GetType().Name); }
        }
    }

    private void RunFirstRuns()
    {
        int count = pendingFirstRun.Count;
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            var b = pendingFirstRun[i];
            if (b.started || b.destroyed || !b.IsActiveAndEnabled) continue;
            b.started = true;
            try { b.RunFirstRun(); }
            catch (Exception ex) { Log.Exception(ex, b); }
        }
        int write = 0;
        for (int read = 0; read < pendingFirstRun.Count; read++)
        {
            var b = pendingFirstRun[read];
            if (b.started || b.destroyed) continue;
            pendingFirstRun[write++] = b;
        }
        if (write < pendingFirstRun.Count) pendingFirstRun.RemoveRange(write, pendingFirstRun.Count - write);
    }

    private void RunFrameSteps()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.started || !b.IsActiveAndEnabled) continue;
            try { b.RunFrame(); }
            catch (Exception ex) { Log.Exception(ex, b); }
        }
    }

    private void RunAfterFrameSteps()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.started || !b.IsActiveAndEnabled) continue;
            try { b.RunAfterFrame(); }
            catch (Exception ex) { Log.Exception(ex, b); }
        }
    }

    private void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Time.TimeExact;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = delayedDestroys[i];
                if (target.destroyed) { delayedDestroys.RemoveAt(i); continue; }
                if (now < due - 1e-9) continue;
                delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
        // Hooks run while destroying may destroy more; drain until quiet.
        while (destroyQueue.Count > 0)
        {
            var target = destroyQueue[0];
            destroyQueue.RemoveAt(0);
            DestroyNow(target);
        }
        CompactBehaviours();
        Scenes.EndOfFrame();
        SaveSoon();
    }

    /// <summary>
    /// Seconds of real time after the first unsaved change at which the store is written, so a won
    /// level, a high score or an option survives a crash or a kill soon after; 0 or less leaves writing
    /// to scene changes, quitting and explicit flushes.
    /// </summary>
    public double SaveAfterSeconds { get; set; } = 1.0;

    // A failed write (full disk) is tried again after this long rather than every frame.
    private const double SaveRetrySeconds = 5.0;
    private double saveDue = -1;

    private void SaveSoon()
    {
        if (SaveAfterSeconds <= 0 || !Store.HasUnsavedChanges)
        {
            saveDue = -1;
            return;
        }
        double now = Time.UnscaledTimeExact;
        if (saveDue < 0) saveDue = now + SaveAfterSeconds;
        if (now < saveDue - 1e-9) return;
        try { Store.Flush(); }
        catch (Exception ex) { Log.Exception(ex, "store"); }
        saveDue = Store.HasUnsavedChanges ? now + SaveRetrySeconds : -1;
    }

    private void CompactBehaviours()
    {
        int write = 0;
        for (int read = 0; read < behaviours.Count; read++)
        {
            var b = behaviours[read];
            if (b.destroyed) continue;
            behaviours[write++] = b;
        }
        if (write < behaviours.Count) behaviours.RemoveRange(write, behaviours.Count - write);
    }

    // ---- lifecycle plumbing -----------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (buildingDepth > 0) return;
        if (c.Owner.ActiveInHierarchy) Create(c);
    }

    internal void OnActiveChanged(SceneObject obj, bool active)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed) continue;
            if (active)
            {
                if (!c.created) Create(c);
                else if (c.Enabled && !c.enabledCalled) CallEnabled(c);
            }
            else
            {
                if (c.enabledCalled) CallDisabled(c);
                if (c is Behaviour b) Routines.StopAll(b);
            }
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.created || c.destroyed) return;
        if (c.Enabled && c.Owner.ActiveInHierarchy && !c.enabledCalled) CallEnabled(c);
        else if (!c.Enabled && c.enabledCalled) CallDisabled(c);
    }

    private void Create(Component c)
    {
        if (c.created) return;
        c.created = true;
        if (c is Behaviour b)
        {
            behaviours.Add(b);
            pendingFirstRun.Add(b);
        }
        try { c.RunCreated(); }
        catch (Exception ex) { Log.Exception(ex, c); }
        if (!c.destroyed && c.Enabled && c.Owner.ActiveInHierarchy && !c.enabledCalled) CallEnabled(c);
    }

    private void CallEnabled(Component c)
    {
        c.enabledCalled = true;
        try { c.RunEnabled(); }
        catch (Exception ex) { Log.Exception(ex, c); }
    }

    private void CallDisabled(Component c)
    {
        c.enabledCalled = false;
        try { c.RunDisabled(); }
        catch (Exception ex) { Log.Exception(ex, c); }
    }

    private void ActivateCreated(SceneObject obj)
    {
        // Objects made while hooks were held back: deliver creation now, parents first.
        if (obj.ActiveInHierarchy)
        {
            var list = obj.Components;
            for (int i = 0; i < list.Count; i++)
                if (!list[i].created && !list[i].destroyed) Create(list[i]);
            for (int i = 0; i < obj.Transform.ChildCount; i++) ActivateCreated(obj.Transform.GetChild(i).Owner);
        }
        else
        {
            obj.RefreshActive();
        }
    }

    private void DestroyNow(EngineObject target)
    {
        if (target.destroyed) return;
        switch (target)
        {
            case SceneObject obj:
                DestroyObject(obj, detach: true);
                break;
            case Component c:
                DestroyComponent(c);
                c.owner?.RemoveComponentEntry(c);
                break;
        }
    }

    private void DestroyObject(SceneObject obj, bool detach)
    {
        if (obj.destroyed) return;
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--)
            DestroyObject(obj.Transform.GetChild(i).Owner, detach: false);
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++) DestroyComponent(list[i]);
        obj.ForceInactiveForTeardown();
        obj.destroyed = true;
        obj.Transform.destroyed = true;
        if (detach)
        {
            if (obj.Transform.Parent is { } p) p.Owner.Transform.DetachChild(obj.Transform);
            else obj.Scene?.RemoveRoot(obj);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled) CallDisabled(c);
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            DelayedCalls.Cancel(b, null);
        }
        c.destroyed = true;
        if (c.created)
        {
            try { c.RunDestroyed(); }
            catch (Exception ex) { Log.Exception(ex, c); }
        }
    }

    /// <summary>Scene objects made since the engine started (a counter for tests: what a frame built).</summary>
    public int ObjectsMade { get; private set; }

    /// <summary>Creation hooks are held back while a scene is being built.</summary>
    internal void BeginBuilding() => buildingDepth++;

    internal void EndBuilding() => buildingDepth--;

    internal void BuildScene(Scene scene, Action<SceneBuilder> build)
    {
        buildingDepth++;
        try { build(new SceneBuilder(this, scene)); }
        catch (Exception ex) { Log.Exception(ex, $"scene '{scene.Name}'"); }
        finally { buildingDepth--; }
        ActivateScene(scene);
    }

    /// <summary>Makes a built scene live: creation hooks run for everything shown in it, parents first.</summary>
    internal void ActivateScene(Scene scene)
    {
        scene.IsLive = true;
        // A snapshot: creation hooks may move roots out (kept across scenes) or add new ones.
        var roots = scene.Roots.ToArray();
        for (int i = 0; i < roots.Length; i++)
        {
            var root = roots[i];
            if (root.ActiveInHierarchy) ActivateCreated(root);
            else root.RefreshActive();
        }
    }

    internal void UnloadScene(Scene scene)
    {
        scene.IsLive = false;
        var roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) DestroyObject(roots[i], detach: false);
        while (destroyQueue.Count > 0)
        {
            var t = destroyQueue[0];
            destroyQueue.RemoveAt(0);
            DestroyNow(t);
        }
        CompactBehaviours();
    }

    private static SceneObject? FindIn(IReadOnlyList<SceneObject> objects, string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed || !o.ActiveInHierarchy) continue;
            if (o.Name == name) return o;
            var t = o.Transform;
            for (int c = 0; c < t.ChildCount; c++)
            {
                var found = FindIn(t.GetChild(c).Owner, name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.destroyed || !o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        for (int c = 0; c < o.Transform.ChildCount; c++)
        {
            var found = FindIn(o.Transform.GetChild(c).Owner, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static T? FindComponentIn<T>(IReadOnlyList<SceneObject> roots) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.ActiveInHierarchy) continue;
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Runs the quit notifications, tears every scene down (destroy hooks run) and flushes the store.</summary>
    public void Dispose()
    {
        if (disposed) return;
        try { Quitting?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "quit"); }
        foreach (var b in behaviours.ToArray())
        {
            if (b.destroyed || !b.created) continue;
            try { b.RunQuitting(); }
            catch (Exception ex) { Log.Exception(ex, b); }
        }
        if (Scenes.ActiveScene is { } scene) UnloadScene(scene);
        UnloadScene(Persistent);
        Routines.StopAllEverywhere();
        DelayedCalls.Clear();
        try { Store.Flush(); }
        catch (Exception ex) { Log.Exception(ex, "the key/value store"); }
        disposed = true;
        Log.Flush();
    }
}
