using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The seconds of a countdown that moves once a second, counted from the clock (game time, or real
/// time) instead of by waiting a second after each step: a wait ends at the first frame after its
/// second, so at 70 ms frames every second would last 1.05 s and 120 s would count as 114. Here each
/// step is due a whole second after the last one was due, and the seconds of a long frame are all
/// counted at the next step.
/// </summary>
public sealed class SecondSteps
{
    private readonly bool realTime;
    private double last;

    public SecondSteps(bool realTime)
    {
        this.realTime = realTime;
        last = Now;
    }

    // Real time is read from the clock itself, so that a restart outside a frame (a return from the
    // background) counts from the moment it is made.
    private double Now => realTime ? Time.RealTimeNow : Time.GameTime;

    /// <summary>Waits until the next second is due.</summary>
    public Wait Next() => Wait.Until(() => Now >= last + 1 - 1e-9);

    /// <summary>The whole seconds due since the last step (at least 1 once <see cref="Next"/> has ended); they count as taken.</summary>
    public int Take()
    {
        int seconds = (int)Math.Floor(Now - last + 1e-9);
        last += seconds;
        return seconds;
    }

    /// <summary>Counts from now on: the seconds due so far are dropped (time away that is credited some other way).</summary>
    public void Restart() => last = Now;
}
