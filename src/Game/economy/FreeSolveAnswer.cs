using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The level board's free solve. Built so far: the instance and the flag the board's solve-button rule
/// reads. The cool-down (its stored stamps, countdown and <c>UseFreeSolve</c>) comes with the
/// cool-down issue.
/// </summary>
public class FreeSolveAnswer : Behaviour
{
    public static FreeSolveAnswer? instance;

    /// <summary>A free solve is available.</summary>
    public bool hasFreeSolve;

    static FreeSolveAnswer() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake() => instance = this;
}

/// <summary>
/// The share cool-down of a board, found among the board's child objects. Built so far: the component
/// the board takes when it is created; the cool-down, its reminders and <c>ShareAction</c> come with
/// the cool-down issue.
/// </summary>
public class CoolDownCalculator : Behaviour
{
}
