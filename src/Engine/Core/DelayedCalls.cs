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
    private readonly TimeState time;

    public DelayedCalls(TimeState time) => this.time = time;

    public void Add(Behaviour owner, string name, MethodInfo method, double delay, double repeat)
    {
        calls.Add(new Call { Owner = owner, Name = name, Method = method, Due = time.GameTime + Math.Max(0, delay), Repeat = repeat });
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (name is null || c.Name == name)) c.Cancelled = true;
        calls.RemoveAll(c => c.Cancelled);
    }

    public bool IsPending(Behaviour owner, string? name) =>
        calls.Any(c => !c.Cancelled && ReferenceEquals(c.Owner, owner) && !c.Owner.IsDestroyed && (name is null || c.Name == name));

    public void Run()
    {
        if (calls.Count == 0) return;
        var due = calls.Where(c => !c.Cancelled && c.Due <= time.GameTime + 1e-9).OrderBy(c => c.Due).ToList();
        foreach (var c in due)
        {
            if (c.Cancelled) continue;
            if (c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            if (c.Repeat > 0) c.Due += c.Repeat; else c.Cancelled = true;
            try { c.Method.Invoke(c.Owner, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"delayed call {c.Name} of {c.Owner.GetType().Name}"); }
        }
        calls.RemoveAll(c => c.Cancelled || c.Owner.IsDestroyed);
    }
}
