/*
 * Measures how long the ad service waits between failed preloads. The simulated network is told to
 * fill nothing, or a kind is forced to fail, and the times of the requests or of changes in the
 * failure counter are turned into gaps by Gaps and compared by AssertGaps. The host runs on
 * virtual time, so minutes of waiting cost no real time, but each test must advance far enough for
 * the retries it expects.
 */
using Korvelin.Engine;
using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Ads;

/// <summary>Preloads that fail are retried after 2, 4, 8, 16, 32 and then every 64 s; a success starts the sequence again.</summary>
public sealed class AdRetryTests : IDisposable
{
    /// <summary>
    /// A retry goes out on a frame at or after its due time, so a gap may run slightly long.
    /// </summary>
    private const double Slack = 0.1;
    /// <summary>
    /// With no load delay a request fails practically at once, so the gap between two requests is
    /// the retry delay itself.
    /// </summary>
    private readonly AdFixture f = new(s => s.LoadDelay = 0);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Pairs each time with its successor: 0, 2, 6 gives 2, 4. Fewer than two times give an empty
    /// array.
    /// </summary>
    private static double[] Gaps(IEnumerable<double> times)
    {
        var t = times.ToArray();
        return t.Zip(t.Skip(1), (a, b) => b - a).ToArray();
    }

    private static void AssertGaps(double[] expected, double[] actual)
    {
        // Checked first so that too few retries fail with a readable message and not with an index
        // error. Further gaps beyond the expected ones are ignored.
        Assert.True(actual.Length >= expected.Length, $"only {actual.Length} retries: {string.Join(", ", actual)}");
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(actual[i], expected[i] - 1e-6, expected[i] + Slack);
    }

    [Fact]
    public void Unfilled_preloads_are_retried_with_growing_delays_up_to_64_s_and_then_every_64_s()
    {
        f.Switches.FillRate = 0;
        f.Started(preloading: true);
        // The requests fall at about 0, 2, 6, 14, 30, 62, 126 and 190 s, and the next would come
        // at 254 s. Stopping at 195 s thus leaves eight failures and seven gaps, with room for the
        // slack to add up.
        f.Host.Advance(195);

        var expected = new double[] { 2, 4, 8, 16, 32, 64, 64 };
        foreach (var kind in new[] { AdKind.Interstitial, AdKind.Rewarded, AdKind.RewardedInterstitial })
            AssertGaps(expected, Gaps(f.Requests(kind).Select(r => r.RealTime)));
        Assert.Equal(8, f.Ads.interstitialRetryAttempt);
    }

    [Fact]
    public void A_success_after_the_third_failure_makes_the_next_failure_wait_2_s_again()
    {
        f.Switches.FillRate = 0;
        var ads = f.Started(preloading: true);
        Assert.True(f.Host.RunUntil(() => ads.interstitialRetryAttempt == 3, 30));
        // The third failure comes about 6 s after the first and the fourth try 8 s later, so
        // filling is switched on while that try is still waiting.
        f.Switches.FillRate = 1;
        Assert.True(f.Host.RunUntil(ads.isInterstitialAdReady, 20));
        Assert.Equal(0, ads.interstitialRetryAttempt);

        f.Switches.FillRate = 0;
        ads.ShowInterstitialAd(null);
        f.Host.Advance(f.Switches.SkipSeconds + 0.1);
        // Taken before the close, so that Skip leaves only the requests from the close onwards.
        int before = f.Requests(AdKind.Interstitial).Count();
        f.Close();      // the close preloads, and that load fails
        // After the close the load fails at 0 s and its retry at 2 s. The next would wait 4 s,
        // until 6 s, so 3 s sees exactly two requests.
        f.Host.Advance(3);

        var after = f.Requests(AdKind.Interstitial).Skip(before).Select(r => r.RealTime).ToArray();
        Assert.Equal(2, after.Length);
        AssertGaps(new double[] { 2 }, Gaps(after));
        Assert.Equal(2, ads.interstitialRetryAttempt);
    }

    /// <summary>
    /// The delegates let one test drive all three kinds. The log texts are matched as the service
    /// writes them, and the third failed text names the load, not the preload.
    /// </summary>
    public static TheoryData<AdKind, Action<AdMobController>, Func<AdMobController, int>, Action<AdMobController>, Action<AdMobController, Action<string>>, string, string>
        ForceFailKinds => new()
    {
        // kind, force-fail switch, failures in a row, preload, load, request log, failed log
        { AdKind.Interstitial, a => a.ForceFailInterstisialLoad = true, a => a.interstitialRetryAttempt, a => a.PreloadInterstitialAd(),
            (a, cb) => a.RequestAndLoadInterstitialAd(adPlacementEnum.defaultAd, null, cb), "Request PreloadInterstitialAd", "PreloadInterstitialAd failed" },
        { AdKind.Rewarded, a => a.ForceFailLoadRewarded = true, a => a.rewardedRetryAttempt, a => a.PreloadRewardedAd(),
            (a, cb) => a.RequestAndLoadRewardedAd(adPlacementEnum.defaultAd, null, cb), "Request PreloadRewardedAd", "PreloadRewardedAd failed" },
        { AdKind.RewardedInterstitial, a => a.ForceFailInterstisialLoadRewarded = true, a => a.rewardedInterstisialRetryAttempt, a => a.PreloadRewardedInterstisialAd(),
            (a, cb) => a.RequestAndLoadRewardedInterstitialAd(adPlacementEnum.defaultAd, null, cb),
            "Request PreloadRewardedInterstisialAd", "RequestAndLoadRewardedInterstitialAd failed" },
    };

    [Theory]
    [MemberData(nameof(ForceFailKinds))]
    public void A_force_failed_kind_fails_at_once_with_test_fail_sends_nothing_and_keeps_retrying(AdKind kind, Action<AdMobController> forceFail,
        Func<AdMobController, int> attempts, Action<AdMobController> preload, Action<AdMobController, Action<string>> load, string requestLog, string failedLog)
    {
        var ads = f.Started(a => a.isDebug = true, preloading: false);
        f.Host.Advance(1);
        forceFail(ads);
        string? error = null;
        load(ads, e => error = e);
        Assert.Equal(AdMobController.TestFail, error);

        Log.ClearHistory();
        // A forced failure sends no request, so there are no request times to read; the moments at
        // which the counter changes stand in for them, beginning with the preload itself.
        var times = new List<double> { f.Engine.Time.RealTime };
        preload(ads);
        // The plain load that failed above is not in this count: only preload failures lengthen
        // the delay.
        Assert.Equal(1, attempts(ads));  // at once, inside the call
        Assert.True(Log.Contains(requestLog) && Log.Contains(failedLog), "the preload's debug logs");
        int last = 1;
        // Reaching 6 failures gives six times and five gaps, 62 s in all. The frame limit ends the
        // loop if the counter stops moving, and AssertGaps then reports the missing retries.
        for (int i = 0; i < 130 * 60 && last < 6; i++)
        {
            f.Host.Frame();
            if (attempts(ads) == last) continue;
            last = attempts(ads);
            times.Add(f.Engine.Time.RealTime);
        }
        AssertGaps(new double[] { 2, 4, 8, 16, 32 }, Gaps(times));
        Assert.Empty(f.Requests(kind));
    }

    [Fact]
    public void Two_preloads_failing_together_leave_one_retry_waiting_not_two()
    {
        f.Switches.FillRate = 0;
        var ads = f.Started(preloading: false);
        ads.PreloadInterstitialAd();
        ads.PreloadInterstitialAd();
        f.Host.Advance(3);

        // Two requests at once and one retry after 2 s. By 11.5 s just one more may follow; a
        // second waiting retry would have added its own.
        Assert.Equal(3, f.Requests(AdKind.Interstitial).Count());
        f.Host.Advance(8.5);
        Assert.Equal(4, f.Requests(AdKind.Interstitial).Count());
    }
}
