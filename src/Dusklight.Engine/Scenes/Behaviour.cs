using System.Collections;

namespace Dusklight.Engine;

/// <summary>
/// A component that takes part in the frame: first run, per-frame and after-frame steps,
/// trigger and collision hooks, delayed calls and routines. See <see cref="Component"/> for the order.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool started;
    internal int routineCount;

    /// <summary>Frame time, game time, time scale.</summary>
    public GameTime Time => Engine.Time;
    public Log Log => Engine.Log;

    protected virtual void OnFirstRun() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerLeave(Collider other) { }
    protected virtual void OnCollision(Collision collision) { }

    /// <summary>The application is about to quit (before scenes are torn down).</summary>
    protected virtual void OnQuitting() { }

    internal void RunFirstRun() => OnFirstRun();
    internal void RunFrame() => OnFrame();
    internal void RunAfterFrame() => OnAfterFrame();
    internal void RunQuitting() => OnQuitting();
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunTriggerLeave(Collider other) => OnTriggerLeave(other);
    internal void RunCollision(Collision collision) => OnCollision(collision);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of game time, under its method's name.</summary>
    public void Invoke(Action action, float delay) => Engine.DelayedCalls.Schedule(this, action.Method.Name, action, delay, 0f);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> s and then every <paramref name="rate"/> s.</summary>
    public void InvokeRepeating(Action action, float delay, float rate) => Engine.DelayedCalls.Schedule(this, action.Method.Name, action, delay, rate);

    public bool IsInvoking(string name) => Engine.DelayedCalls.IsPending(this, name);
    public void CancelInvoke(string name) => Engine.DelayedCalls.Cancel(this, name);
    public void CancelInvoke() => Engine.DelayedCalls.Cancel(this, null);

    /// <summary>
    /// Starts a routine: it runs at once up to its first wait. Yield <c>null</c> (next frame),
    /// <see cref="WaitSeconds"/> (game time), <see cref="WaitRealSeconds"/> (real time) or another <see cref="Routine"/>.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine.GetType().Name, routine);

    /// <summary>Starts a routine under a name that <see cref="StopRoutine(string)"/> can stop.</summary>
    public Routine StartRoutine(string name, IEnumerator routine) => Engine.Routines.Start(this, name, routine);

    public void StopRoutine(Routine? routine) => Engine.Routines.Stop(routine);
    public void StopRoutine(string name) => Engine.Routines.StopByName(this, name);
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        started = false;
        routineCount = 0;
    }
}
