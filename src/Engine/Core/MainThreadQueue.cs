using System.Collections.Concurrent;

namespace Korvelin.Engine;

/// <summary>
/// Every asynchronous answer (asset loads, backend, ads, ping) is posted here and delivered by the
/// frame loop at one fixed point of a later frame, never inside the call that asked. Posting is
/// thread-safe; delivery is on the main thread only.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly struct Item
    {
        public Item(Action action, double dueReal, long postedFrame, long seq, Task? work = null)
        {
            Action = action; DueReal = dueReal; PostedFrame = postedFrame; Seq = seq; Work = work;
        }
        public Action Action { get; }
        public double DueReal { get; }
        public long PostedFrame { get; }
        public long Seq { get; }
        /// <summary>Work done off the main thread that must end before the answer is delivered.</summary>
        public Task? Work { get; }
        public bool Ready => Work is null || Work.IsCompleted;
    }

    private readonly ConcurrentQueue<Item> incoming = new();
    private readonly List<Item> waiting = new();
    private readonly Func<double> realNow;
    private readonly Func<long> frameNow;
    private long seq;

    /// <param name="waitForWork">Delivery waits for due work still running off the main thread
    /// instead of leaving it for a later frame. Only runs on virtual time want this: there a frame takes
    /// no real time, and answers must come at the same frame every run.</param>
    public MainThreadQueue(Func<double> realNow, Func<long> frameNow, bool waitForWork = false)
    {
        this.realNow = realNow;
        this.frameNow = frameNow;
        this.waitForWork = waitForWork;
    }

    private readonly bool waitForWork;

    /// <summary>How long a run on virtual time waits for one piece of due work before leaving it for a later frame.</summary>
    public static readonly TimeSpan WorkWaitLimit = TimeSpan.FromSeconds(30);

    /// <summary>Raised, on the posting thread, when an answer is posted and when the work of one ends: a
    /// host that sleeps between frames wakes for it.</summary>
    public event Action? Posted;

    /// <summary>Delivers <paramref name="action"/> at the next frame's delivery point.</summary>
    public void Post(Action action) => PostAfter(0, action);

    /// <summary>Delivers <paramref name="action"/> at the first delivery point at least
    /// <paramref name="realSeconds"/> of real time from now, and never in the current frame.</summary>
    public void PostAfter(double realSeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        incoming.Enqueue(new Item(action, realNow() + Math.Max(0, realSeconds), frameNow(), Interlocked.Increment(ref seq)));
        Posted?.Invoke();
    }

    /// <summary>Delivers <paramref name="answer"/> at the first delivery point at least
    /// <paramref name="realSeconds"/> from now at which <paramref name="work"/> (running on another
    /// thread) has ended; never in the current frame, and the frame never waits for the work.</summary>
    public void PostWhenDone(Task work, double realSeconds, Action answer)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(answer);
        incoming.Enqueue(new Item(answer, realNow() + Math.Max(0, realSeconds), frameNow(), Interlocked.Increment(ref seq), work));
        if (work.IsCompleted) Posted?.Invoke();
        else work.ContinueWith(static (_, queue) => ((MainThreadQueue)queue!).Posted?.Invoke(), this, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Real seconds until the first answer can be delivered: none for one posted in an earlier
    /// frame and due; infinity while every answer waits for its work (whose end raises <see cref="Posted"/>).
    /// Main thread only.</summary>
    public double SecondsToNext()
    {
        while (incoming.TryDequeue(out var item)) waiting.Add(item);
        double now = realNow(), next = double.PositiveInfinity;
        foreach (var it in waiting)
            if (it.Ready) next = Math.Min(next, Math.Max(0, it.DueReal - now));
        return next;
    }

    /// <summary>Runs every answer that is due and was posted before this frame, oldest first.
    /// Answers posted while draining wait for a later frame.</summary>
    public void Drain()
    {
        while (incoming.TryDequeue(out var item)) waiting.Add(item);
        if (waiting.Count == 0) return;
        double now = realNow();
        long frame = frameNow();
        var due = new List<Item>();
        for (int i = 0; i < waiting.Count; i++)
        {
            var it = waiting[i];
            if (it.PostedFrame >= frame || it.DueReal > now) continue;
            if (waitForWork && !it.Ready) ((IAsyncResult)it.Work!).AsyncWaitHandle.WaitOne(WorkWaitLimit);
            if (it.Ready) due.Add(it);
        }
        if (due.Count == 0) return;
        waiting.RemoveAll(it => it.PostedFrame < frame && it.DueReal <= now && it.Ready);
        due.Sort((a, b) => a.DueReal != b.DueReal ? a.DueReal.CompareTo(b.DueReal) : a.Seq.CompareTo(b.Seq));
        foreach (var it in due)
        {
            try { it.Action(); }
            catch (Exception e) { Log.Exception(e, "answer delivered on the main thread"); }
        }
    }

    public void Clear()
    {
        while (incoming.TryDequeue(out _)) { }
        waiting.Clear();
    }
}
