using Korvelin.Engine.Hosting;
using Xunit.Sdk;

namespace Korvelin.Game.Tests;

/// <summary>
/// A long scenario as named steps, as osu-framework's AddStep and AddUntilStep write one: each step runs at
/// once, in order, and one that fails says which it was (its number and name) above what it met, so a
/// failure in a scenario of many steps points at its step.
/// </summary>
public sealed class Steps(HeadlessHost? host = null)
{
    private int count;

    /// <summary>Runs one step: what the player does and what it leads to, or a check.</summary>
    public void Step(string name, Action action)
    {
        int number = ++count;
        try { action(); }
        catch (Exception e) { throw new XunitException($"step {number}, \"{name}\", failed: {e.Message}", e); }
    }

    /// <summary>Runs the game until <paramref name="condition"/> holds, within <paramref name="seconds"/> of game time.</summary>
    public void Until(string name, Func<bool> condition, double seconds = 30) => Step(name, () =>
    {
        var game = host ?? throw new InvalidOperationException("these steps were made without a game to run");
        if (!game.RunUntil(condition, seconds)) throw new XunitException($"it did not come within {seconds} s");
    });
}
