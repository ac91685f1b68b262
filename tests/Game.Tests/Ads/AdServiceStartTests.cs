/*
 * Follows the ad service from its creation to its first load requests, under different consent,
 * switch and failure settings. A test sets the fixture's switches before Build, because the start
 * reads them as the host advances, then subscribes to OnInit before any frame runs so that no call
 * is missed. The simulated consent and network count what they are asked, which shows both the
 * order of the steps and that none is repeated. Restarting the host keeps the stored consent, so a
 * second Build plays the next run.
 */
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Ads;

/// <summary>The ad service's start: consent first, then the SDK, the listeners, the app-open load and the preloads.</summary>
public sealed class AdServiceStartTests : IDisposable
{
    private readonly AdFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_first_run_in_the_EEA_starts_the_SDK_only_after_the_consent_form_is_answered_and_keeps_the_answer()
    {
        f.Switches.ConsentGeography = DebugGeography.EEA;
        int heard = 0;
        var ads = f.Build();
        ads.OnInit += () => heard++;
        f.Host.Advance(3);

        // Three seconds with the form unanswered must hold everything back: no SDK start and no ad
        // request, not merely a service that is not ready.
        Assert.NotNull(f.Consent.Form);
        Assert.False(ads.isInitilized);
        Assert.Equal(0, f.Network.InitializeRequests);
        Assert.Empty(f.Network.Requests);

        // The answer is a refusal, and the SDK must start all the same: the start waits for an
        // answer, not for a yes.
        Assert.True(f.Consent.Answer(consent: false));
        Assert.True(f.Host.RunUntil(() => ads.isInitilized, 5));
        // RunUntil stops as soon as the flag is up; one more frame gives the listeners and the
        // load requests their turn before they are counted.
        f.Host.Frame();
        Assert.Equal(1, heard);
        // The app-open back-end loads first, then the three preloads in their order.
        Assert.Equal(new[] { AdKind.AppOpen, AdKind.Interstitial, AdKind.Rewarded, AdKind.RewardedInterstitial },
            f.Network.Requests.Select(r => r.Kind));
        Assert.True(File.Exists(Path.Combine(f.Host.DataFolder, SimulatedConsent.FileName)));

        // Next run: the kept answer starts the SDK on the first frame and no form shows.
        f.Host.Restart();
        var again = f.Build();
        f.Host.Advance(3);
        Assert.True(again.isInitilized);
        Assert.Null(f.Consent.Form);
        Assert.Equal(0, f.Consent.FormsShown);
    }

    [Fact]
    public void Stored_consent_asks_the_SDK_twice_but_the_start_steps_run_once()
    {
        f.Switches.ConsentGeography = DebugGeography.EEA;
        f.Build();
        f.Host.Advance(1);
        f.Consent.Answer(consent: true);
        f.Host.Advance(3);
        f.Host.Restart();

        // The consent update (0.3 s) answers before the SDK's start (0.5 s): a second request is sent.
        int heard = 0;
        var ads = f.Build();
        ads.OnInit += () => heard++;
        f.Host.Advance(3);

        // Two start requests succeed, yet the listener hears one call and each kind checked is
        // loaded once. Repeating the start steps on the second success would double the loads.
        Assert.Equal(2, f.Network.InitializeRequests);
        Assert.True(ads.isInitilized);
        Assert.Equal(1, heard);
        Assert.Single(f.Requests(AdKind.AppOpen));
        Assert.Single(f.Requests(AdKind.Interstitial));
    }

    [Fact]
    public void With_ads_off_nothing_starts_and_both_chains_stay_not_ready()
    {
        int heard = 0;
        var ads = AdObjects.CreateAdService(adEnable: false);
        ads.OnInit += () => heard++;
        f.Host.Advance(5);

        Assert.False(ads.isInitilized);
        Assert.Equal(0, heard);
        Assert.Equal(0, f.Network.InitializeRequests);
        // The switch acts ahead of consent: even the consent update is not requested.
        Assert.Equal(0, f.Consent.Updates);
        Assert.False(ads.isRewardedChainReady());
        Assert.False(ads.isInterstisialChainReady());
    }

    [Fact]
    public void A_failed_start_leaves_the_service_not_started_and_the_listeners_unheard()
    {
        f.Switches.FailInitialization = true;
        int heard = 0;
        var ads = f.Build();
        ads.OnInit += () => heard++;
        f.Host.Advance(5);

        Assert.False(ads.isInitilized);
        Assert.Equal(0, heard);
        Assert.Empty(f.Network.Requests);
        Assert.True(Log.Contains("initialization failed", LogLevel.Error));
    }

    [Fact]
    public void The_SDK_gets_the_request_configuration_and_the_time_scale_is_set_back_to_one()
    {
        // The scale is 0 beforehand, so the 1 checked at the end must have been written during the
        // start.
        f.Engine.Time.TimeScale = 0;
        var ads = f.Build();
        f.Host.Advance(2);

        var config = f.Network.Configuration!;
        Assert.False(config.TagForChildDirectedTreatment);
        Assert.Equal("MA", config.MaxAdContentRating);
        Assert.Equal("SIMULATOR", config.TestDeviceIds[0]);
        Assert.True(f.Network.PauseOnBackground);
        Assert.True(f.Network.RaiseAdEventsOnMainThread);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.True(ads.isInitilized);
    }

    [Fact]
    public void The_service_is_registered_once_and_a_later_copy_destroys_itself()
    {
        var first = f.Build();
        // The first service needs its frame to register before the copy is made. The copy must
        // then remove itself without replacing the first in the service registry or in the static
        // instance.
        f.Host.Frame();
        var copy = AdObjects.CreateAdService();
        f.Host.Frame();

        Assert.Same(first, PelorApp.Services.Get<IAdController>());
        Assert.Same(first, AdMobController.instance);
        Assert.True(copy.SceneObject.IsDestroyed);
    }
}
