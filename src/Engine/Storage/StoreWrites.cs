namespace Korvelin.Engine;

/// <summary>
/// How one store's text reaches its file and its last good copy: at once, on the calling thread (a
/// pause, the quit, a payment's save), or on a worker, so that a frame of play never waits for the
/// disk (the save soon after play changed the store). The writes of a store never pass each other: the
/// worker writes the latest text handed to it, and a write at once first waits for the worker's write
/// under way, and makes one still waiting needless. The stores of one game share their worker's line
/// (<see cref="StoreWriteLine"/>).
/// </summary>
internal sealed class StoreWrites
{
    private readonly string path;
    private readonly string copyPath;
    private readonly string what;
    private readonly StoreWriteLine line;
    private readonly object gate = new();
    private string? waiting;
    private Task worker = Task.CompletedTask;
    private volatile bool behind;
    private volatile bool checksMarked;

    public StoreWrites(string path, string copyPath, string what, StoreWriteLine line)
    {
        this.path = path;
        this.copyPath = copyPath;
        this.what = what;
        this.line = line;
    }

    /// <summary>A text handed to the worker is not on the disk yet, or its write failed.</summary>
    public bool Behind => behind;

    /// <summary>Writes the text now, after any write of the worker's under way; false (logged) when it failed.</summary>
    public bool Write(string text)
    {
        lock (gate)
        {
            waiting = null;
            bool written = WriteBoth(text);
            behind = !written;
            return written;
        }
    }

    /// <summary>Hands the text to the worker and returns at once.</summary>
    public void WriteLater(string text)
    {
        lock (gate)
        {
            waiting = text;
            behind = true;
            worker = line.Then(WriteWaiting);
        }
    }

    /// <summary>Waits for the worker's writes to end.</summary>
    public void Drain()
    {
        Task last;
        lock (gate) last = worker;
        last.Wait();
    }

    private void WriteWaiting()
    {
        lock (gate)
        {
            if (waiting is not { } text) return;
            waiting = null;
            // A failed write leaves the store behind; the next save writes it whole again.
            try { behind = !WriteBoth(text); }
            catch (Exception e)
            {
                behind = true;
                Log.Exception(e, $"writing {what}");
            }
        }
    }

    private bool WriteBoth(string text)
    {
        if (!PlainPrefs.WriteWithCopy(path, copyPath, text, what)) return false;
        if (!checksMarked) checksMarked = StoreChecks.Mark(path);
        return true;
    }
}

/// <summary>
/// The one line the writes off the frame of a game's stores take, one after another in the order they
/// were handed in. A save soon after play hands in the plain store (the letters, the wheel's day) before
/// the protected one (the coins, the level): a crash between the two then keeps what was played without
/// its coins, never the coins without what earned them, which would be paid again, as the save at once
/// writes them.
/// </summary>
internal sealed class StoreWriteLine
{
    private readonly object gate = new();
    private Task last = Task.CompletedTask;

    /// <summary>Runs <paramref name="write"/> once the writes handed in before it have ended.</summary>
    public Task Then(Action write)
    {
        lock (gate) return last = last.ContinueWith(_ => write(), TaskScheduler.Default);
    }
}
