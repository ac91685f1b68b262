using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>What a board scene's builder makes: the objects and values the board scenes share.</summary>
public sealed class BoardSceneParts
{
    /// <summary>The roles of the app's long-lived objects, which the scene's board takes.</summary>
    public AppRoles App = new();
    public Camera2D Camera = null!;
    public SetCameraBoundriesWhenCameraResize Pan = null!;
    public SellFactory Factory = null!;
    /// <summary>The pool of the board's floating amounts.</summary>
    public ObjectPool Numbers = null!;
    /// <summary>The scene's connectivity check.</summary>
    public InternetCheck Connectivity = null!;
    public Canvas Hud = null!;
    public GoldUpdate Gold = null!;
    public LevelNumberView LevelNumber = null!;
    public Button ShareButton = null!;
    public Label ShareCooldown = null!;
    public Button SolveButton = null!;
    public Label SolveFree = null!;
    public Label SolvePriced = null!;
    public Label SolveTimer = null!;
    public Button HintButton = null!;
    public Button ShopButton = null!;
    /// <summary>The daily board's keyboard button (null on the level boards).</summary>
    public Button? KeyboardButton;
    public Button VideoButton = null!;
    public Label VideoCooldown = null!;
    public SceneObject VideoSpinner = null!;
    public UIView FirstVideoBubble = null!;
    public Button BackButton = null!;
    public PopUpAnswer Keyboard = null!;
    public SceneObject WinPanel = null!;
    public Button NextLevelButton = null!;
    /// <summary>The win panel's video button (null on the daily board).</summary>
    public Button? EndVideoButton;
    public Label? EndVideoCooldown;
    public SceneObject? EndVideoSpinner;
    public SceneObject BoardObject = null!;
    public SceneObject FirstSellPos = null!;
    public SceneObject SellsParent = null!;
    public PopUpQuestion Bubble = null!;
}
