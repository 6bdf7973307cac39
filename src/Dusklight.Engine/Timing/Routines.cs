/*
 * Runs iterator bodies as cooperative routines, one yield at a time. Start runs a body at once up
 * to its first yield, Advance turns the yielded object into a wait stored on the Routine, and Step
 * advances those whose wait is over. A null body marks a routine as ended; ended ones stay in the
 * list until Step compacts it, so stopping one does not disturb a loop over the list. The owner's
 * routineCount follows its unfinished routines.
 */
using System.Collections;

namespace Dusklight.Engine;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal Behaviour? owner;
    internal IEnumerator? body;
    internal string name = "";
    internal WaitKind kind;
    internal double resumeAt;
    internal int resumeFrame;
    internal Routine? waitingFor;
    internal Func<bool>? condition;

    public string Name => name;
    public bool IsRunning => body is not null;

    internal enum WaitKind { NextFrame, GameTime, RealTime, Routine, Condition }
}

/// <summary>Steps every running routine once per frame, after the per-frame steps.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineHost engine;
    private readonly List<Routine> running = [];

    internal RoutineScheduler(EngineHost engine) => this.engine = engine;

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, string name, IEnumerator body)
    {
        var r = new Routine { owner = owner, body = body, name = name };
        // A refused routine comes back already ended and uncounted, so a routine that yields it
        // goes on in the next frame.
        if (!owner.Owner.ActiveInHierarchy || owner.destroyed)
        {
            engine.Log.Warning($"Routine '{name}' could not start because the object '{owner.Owner.Name}' is hidden.");
            r.body = null;
            return r;
        }
        // Counted and listed before the first Advance, because the body may end or stop itself
        // there and Finish lowers the count again.
        owner.routineCount++;
        running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Waiters are not resumed here; they find the routine ended at their next due check in Step.
    /// </summary>
    internal void Stop(Routine? r)
    {
        if (r?.body is null) return;
        Finish(r);
    }

    internal void StopByName(Behaviour owner, string name)
    {
        if (owner.routineCount == 0) return;
        foreach (var r in running)
            if (r.owner == owner && r.body is not null && r.name == name) Finish(r);
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.routineCount == 0) return;
        foreach (var r in running)
            if (r.owner == owner && r.body is not null) Finish(r);
    }

    internal void StopAllEverywhere()
    {
        foreach (var r in running) if (r.body is not null) Finish(r);
        running.Clear();
    }

    internal void Step()
    {
        // Routines started during this loop lie past the count; they have already run to their
        // first yield and wait for a later frame.
        int count = running.Count;
        int frame = engine.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.body is null || !IsDueSafely(r, frame)) continue;
            Advance(r);
        }
        Compact();
    }

    // A wait condition that throws ends its routine, as an exception inside the routine's body does.
    private bool IsDueSafely(Routine r, int frame)
    {
        try { return IsDue(r, frame); }
        catch (Exception ex)
        {
            engine.Log.Exception(ex, r.owner);
            Finish(r);
            ResumeWaiters(r);
            return false;
        }
    }

    private bool IsDue(Routine r, int frame)
    {
        // Keeps a routine from moving twice in one frame, for instance when ResumeWaiters advanced
        // it before the Step loop reached it.
        if (frame < r.resumeFrame) return false;
        return r.kind switch
        {
            Routine.WaitKind.NextFrame => true,
            Routine.WaitKind.GameTime => engine.Time.TimeExact >= r.resumeAt - 1e-9,
            Routine.WaitKind.RealTime => engine.Time.UnscaledTimeExact >= r.resumeAt - 1e-9,
            Routine.WaitKind.Routine => r.waitingFor is null || !r.waitingFor.IsRunning,
            Routine.WaitKind.Condition => r.condition is null || r.condition(),
            _ => true,
        };
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.body!.MoveNext();
        }
        catch (Exception ex)
        {
            engine.Log.Exception(ex, r.owner);
            more = false;
        }
        // Finish has already run then; a second call would lower routineCount twice.
        if (r.body is null) return; // stopped from inside itself
        if (!more)
        {
            Finish(r);
            ResumeWaiters(r);
            return;
        }

        // Every wait lasts at least until the next frame.
        r.resumeFrame = engine.Time.FrameCount + 1;
        switch (r.body.Current)
        {
            case null:
                r.kind = Routine.WaitKind.NextFrame;
                break;
            case WaitSeconds ws:
                r.kind = Routine.WaitKind.GameTime;
                // Yielding 0.5 at game time 2 gives 2.5; a wait of 0 still lasts a frame because
                // of resumeFrame.
                r.resumeAt = engine.Time.TimeExact + ws.Seconds;
                break;
            case WaitRealSeconds wr:
                r.kind = Routine.WaitKind.RealTime;
                r.resumeAt = engine.Time.UnscaledTimeExact + wr.Seconds;
                break;
            case Routine inner:
                r.kind = Routine.WaitKind.Routine;
                r.waitingFor = inner;
                break;
            case WaitUntil wu:
                r.kind = Routine.WaitKind.Condition;
                r.condition = wu.Condition;
                break;
            default:
                r.kind = Routine.WaitKind.NextFrame;
                break;
        }
    }

    // A routine waiting for one that just ended goes on in the same frame.
    private void ResumeWaiters(Routine finished)
    {
        int frame = engine.Time.FrameCount;
        // Indexed against the live Count, since an advanced waiter may start routines and grow the
        // list. A waiter that ends resumes its own waiters by recursion, so a chain of nested
        // routines can unwind in one frame.
        for (int i = 0; i < running.Count; i++)
        {
            var w = running[i];
            if (w.body is not null && w.kind == Routine.WaitKind.Routine && w.waitingFor == finished && w.resumeFrame <= frame)
                Advance(w);
        }
    }

    /// <summary>
    /// Lowers the owner's count on each call, so callers check first that body is set.
    /// </summary>
    private static void Finish(Routine r)
    {
        r.body = null;
        r.waitingFor = null;
        r.condition = null;
        if (r.owner is not null) r.owner.routineCount--;
    }

    /// <summary>
    /// Keeps the stepping order: with A, ended B and C, C moves to index 1 and the last slot is
    /// cut.
    /// </summary>
    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < running.Count; read++)
        {
            var r = running[read];
            if (r.body is null) continue;
            running[write++] = r;
        }
        if (write < running.Count) running.RemoveRange(write, running.Count - write);
    }
}
