/*
 * Checks that PelorApp.Services holds one service per interface: a second registration throws and
 * leaves the first in place, a lookup with nothing registered gives null, and a restart empties
 * the registry. The registry is static, so the headless host is what gives a test its fresh
 * process.
 */
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Game.Tests.Frame;

public class ServiceRegistryTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class HouseAd : IHouseAdService
    {
        public void ShowAd(Action? onAdPlayed) => onAdPlayed?.Invoke();
    }

    [Fact]
    public void A_second_registration_throws_naming_the_interface_and_keeps_the_first()
    {
        var first = new HouseAd();
        PelorApp.Services.Register<IHouseAdService>(first);

        var e = Assert.Throws<InvalidOperationException>(() => PelorApp.Services.Register<IHouseAdService>(new HouseAd()));
        Assert.Contains(nameof(IHouseAdService), e.Message);
        Assert.Same(first, PelorApp.Services.Get<IHouseAdService>());
    }

    [Fact]
    public void Nothing_registered_gives_null_and_a_new_process_starts_empty()
    {
        Assert.Null(PelorApp.Services.Get<ILoadingSceneController>());

        PelorApp.Services.Register<IHouseAdService>(new HouseAd());
        // The service was registered just before, so the null that follows comes from the restart
        // and not from an empty start.
        host.Restart();
        Assert.Null(PelorApp.Services.Get<IHouseAdService>());
    }
}
