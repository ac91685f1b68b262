using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Services;
using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Ads;

/// <summary>
/// The ad service built as the game builds it, on the stand-ins with the simulated network filling
/// ads, on virtual time. Consent is not needed unless a test asks for the EEA rules.
/// </summary>
public sealed class AdFixture : IDisposable
{
    public AdFixture(Action<AdNetworkSwitches>? switches = null, string? dataFolder = null, string? contentRoot = null)
    {
        Switch = switches;
        Host = new HeadlessHost(engine =>
        {
            StandIns.Install(engine, new StandInOptions { Ads = true });
            var s = ((SimulatedAdNetwork)engine.Platform.Get<IMobileAds>()!).Switches;
            s.ConsentGeography = DebugGeography.NotEEA;
            Switch?.Invoke(s);
        }, dataFolder: dataFolder, contentRoot: contentRoot);
    }

    private Action<AdNetworkSwitches>? Switch { get; }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public SimulatedAdNetwork Network => (SimulatedAdNetwork)Engine.Platform.Get<IMobileAds>()!;
    public SimulatedConsent Consent => (SimulatedConsent)Engine.Platform.Get<IAdConsent>()!;
    public AdNetworkSwitches Switches => Network.Switches;
    public AdMobController Ads => AdMobController.instance!;
    public AppOpenAdController AppOpen => Ads.AppOpenAdController!;

    /// <summary>The ad service's object as the scenes make it; <paramref name="configure"/> sets scene
    /// values before its first frame.</summary>
    public AdMobController Build(Action<AdMobController>? configure = null, bool preloading = true)
    {
        var ads = AdObjects.CreateAdService(adEnable: true, preloading: preloading);
        configure?.Invoke(ads);
        return ads;
    }

    /// <summary>Builds the service and runs until the SDK has reported its start.</summary>
    public AdMobController Started(Action<AdMobController>? configure = null, bool preloading = true)
    {
        var ads = Build(configure, preloading);
        Assert.True(Host.RunUntil(() => ads.isInitilized, 10), "the ad SDK did not start");
        return ads;
    }

    /// <summary>Runs until every load asked for so far has been answered.</summary>
    public void Settle() => Host.Advance(Switches.LoadDelay + 0.1);

    /// <summary>Runs until the reward of the ad on the screen is granted.</summary>
    public void WatchToTheEnd() => Host.Advance(Switches.RewardSeconds + 0.1);

    public void Close()
    {
        Assert.True(Network.CloseShowingAd(), "no ad could be closed");
        Host.Frame();
    }

    public AdKind? ShowingKind => Network.Showing?.Kind;

    public IEnumerable<AdRequestRecord> Requests(AdKind kind) => Network.Requests.Where(r => r.Kind == kind);

    public void Dispose() => Host.Dispose();
}
