using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The scene's connectivity flag, as the last check found it.</summary>
public interface IConnectivity
{
    bool HasInternet { get; }
}

/// <summary>The paced full-screen ad and the ad stage the boards keep on it.</summary>
public interface IAdPacing
{
    /// <summary>The ad stage reached in the current level (0 to 3).</summary>
    int Stage { get; set; }

    /// <summary>Plays a full-screen ad when the pacing allows and one is ready.</summary>
    void PlayBanner();
}

/// <summary>The shop overlay, as the boards open it.</summary>
public interface IShop
{
    void ShowShop();

    /// <summary>The zero-coin form, asked for by a swap refused for want of coins.</summary>
    void AutomaticShowShop();
}

/// <summary>
/// What a board uses beyond its own scene objects, handed to it by its scene's builder: the backend
/// hub's roles, the scene's connectivity check, the ad pacing, the shop, the video quota, the free
/// solve, the rate-us panel, the loading overlay and the list of stages, and the scene's cell factory
/// (with its theme), camera pan and pool of floating amounts. A board made without them (outside a
/// scene) does without each.
/// </summary>
public sealed class BoardServices
{
    public IStatisticsQueue? Statistics { get => Present(field); init; }
    public IVideoPayout? Payouts { get => Present(field); init; }
    public IGameEvents? Events { get => Present(field); init; }
    public IPlayerMarks? Player { get => Present(field); init; }
    public IConnectivity? Connectivity { get => Present(field); init; }
    public IAdPacing? AdPacing { get => Present(field); init; }
    public IShop? Shop { get => Present(field); init; }
    public VideoCounter? VideoQuota { get => Present(field); init; }
    public MyRateUS? RateUs { get => Present(field); init; }
    public LoadingError? Loading { get => Present(field); init; }
    public StageManager? Stages { get => Present(field); init; }
    /// <summary>The factory's object goes as soon as it is made; the factory lives on as the holder of the themes.</summary>
    public SellFactory? CellFactory { get; init; }
    public SetCameraBoundriesWhenCameraResize? Pan { get => Present(field); init; }
    public ObjectPool? Numbers { get => Present(field); init; }

    /// <summary>The scene's free solve, made after the board's other parts.</summary>
    public FreeSolveAnswer? FreeSolve { get => Present(field); set; }

    /// <summary>Whether the scene's connectivity check last found a connection (false without one).</summary>
    public bool Online => Connectivity is { HasInternet: true };

    // A collaborator whose object was destroyed counts as absent, as a destroyed singleton does.
    private static T? Present<T>(T? service) where T : class => service is EngineObject o && !o ? null : service;
}
