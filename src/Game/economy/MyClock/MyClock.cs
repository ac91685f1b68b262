using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The game clock and its day events. Built so far: the instance and the double-video stamp the video
/// payout asks for; the clock's time, its stamps in user data, day events and reminders come with the
/// clock's own issue.
/// </summary>
public class MyClock : Behaviour
{
    public static MyClock? instance;

    static MyClock() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake() => instance = this;

    /// <summary>Stamps the game time as the day of the last double-coin video; the stamp and its
    /// reminder are written by the clock's own issue.</summary>
    public void SetDoubleVideoTime()
    {
    }
}
