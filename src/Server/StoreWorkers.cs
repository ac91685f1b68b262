using System.Collections.Concurrent;

namespace Korvelin.Server;

/// <summary>
/// Threads of their own for the store's calls, which block while they wait for the database. Run on
/// the thread pool, a burst of calls that wait (a thousand logins of one device, queued on its row)
/// takes every pool thread, and the one call holding the row then waits for a free pool thread to
/// be told its database answered: the row stays held for seconds and the calls behind it time out.
/// Here the waiting happens on these threads; a request waits for one without holding any thread.
/// </summary>
internal sealed class StoreWorkers : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();

    public StoreWorkers(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        for (int i = 0; i < count; i++)
            new Thread(Serve) { IsBackground = true, Name = $"store worker {i + 1}" }.Start();
    }

    /// <summary>Runs <paramref name="work"/> on a worker, in the caller's execution context (its
    /// async-locals, such as the request's logger, go with it); its answer (or exception) continues
    /// on the pool.</summary>
    public Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var context = ExecutionContext.Capture();
        void Work()
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        }
        queue.Add(context is null ? Work : () => ExecutionContext.Run(context, _ => Work(), null));
        return done.Task;
    }

    private void Serve()
    {
        foreach (var work in queue.GetConsumingEnumerable()) work();
    }

    /// <summary>The workers finish the calls already queued, then end.</summary>
    public void Dispose() => queue.CompleteAdding();
}
