using System.Collections;

namespace Korvelin.Engine;

/// <summary>What a timed step can wait for. <c>yield return null</c> waits one frame; yielding another
/// enumerator runs it as a nested step; yielding a <see cref="Routine"/> waits until it ends.</summary>
public abstract class Wait
{
    internal abstract bool IsDone(TimeState time);
    internal virtual void Begin(TimeState time) { }
    internal virtual bool AtEndOfFrame => false;

    /// <summary>Real seconds until the wait is over, as far as time alone decides it; infinity for a
    /// condition, which only a frame can test.</summary>
    internal virtual double SecondsLeft(TimeState time) => double.PositiveInfinity;

    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static Wait RealSeconds(float seconds) => new WaitRealSeconds(seconds);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
    public static Wait EndOfFrame() => new WaitEndOfFrame();
}

/// <summary>Waits for seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitSeconds : Wait
{
    private readonly double seconds;
    private double due;
    public WaitSeconds(double seconds) => this.seconds = seconds;
    internal override void Begin(TimeState time) => due = time.GameTime + seconds;
    internal override bool IsDone(TimeState time) => time.GameTime >= due - 1e-9;
    internal override double SecondsLeft(TimeState time) => time.RealSecondsFor(due - time.GameTime);
}

/// <summary>Waits for seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds : Wait
{
    private readonly double seconds;
    private double due;
    public WaitRealSeconds(double seconds) => this.seconds = seconds;
    internal override void Begin(TimeState time) => due = time.RealTime + seconds;
    internal override bool IsDone(TimeState time) => time.RealTime >= due - 1e-9;
    internal override double SecondsLeft(TimeState time) => Math.Max(0, due - time.RealTime);
}

/// <summary>Waits until the condition holds; it is tested once a frame.</summary>
public sealed class WaitUntil : Wait
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool IsDone(TimeState time) => condition();
}

/// <summary>Resumes at the end of the current frame, after every update.</summary>
public sealed class WaitEndOfFrame : Wait
{
    internal override bool AtEndOfFrame => true;
    internal override bool IsDone(TimeState time) => true;
    internal override double SecondsLeft(TimeState time) => 0;
}

/// <summary>A running timed step; a handle to stop it and to see whether it still runs.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingFor;
    internal long resumeAfterFrame;

    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        stack.Push(steps);
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
        waitingFor = null;
    }
}

internal sealed class RoutineRunner
{
    private readonly List<Routine> running = new();
    private readonly TimeState time;
    private int walking;

    public RoutineRunner(TimeState time) => this.time = time;

    public int Count => running.Count;

    public void Start(Routine routine)
    {
        running.Add(routine);
        routine.Owner.lcRoutines++;
        Step(routine);
    }

    public void StopAll(Behaviour owner)
    {
        // Most behaviours have no timed step: disabling or destroying them need not walk the list.
        if (owner.lcRoutines == 0) return;
        foreach (var r in running)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
        if (walking == 0) Prune();
    }

    /// <summary>Drops the routines that ended, keeping the order of the rest.</summary>
    private void Prune()
    {
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsRunning) running[kept++] = r;
            else r.Owner.lcRoutines--;
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    /// <summary>Real seconds until the first routine's timed wait is over (see <see cref="Wait.SecondsLeft"/>).
    /// A routine that waits for the next frame or a condition counts for nothing here: it resumes at
    /// whatever frame comes next, and a frame that changes nothing on the screen can come late.</summary>
    public double SecondsToNextWait()
    {
        double next = double.PositiveInfinity;
        foreach (var r in running)
            if (r.IsRunning && r.waitingFor is Wait w) next = Math.Min(next, w.SecondsLeft(time));
        return next;
    }

    /// <summary>Resumes every routine whose wait is over (frame waits, time waits, conditions, nested routines).</summary>
    public void ResumeFrame() => Resume(endOfFrame: false);

    /// <summary>Resumes the routines that wait for the end of the frame.</summary>
    public void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (running.Count == 0) return;
        // Routines started during the walk are appended past its end, and stopped ones stay in place
        // until the prune after it, so the walk sees exactly the routines that ran when it began.
        walking++;
        try
        {
            for (int i = 0, n = running.Count; i < n; i++)
            {
                var r = running[i];
                if (!r.IsRunning) continue;
                if (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled) { r.Stop(); continue; }
                bool waitsEnd = r.waitingFor is Wait w && w.AtEndOfFrame;
                if (waitsEnd != endOfFrame) continue;
                if (!Ready(r)) continue;
                Step(r);
            }
        }
        finally { walking--; }
        if (walking == 0) Prune();
    }

    private bool Ready(Routine r) => r.waitingFor switch
    {
        null => time.FrameCount > r.resumeAfterFrame,
        Routine other => !other.IsRunning,
        Wait w => w.IsDone(time),
        _ => true,
    };

    private void Step(Routine r)
    {
        r.waitingFor = null;
        int guard = 0;
        while (r.IsRunning && r.stack.Count > 0)
        {
            if (++guard > 10000) { Log.Error($"Timed step of {r.Owner.GetType().Name} yields nested steps without end; stopped."); r.Stop(); return; }
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"timed step of {r.Owner.GetType().Name} on {r.Owner.Name}");
                r.Stop();
                return;
            }
            if (!r.IsRunning) return; // stopped from inside
            if (!more) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.resumeAfterFrame = time.FrameCount;
                    r.waitingFor = null;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.waitingFor = other;
                    return;
                case Wait w:
                    w.Begin(time);
                    r.waitingFor = w;
                    return;
                default:
                    // Any other value waits one frame.
                    r.resumeAfterFrame = time.FrameCount;
                    r.waitingFor = null;
                    return;
            }
        }
        if (r.stack.Count == 0) r.Stop();
    }
}
