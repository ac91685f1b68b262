using static Korvelin.Game.Collaborator;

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
/// What a board uses beyond its own scene objects, handed to it by its scene's builder: the roles of the
/// app's long-lived objects (the backend hub's roles, the ad pacing, the shop, the video quota, the
/// rate-us panel, the loading overlay, the list of stages), with the scene's own connectivity check in
/// place of the app-wide one, the free solve, and the scene's cell factory (with its theme), camera pan
/// and pool of floating amounts. A board made without them (outside a scene) does without each.
/// </summary>
public sealed record BoardServices : AppRoles
{
    public BoardServices()
    {
    }

    /// <summary>The app's roles, to which the board's scene adds its own parts.</summary>
    public BoardServices(AppRoles app) : base(app)
    {
    }

    /// <summary>The factory's object goes as soon as it is made; the factory lives on as the holder of the themes.</summary>
    public SellFactory? CellFactory { get; init; }
    public SetCameraBoundriesWhenCameraResize? Pan { get => Present(field); init; }
    public ObjectPool? Numbers { get => Present(field); init; }

    /// <summary>The scene's free solve, made after the board's other parts.</summary>
    public FreeSolveAnswer? FreeSolve { get => Present(field); set; }
}
