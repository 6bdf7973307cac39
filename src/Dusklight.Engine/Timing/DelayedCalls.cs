/*
 * Holds named callbacks in one list and runs those whose game time has come. Schedule appends an
 * entry with a due time, Cancel only flags matching entries, and Step fires the due ones, then
 * squeezes out the finished, cancelled and ownerless ones. Until that sweep, Count includes
 * entries that will not run again.
 */
namespace Dusklight.Engine;

/// <summary>
/// Calls by name after a delay of game time. They keep running while their object is hidden or
/// their component switched off, and end when their component is destroyed.
/// </summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double Due;
        /// <summary>
        /// Game seconds between repeats; 0 means the call runs once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    private readonly EngineHost engine;
    private readonly List<Entry> entries = [];

    internal DelayedCalls(EngineHost engine) => this.engine = engine;

    public int Count => entries.Count;

    internal void Schedule(Behaviour owner, string name, Action action, float delay, float rate)
    {
        if (owner.destroyed) return;
        if (!float.IsFinite(delay) || delay < 0f) delay = 0f;
        entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Action = action,
            Due = engine.Time.TimeExact + delay,
            Rate = float.IsFinite(rate) && rate > 0f ? rate : 0f,
        });
    }

    internal bool IsPending(Behaviour owner, string name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (name is null || e.Name == name)) e.Cancelled = true;
    }

    internal void Step()
    {
        // Taken before the loop, so a call scheduled by an action waits for the next Step, even
        // with a delay of 0.
        int count = entries.Count;
        double now = engine.Time.TimeExact;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Owner.destroyed || now < e.Due - 1e-9) continue;
            // Settled before the action, so a one-shot that throws does not repeat. Due moves on
            // from the old due time: at 2.1 with Due 1 and Rate 0.5 it becomes 1.5, and later
            // Steps catch up one call each.
            if (e.Rate > 0f) e.Due += e.Rate; else e.Cancelled = true;
            try { e.Action(); }
            catch (Exception ex) { engine.Log.Exception(ex, e.Owner); }
        }
        int write = 0;
        for (int read = 0; read < entries.Count; read++)
        {
            var e = entries[read];
            if (e.Cancelled || e.Owner.destroyed) continue;
            entries[write++] = e;
        }
        if (write < entries.Count) entries.RemoveRange(write, entries.Count - write);
    }

    internal void Clear() => entries.Clear();
}
