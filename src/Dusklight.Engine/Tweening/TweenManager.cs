using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// Runs every tween once per frame in the tweens phase (after the after-frame steps). Tween objects
/// are pooled: a steady state of running tweens allocates nothing.
/// <para>A repetition that ends in a frame runs its per-repetition action; when a frame is long enough
/// to end several, each one runs it once, in order. A tween whose target was destroyed ends silently.</para>
/// </summary>
public sealed class TweenManager : IFrameSystem
{
    // Durations are kept in double precision and end a repetition within this much of the boundary,
    // so decimal durations (0.05 s) add up to whole-frame boundaries as written (200 x 0.05 = 10 s).
    private const double Tolerance = 1e-9;

    private readonly EngineHost engine;
    private readonly List<Tween> running = [];
    private readonly Stack<Tween> pool = new();
    private bool compactNeeded;

    private TweenManager(EngineHost engine) => this.engine = engine;

    /// <summary>What <see cref="Ease.Default"/> means; OutQuad unless <see cref="Init"/> says otherwise.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens started and not yet ended.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++) if (running[i].active) n++;
            return n;
        }
    }

    /// <summary>The engine's tween manager, installed on first use.</summary>
    public static TweenManager For(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetService<TweenManager>();
        if (existing is not null) return existing;
        var manager = new TweenManager(engine);
        engine.AddService(manager);
        engine.AddSystem(FramePhase.Tweens, manager);
        return manager;
    }

    /// <summary>
    /// Sets the library up with its defaults: the default ease (OutQuad, or <paramref name="defaultEase"/>) and
    /// room for <paramref name="capacity"/> tweens made up front. Running tweens are left alone; calling it
    /// again is harmless.
    /// </summary>
    public static TweenManager Init(EngineHost engine, Ease defaultEase = Ease.OutQuad, int capacity = 200)
    {
        var m = For(engine);
        m.DefaultEase = defaultEase == Ease.Default ? Ease.OutQuad : defaultEase;
        capacity = Math.Clamp(capacity, 0, 100_000);
        if (m.running.Capacity < capacity) m.running.Capacity = capacity;
        while (m.pool.Count + m.running.Count < capacity) m.pool.Push(new Tween());
        return m;
    }

    // ---- creation ----------------------------------------------------------------------

    internal Tween Scale(Transform target, Vector3 end, float duration)
    {
        var t = Rent(duration);
        t.property = TweenProperty.Scale;
        t.transform = target;
        t.from = target.LocalScale;
        t.to = end;
        return t;
    }

    internal Tween Rotate(Transform target, Quaternion end, float duration, bool local)
    {
        var t = Rent(duration);
        t.property = local ? TweenProperty.LocalRotation : TweenProperty.Rotation;
        t.transform = target;
        t.fromRotation = local ? target.LocalRotation : target.Rotation;
        t.toRotation = end;
        return t;
    }

    internal Tween Fill(UiImage target, float end, float duration)
    {
        var t = Rent(duration);
        t.property = TweenProperty.Fill;
        t.image = target;
        t.from = new Vector3(target.FillAmount, 0, 0);
        t.to = new Vector3(end, 0, 0);
        return t;
    }

    private Tween Rent(float duration)
    {
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.Reset(this, engine.Time.FrameCount);
        if (!float.IsFinite(duration) || duration < 0f)
        {
            engine.Log.Warning($"A tween was given a duration of {duration}; it runs as an instant one.");
            duration = 0f;
        }
        // Through decimal so 0.05f becomes 0.05 and not 0.0500000007.
        t.duration = (double)(decimal)duration;
        running.Add(t);
        return t;
    }

    // ---- stopping ----------------------------------------------------------------------

    /// <summary>
    /// Ends every tween of <paramref name="target"/> (a transform or an image). Without
    /// <paramref name="complete"/> they stop where they are and run no action; with it they jump to their
    /// end value and run their completion action. Returns how many were ended.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.active || !ReferenceEquals(t.Target, target)) continue;
            Kill(t, complete);
            n++;
        }
        return n;
    }

    /// <summary>Ends every running tween without completing it.</summary>
    public void KillAll()
    {
        for (int i = 0; i < running.Count; i++) running[i].active = false;
        compactNeeded = true;
    }

    internal void Kill(Tween t, bool complete)
    {
        t.active = false;
        compactNeeded = true;
        if (!complete) return;
        if (t.TargetAlive) t.Apply(EndProgress(t, Math.Max(t.loops, 1) - 1), Resolve(t.ease));
        Run(t.onComplete, t);
    }

    // ---- the frame ---------------------------------------------------------------------

    void IFrameSystem.Step(EngineHost host)
    {
        int frame = engine.Time.FrameCount;
        double scaled = engine.Time.DeltaTime;
        double real = engine.Time.UnscaledDeltaTime;
        // Tweens made during this loop (in completion actions) wait for the next frame.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = running[i];
            if (!t.active || t.startFrame == frame) continue;
            if (!t.TargetAlive)
            {
                t.active = false;
                compactNeeded = true;
                continue;
            }
            Advance(t, t.realTime ? real : scaled);
        }
        if (compactNeeded) Compact();
    }

    private void Advance(Tween t, double dt)
    {
        var ease = Resolve(t.ease);
        t.elapsed += dt;
        while (true)
        {
            if (t.duration > 0 && t.elapsed < t.duration - Tolerance)
            {
                t.Apply(Progress(t, (float)(t.elapsed / t.duration)), ease);
                return;
            }
            // A repetition ends.
            t.elapsed = t.duration > 0 ? Math.Max(0, t.elapsed - t.duration) : 0;
            t.Apply(EndProgress(t, t.completedLoops), ease);
            t.completedLoops++;
            bool last = t.loops >= 0 && t.completedLoops >= t.loops;
            long id = t.Id;
            Run(t.onStepComplete, t);
            // The action may have killed it (or killed it and a new tween reused the object).
            if (!t.active || t.Id != id) return;
            if (last)
            {
                t.active = false;
                compactNeeded = true;
                Run(t.onComplete, t);
                return;
            }
            if (t.duration <= 0 && t.loops < 0) return; // an endless instant tween repeats once per frame
        }
    }

    /// <summary>Progress within the current repetition, turned around on the backward half of a yoyo.</summary>
    private static float Progress(Tween t, float p) => t.loopType == LoopType.Yoyo && (t.completedLoops & 1) == 1 ? 1f - p : p;

    private static float EndProgress(Tween t, int loopIndex) => t.loopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? 0f : 1f;

    private Ease Resolve(Ease e) => e == Ease.Default ? DefaultEase : e;

    private void Run(Action? action, Tween t)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception ex) { engine.Log.Exception(ex, t.Target); }
    }

    private void Compact()
    {
        compactNeeded = false;
        int write = 0;
        for (int read = 0; read < running.Count; read++)
        {
            var t = running[read];
            if (t.active)
            {
                running[write++] = t;
                continue;
            }
            t.onComplete = null;
            t.onStepComplete = null;
            t.transform = null;
            t.image = null;
            pool.Push(t);
        }
        if (write < running.Count) running.RemoveRange(write, running.Count - write);
    }
}
