using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The moment a paid action began, read once from both clocks: the game time, whose day the stamps of
/// the daily prize and the doubled video name, and the device's local time, whose day the reminders
/// follow. The action carries it to every mark it makes, so one that pays after midnight still marks
/// the day it began on.
/// </summary>
public readonly record struct ActionMoment(DateTime? GameTime, DateTime LocalTime)
{
    /// <summary>Now, on both clocks; no game time while the game clock has none.</summary>
    public static ActionMoment Now() => new(MyClock.instance is { timeIsAvailabe: true } clock ? clock.time : null, Time.LocalNow);
}
