/*
 * Keeps a list of pending method calls; Run, called once a frame, invokes by reflection those
 * whose game time has come. Cancelling only marks a call, and Prune then removes marked calls and
 * those of destroyed owners. Each owner's lcInvokes counts its entries in the list, so whatever
 * adds or removes an entry must change the count too.
 */
using System.Reflection;

namespace Korvelin.Engine;

/// <summary>Delayed calls by method name, timed in game time. They end with their component's destruction.</summary>
internal sealed class DelayedCalls
{
    private sealed class Call
    {
        public required Behaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public double Repeat; // < 0: once
        public bool Cancelled;
    }

    private readonly List<Call> calls = new();
    private readonly List<Call> due = new();
    private readonly TimeState time;

    public DelayedCalls(TimeState time) => this.time = time;

    public void Add(Behaviour owner, string name, MethodInfo method, double delay, double repeat)
    {
        // A negative delay counts as zero, which makes the call due at the next Run.
        calls.Add(new Call { Owner = owner, Name = name, Method = method, Due = time.GameTime + Math.Max(0, delay), Repeat = repeat });
        owner.lcInvokes++;
    }

    public void Cancel(Behaviour owner, string? name)
    {
        // Most behaviours have no delayed call: destroying them need not walk the list.
        if (owner.lcInvokes == 0) return;
        foreach (var c in calls)
            if (c.Owner == owner && (name is null || c.Name == name)) c.Cancelled = true;
        Prune();
    }

    /// <summary>
    /// Compacts the list in place and keeps the order in which calls were added, which Run relies
    /// on for ties.
    /// </summary>
    private void Prune()
    {
        int kept = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Cancelled && !c.Owner.IsDestroyed) calls[kept++] = c;
            else c.Owner.lcInvokes--;
        }
        calls.RemoveRange(kept, calls.Count - kept);
    }

    public bool IsPending(Behaviour owner, string? name)
    {
        if (owner.lcInvokes == 0 || owner.IsDestroyed) return false;
        foreach (var c in calls)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (name is null || c.Name == name)) return true;
        return false;
    }

    /// <summary>Real seconds until the first pending call falls due.</summary>
    public double SecondsToNext()
    {
        double next = double.PositiveInfinity;
        foreach (var c in calls)
            if (!c.Cancelled) next = Math.Min(next, time.RealSecondsFor(c.Due - time.GameTime));
        return next;
    }

    public void Run()
    {
        if (calls.Count == 0) return;
        due.Clear();
        foreach (var c in calls)
            if (!c.Cancelled && c.Due <= time.GameTime + 1e-9) due.Add(c);
        if (due.Count == 0) return;
        // Stable, as the ordering it replaces: calls due at the same time run in the order they were made.
        for (int i = 1; i < due.Count; i++)
        {
            var c = due[i];
            int j = i - 1;
            while (j >= 0 && due[j].Due > c.Due) { due[j + 1] = due[j]; j--; }
            due[j + 1] = c;
        }
        // Walks the copy in due because an invoked method may add or cancel calls, which changes
        // the calls list; a call added here waits for the next Run.
        foreach (var c in due)
        {
            if (c.Cancelled) continue;
            if (c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            // Steps from the due time, not from now, so repeats do not drift: a call due at 10
            // with repeat 0.5, run at 12, is next due at 10.5 and catches up one call per Run.
            if (c.Repeat > 0) c.Due += c.Repeat; else c.Cancelled = true;
            try { c.Method.Invoke(c.Owner, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"delayed call {c.Name} of {c.Owner.GetType().Name}"); }
        }
        due.Clear();
        Prune();
    }
}
