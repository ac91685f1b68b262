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
        public Item(Action action, double dueReal, long postedFrame, long seq)
        {
            Action = action; DueReal = dueReal; PostedFrame = postedFrame; Seq = seq;
        }
        public Action Action { get; }
        public double DueReal { get; }
        public long PostedFrame { get; }
        public long Seq { get; }
    }

    private readonly ConcurrentQueue<Item> incoming = new();
    private readonly List<Item> waiting = new();
    private readonly Func<double> realNow;
    private readonly Func<long> frameNow;
    private long seq;

    public MainThreadQueue(Func<double> realNow, Func<long> frameNow)
    {
        this.realNow = realNow;
        this.frameNow = frameNow;
    }

    /// <summary>Number of answers not yet delivered.</summary>
    public int Pending => incoming.Count + waiting.Count;

    /// <summary>Delivers <paramref name="action"/> at the next frame's delivery point.</summary>
    public void Post(Action action) => PostAfter(0, action);

    /// <summary>Delivers <paramref name="action"/> at the first delivery point at least
    /// <paramref name="realSeconds"/> of real time from now, and never in the current frame.</summary>
    public void PostAfter(double realSeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        incoming.Enqueue(new Item(action, realNow() + Math.Max(0, realSeconds), frameNow(), Interlocked.Increment(ref seq)));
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
            if (it.PostedFrame < frame && it.DueReal <= now) due.Add(it);
        }
        if (due.Count == 0) return;
        waiting.RemoveAll(it => it.PostedFrame < frame && it.DueReal <= now);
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
