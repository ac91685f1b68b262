using Korvelin.Engine;

namespace Korvelin.Services.Tests.Backend;

/// <summary>
/// The game's own queue, which never waits for work, and the frames a test runs on it: each frame moves
/// the clock on by 1/60 s, delivers what has come and sleeps a moment, as a frame's drawing would, so that
/// an answer made on another thread arrives on some later frame, as it does in the game.
/// </summary>
public sealed class GameFrames
{
    private readonly VirtualClock clock;

    public GameFrames(VirtualClock clock)
    {
        this.clock = clock;
        Queue = new MainThreadQueue(() => clock.RealSeconds, () => Count);
    }

    public MainThreadQueue Queue { get; }

    /// <summary>The frames run so far.</summary>
    public long Count { get; private set; }

    public void Run(int frames, int sleepMs)
    {
        for (int i = 0; i < frames; i++) Next(sleepMs);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, for at most <paramref name="limit"/> of wall time.</summary>
    public void RunUntil(Func<bool> done, TimeSpan limit, int sleepMs)
    {
        var started = DateTime.UtcNow;
        while (!done() && DateTime.UtcNow - started < limit) Next(sleepMs);
    }

    private void Next(int sleepMs)
    {
        Count++;
        clock.Advance(1.0 / 60);
        Queue.Drain();
        Thread.Sleep(sleepMs);
    }
}
