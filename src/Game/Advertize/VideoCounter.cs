using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The rewarded-video quota. Built so far: the instance and what the board's countdown texts read
/// (whether a video is left, the time to the refill). Its stored count, refill time, per-frame refill
/// and <c>VideoPlayed</c> come with the ad issue.
/// </summary>
public class VideoCounter : Behaviour
{
    public static VideoCounter? instance;

    /// <summary>Videos left in the current window.</summary>
    public int currentVideoAvailable;

    /// <summary>Refill time, in whole Unix seconds.</summary>
    public double NextResetTime;

    /// <summary>The current time in Unix seconds, as last seen while the quota was empty.</summary>
    public double currnetDateToFloat;

    static VideoCounter() => GameEngine.ProcessStarted += () => instance = null;

    public bool isVideoAvailable() => currentVideoAvailable > 0;

    /// <summary>The time until the refill, in the game's countdown form.</summary>
    public string GetRemainingTime() => Calculator.ConvertToBestFormat((int)Math.Max(0, NextResetTime - currnetDateToFloat));
}
