using Korvelin.Engine;
using static Korvelin.Game.Collaborator;

namespace Korvelin.Game;

/// <summary>
/// What the app's long-lived objects offer the scenes, each through the part its users take: the backend
/// hub's roles (the player's coins among them), the app-wide connectivity check, the ad pacing and the
/// video quota, the shop, the rate-us panel, the loading overlay, the list of stages, the game clock, the
/// invite page with its rewards and the house banner. <see cref="AppObjects.Ensure"/> makes it with the objects, and each scene's builder hands
/// it to the parts it builds (a board takes it with its scene's own parts, <see cref="BoardServices"/>).
/// A part made without it (outside a scene) does without each.
/// </summary>
public record AppRoles
{
    public IStatisticsQueue? Statistics { get => Present(field); init; }
    public CoinBalance? Coins { get; init; }
    public IVideoPayout? Payouts { get => Present(field); init; }
    public IGameEvents? Events { get => Present(field); init; }
    public IPlayerMarks? Player { get => Present(field); init; }
    public IPlayerAccount? Account { get => Present(field); init; }
    /// <summary>The connectivity check the part answers to: the app-wide one, a board scene's own on a board.</summary>
    public IConnectivity? Connectivity { get => Present(field); init; }
    public IAdPacing? AdPacing { get => Present(field); init; }
    public IShop? Shop { get => Present(field); init; }
    public VideoCounter? VideoQuota { get => Present(field); init; }
    public MyRateUS? RateUs { get => Present(field); init; }
    public LoadingError? Loading { get => Present(field); init; }
    public StageManager? Stages { get => Present(field); init; }
    public MyClock? Clock { get => Present(field); init; }
    public ReferralCodeDemo? InvitePage { get => Present(field); init; }
    public FreindInvites? Invites { get => Present(field); init; }
    public BannerAdvertise? HouseBanner { get => Present(field); init; }
    /// <summary>The hub's offline warning, a strip under the top bar over every scene.</summary>
    public UIView? OfflineWarning { get => Present(field); init; }

    /// <summary>Whether that check last found a connection (false without one).</summary>
    public bool Online => Connectivity is { HasInternet: true };
}
