/*
 * Checks that a failing step of Steps throws an XunitException giving its number, its name and the
 * cause, first with a plain step and then with a wait run on a HeadlessHost. One step passes first
 * in both tests, so the failing one must be step 2.
 */
using Korvelin.Engine.Hosting;
using Xunit.Sdk;

namespace Korvelin.Game.Tests;

/// <summary>A scenario's failing step names itself, with its number, in the failure.</summary>
public sealed class StepsTests
{
    [Fact]
    public void A_failing_step_is_named_with_its_number_above_what_it_met()
    {
        var steps = new Steps();
        steps.Step("open the shop", () => { });

        var failure = Assert.Throws<XunitException>(() => steps.Step("pay 10 coins", () => Assert.Equal(510, 500)));

        Assert.StartsWith("step 2, \"pay 10 coins\", failed: ", failure.Message);
        Assert.Contains("510", failure.Message);
        Assert.IsType<EqualException>(failure.InnerException);
    }

    [Fact]
    public void A_wait_that_never_ends_names_its_step_and_its_limit_after_that_much_game_time()
    {
        using var host = new HeadlessHost();
        var steps = new Steps(host);
        steps.Until("the game starts", () => true);
        double start = host.Engine.Time.GameTime;

        var failure = Assert.Throws<XunitException>(() => steps.Until("the wheel shows", () => false, seconds: 2));

        Assert.Equal("step 2, \"the wheel shows\", failed: it did not come within 2 s", failure.Message);
        // The wait must use up its 2 s of game time, and may overrun them by at most 0.1 s.
        Assert.InRange(host.Engine.Time.GameTime - start, 2, 2.1);
    }
}
