using Korvelin.Engine;

namespace Korvelin.Game.Tests.Frame;

public sealed class ConnectivityTests : IDisposable
{
    private const double FrameTime = 1.0 / 60.0;
    private readonly DeviceFixture f = new();

    public void Dispose() => f.Dispose();

    private static GlobalInternetCheck Global => GlobalInternetCheck.instance!;

    /// <summary>Runs frames until the flag changes, and says when (real time since start).</summary>
    private double RunUntilFlag(Func<bool> flag, bool value, double maxSeconds)
    {
        Assert.True(f.Host.RunUntil(() => flag() == value, maxSeconds), $"the flag did not become {value} within {maxSeconds} s");
        return f.Engine.Time.RealTime;
    }

    [Fact]
    public void Online_the_first_check_answers_true_and_a_check_starts_every_second()
    {
        f.Host.LoadScene("Menu");
        Assert.True(Global.hasInternet);
        f.Host.Advance(10);

        Assert.True(Global.hasInternet);
        var pings = f.Network.PingTimes;
        // A new check starts only after the previous one ended, so each ping a second after the last
        // shows that every check came back (true, the flag never dropped).
        Assert.InRange(pings.Count, 10, 11);
        foreach (var gap in pings.Zip(pings.Skip(1), (a, b) => b - a)) Assert.Equal(1.0, gap, 0.02);
    }

    [Fact]
    public void Offline_every_check_answers_false_at_once_and_they_follow_each_second()
    {
        f.Network.Offline = true;
        f.Host.LoadScene("Menu");
        Assert.False(Global.hasInternet); // the loop's true is replaced in the same step
        f.Host.Advance(5);

        Assert.False(Global.hasInternet);
        var pings = f.Network.PingTimes;
        Assert.InRange(pings.Count, 5, 6);
        foreach (var gap in pings.Zip(pings.Skip(1), (a, b) => b - a)) Assert.Equal(1.0, gap, 0.02);

        f.Network.Offline = false;
        f.Host.Advance(1.1);
        Assert.True(Global.hasInternet);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_silent_target_ends_the_check_false_just_over_ten_seconds_after_its_start_even_across_a_scene_load(bool loadSceneMidway)
    {
        f.Network.SilentPingTarget = true;
        f.Host.LoadScene("Menu");
        double started = f.Network.PingTimes.Single();

        if (loadSceneMidway)
        {
            f.Host.Advance(5);
            f.Host.LoadScene("Empty");
            Assert.Same(Global, SceneObject.FindAll<GlobalInternetCheck>().Single());
            Assert.True(Global.hasInternet);
        }
        double failed = RunUntilFlag(() => Global.hasInternet, false, 12);

        Assert.InRange(failed - started, 10.0, 10.0 + 2 * FrameTime);
        Assert.Single(f.Network.PingTimes);
        // The next check starts at the loop's next 1 s step: eleven seconds after the first.
        f.Host.Advance(1.0);
        Assert.Equal(2, f.Network.PingTimes.Count);
        Assert.Equal(11.0, f.Network.PingTimes[1] - started, 0.02);
    }

    [Fact]
    public void The_board_panel_shows_at_start_hides_on_the_first_true_and_shows_again_on_a_later_false()
    {
        f.Host.LoadScene("Board");
        var check = InternetCheck.instance!;
        Assert.True(check.hasInternet);
        Assert.True(f.Panel!.IsVisible);

        f.Host.Advance(0.5);
        Assert.True(check.hasInternet);
        Assert.False(f.Panel.IsVisible);

        f.Network.Offline = true;
        f.Host.Advance(1.0);
        Assert.False(check.hasInternet);
        Assert.True(f.Panel.IsVisible);

        // The next board scene's checker starts over: flag true, panel shown, then its own result.
        f.Host.LoadScene("Board");
        Assert.NotSame(check, InternetCheck.instance);
        Assert.True(f.Panel.IsVisible);
        Assert.False(InternetCheck.instance!.hasInternet);
    }

    [Fact]
    public void Only_the_first_long_lived_checker_stays_and_board_checkers_end_with_their_scene()
    {
        f.Host.LoadScene("Menu");
        var first = Global;
        f.Host.LoadScene("Board");
        f.Host.LoadScene("Menu");

        Assert.Same(first, SceneObject.FindAll<GlobalInternetCheck>().Single());
        Assert.True(InternetCheck.instance == null);
    }
}
