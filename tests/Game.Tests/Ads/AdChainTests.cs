/*
 * Checks which ad the rewarded and interstitial chains pick from those already loaded, when they
 * call back, and how single loads answer, fail and choose their ad units. The chain tests first
 * call Loaded, which leaves a chosen set of kinds ready, then show a chain and step the host
 * through reward, skip time and close while counting callbacks. The remaining tests start the
 * service themselves, with preloading on where ads should be ready without being asked for.
 * Requests and shown ads are read from the simulated network's records.
 */
using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Ads;

/// <summary>The two ready chains: the first ready kind shows, only an ad that is already loaded, and
/// the callback comes on the reward for the rewarded kinds and on the close for the others.</summary>
public sealed class AdChainTests : IDisposable
{
    private readonly AdFixture f = new();
    private AdMobController ads = null!;

    public void Dispose() => f.Dispose();

    /// <summary>The service started with exactly the given kinds loaded ("R", "RI", "I", "A").</summary>
    private void Loaded(string kinds)
    {
        // Preloading is off so that nothing but the kinds asked for below gets loaded. The
        // app-open ad is the exception: it loads at the start regardless, so leaving out "A" means
        // destroying it, not skipping a load.
        ads = f.Started(preloading: false);
        f.Settle(); // the app-open ad of the start
        // Whole entries are compared, because a text search for "R" would also hit "RI". "RI,I,A"
        // gives three entries and no "R"; an empty string gives none, so no ad is left ready.
        var set = kinds.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();
        if (set.Contains("R")) ads.RequestAndLoadRewardedAd(adPlacementEnum.defaultAd, null, null);
        if (set.Contains("RI")) ads.RequestAndLoadRewardedInterstitialAd(adPlacementEnum.defaultAd, null, null);
        if (set.Contains("I")) ads.RequestAndLoadInterstitialAd(adPlacementEnum.defaultAd, null, null);
        if (!set.Contains("A")) f.AppOpen.DestroyAd();
        f.Settle();
    }

    /// <summary>
    /// Each row drops the kind at the head of the one before, which walks the order: rewarded,
    /// rewarded interstitial, interstitial, app-open.
    /// </summary>
    [Theory]
    [InlineData("R,RI,I,A", AdKind.Rewarded)]
    [InlineData("RI,I,A", AdKind.RewardedInterstitial)]
    [InlineData("I,A", AdKind.Interstitial)]
    [InlineData("A", AdKind.AppOpen)]
    public void The_rewarded_chain_shows_the_first_ready_kind_and_pays_on_the_reward_or_on_the_close(string kinds, AdKind shown)
    {
        Loaded(kinds);
        int calls = 0;
        Assert.True(ads.isRewardedChainReady());
        ads.ShowRewardedChain(() => calls++);
        f.Host.Frame();
        Assert.Equal(shown, f.ShowingKind);

        bool rewarded = shown is AdKind.Rewarded or AdKind.RewardedInterstitial;
        if (rewarded)
        {
            f.WatchToTheEnd();
            Assert.Equal(1, calls); // on the reward, while the ad still shows
            Assert.NotNull(f.ShowingKind);
        }
        else
        {
            f.Host.Advance(f.Switches.SkipSeconds + 0.1);
            Assert.Equal(0, calls);
        }
        // For the rewarded kinds the count is already 1 here and must stay there, so the close
        // does not pay a second time; for the others this close is what pays.
        f.Close();
        f.Host.Frame();
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(AdKind.Rewarded)]
    [InlineData(AdKind.RewardedInterstitial)]
    public void A_rewarded_ad_closed_before_its_reward_pays_nothing(AdKind kind)
    {
        Loaded(kind == AdKind.Rewarded ? "R" : "RI");
        int calls = 0;
        ads.ShowRewardedChain(() => calls++);
        // Closes at half the reward time, then waits a full reward time more, so a reward that was
        // merely late would still be caught.
        f.Host.Advance(f.Switches.RewardSeconds / 2);
        f.Close();
        f.Host.Advance(f.Switches.RewardSeconds);
        Assert.Equal(0, calls);
        Assert.False(f.Network.ShownAds.Single().RewardGranted);
    }

    /// <summary>
    /// The last row has both rewarded kinds ready and still expects the app-open ad: this chain
    /// passes over rewarded ads.
    /// </summary>
    [Theory]
    [InlineData("I,A", AdKind.Interstitial)]
    [InlineData("A", AdKind.AppOpen)]
    [InlineData("R,RI,A", AdKind.AppOpen)]
    public void The_interstitial_chain_shows_an_interstitial_or_else_the_app_open_ad_and_calls_back_on_the_close(string kinds, AdKind shown)
    {
        Loaded(kinds);
        int calls = 0;
        Assert.True(ads.isInterstisialChainReady());
        ads.ShowInterstisialChain(() => calls++);
        f.Host.Frame();
        Assert.Equal(shown, f.ShowingKind);
        f.Host.Advance(f.Switches.SkipSeconds + 0.1);
        Assert.Equal(0, calls);
        f.Close();
        f.Host.Frame();
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_nothing_loaded_a_chain_shows_nothing_asks_for_nothing_and_never_calls_back(bool rewardedChain)
    {
        Loaded("");
        // Counted after the loads of the set-up, so a request sent by the chain itself would show.
        // The ready chains do not load, and with nothing to show the callback is dropped, so a
        // caller has to ask for readiness first.
        int before = f.Network.Requests.Count;
        int calls = 0;
        Assert.False(rewardedChain ? ads.isRewardedChainReady() : ads.isInterstisialChainReady());
        if (rewardedChain) ads.ShowRewardedChain(() => calls++);
        else ads.ShowInterstisialChain(() => calls++);
        f.Host.Advance(10);

        Assert.Null(f.ShowingKind);
        Assert.Empty(f.Network.ShownAds);
        Assert.Equal(before, f.Network.Requests.Count);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_shown_ad_is_not_ready_again_and_with_preloading_its_close_loads_the_next()
    {
        ads = f.Started(preloading: true);
        f.Settle();
        Assert.True(ads.isInterstitialAdReady());
        ads.ShowInterstitialAd(null);
        f.Host.Frame();
        Assert.False(ads.isInterstitialAdReady());
        // Counted while the ad is on the screen, so the one extra request comes from the close and
        // not from the show.
        int requests = f.Requests(AdKind.Interstitial).Count();

        f.Host.Advance(f.Switches.SkipSeconds + 0.1);
        f.Close();
        f.Settle();
        Assert.Equal(requests + 1, f.Requests(AdKind.Interstitial).Count());
        Assert.True(ads.isInterstitialAdReady());
    }

    [Fact]
    public void A_load_while_a_ready_ad_is_held_answers_at_once_and_sends_no_request()
    {
        ads = f.Started(preloading: true);
        f.Settle();
        int requests = f.Network.Requests.Count;
        int loaded = 0;
        ads.RequestAndLoadInterstitialAd(adPlacementEnum.defaultAd, () => loaded++, null);
        ads.RequestAndLoadRewardedAd(adPlacementEnum.defaultAd, () => loaded++, null);
        ads.RequestAndLoadRewardedInterstitialAd(adPlacementEnum.defaultAd, () => loaded++, null);
        // One callback for each of the three kinds, with no frame run since the calls: a ready ad
        // is reported inside the load call itself.
        Assert.Equal(3, loaded);
        Assert.Equal(requests, f.Network.Requests.Count);
    }

    [Fact]
    public void In_test_mode_the_full_screen_kinds_use_the_sample_units_and_the_keyword_and_the_back_ends_do_not()
    {
        // Test mode is set before the first frame because the preloads of the start already carry
        // the unit and the keywords.
        ads = f.Started(a => a.testMode = true, preloading: true);
        f.Settle();

        // Single also proves that the start sent exactly one request of the kind; a second one
        // would throw here.
        string[] Keywords(AdKind k) => f.Requests(k).Single().Keywords.ToArray();
        Assert.Equal(AdMobController.SampleInterstitialUnit, f.Requests(AdKind.Interstitial).Single().AdUnitId);
        Assert.Equal(AdMobController.SampleRewardedUnit, f.Requests(AdKind.Rewarded).Single().AdUnitId);
        Assert.Equal(AdMobController.SampleRewardedInterstitialUnit, f.Requests(AdKind.RewardedInterstitial).Single().AdUnitId);
        foreach (var k in new[] { AdKind.Interstitial, AdKind.Rewarded, AdKind.RewardedInterstitial })
            Assert.Equal(new[] { AdMobController.TestKeyword }, Keywords(k));
        Assert.Equal("korvelin/app-open/default", f.Requests(AdKind.AppOpen).Single().AdUnitId);
        Assert.Empty(Keywords(AdKind.AppOpen));
    }

    [Fact]
    public void Without_test_mode_the_configured_rows_are_used()
    {
        ads = f.Started(preloading: true);
        f.Settle();
        Assert.Equal("korvelin/interstitial/default", f.Requests(AdKind.Interstitial).Single().AdUnitId);
        Assert.Equal("korvelin/rewarded/default", f.Requests(AdKind.Rewarded).Single().AdUnitId);
        Assert.Equal("korvelin/rewarded-interstitial/default", f.Requests(AdKind.RewardedInterstitial).Single().AdUnitId);
        // Covers the app-open request too, so no kind carries a keyword outside test mode.
        Assert.All(f.Network.Requests, r => Assert.Empty(r.Keywords));
    }

    /// <summary>
    /// Each load is a delegate that takes the service and the failure callback, so one test body
    /// serves all kinds. With an empty answer there is no SDK error to quote and the reason depends
    /// on the kind. The texts are compared exactly, down to the full stop that only some of them
    /// have.
    /// </summary>
    public static TheoryData<Action<AdMobController, Action<string>>, bool, string> FailedLoads => new()
    {
        // load, the SDK answers with neither an ad nor an error (else it has no fill), the reason
        { (a, failed) => a.RequestAndLoadInterstitialAd(adPlacementEnum.defaultAd, null, failed), true, "Interstitial ad failed to load." },
        { (a, failed) => a.RequestAndLoadRewardedAd(adPlacementEnum.defaultAd, null, failed), true, "Rewarded ad failed to load" },
        { (a, failed) => a.RequestAndLoadRewardedInterstitialAd(adPlacementEnum.defaultAd, null, failed), true, "Rewarded Interstitial ad load failed" },
        { (a, failed) => a.RequestAndLoadInterstitialAd(adPlacementEnum.defaultAd, null, failed), false, "No fill." },
    };

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void A_failed_load_reaches_its_caller_with_the_reason(Action<AdMobController, Action<string>> load, bool emptyAnswer, string reason)
    {
        // The switches change after the start, so the SDK comes up normally and the load under
        // test is the one that goes wrong. The app-open ad, which loads by itself, is left out of
        // the last check.
        ads = f.Started(preloading: false);
        if (emptyAnswer) f.Switches.EmptyAnswers = true;
        else f.Switches.FillRate = 0;
        string? error = null;
        load(ads, e => error = e);
        f.Settle();
        Assert.Equal(reason, error);
        Assert.False(ads.isInterstitialAdReady() || ads.isRewardedAdReady() || ads.isRewardedInterstisialAdReady());
    }
}
