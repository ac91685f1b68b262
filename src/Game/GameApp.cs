using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Start-up of the game on an engine whose platform services are wired in: registers the scenes,
/// runs the steps that must come before the first scene, and loads the first scene.
/// </summary>
public static class GameApp
{
    public const string MenuScene = "MainMenu";
    public const string BoardScene = "Game";

    /// <summary>Every scene builder of the game.</summary>
    private static ISceneBuilder[] Builders() => new ISceneBuilder[]
    {
        new MainMenuScene(),
        new GameScene(),
        new GameEn1Scene(),
        new DailyScene(),
    };

    /// <summary>The scene the game starts in: the main menu, which makes the app's long-lived objects.</summary>
    public static string FirstScene => MenuScene;

    /// <summary>Where leaving a board leads: the main menu (the level board again where the menu is not
    /// registered, as in tests of a board on its own).</summary>
    public static string MenuSceneOrFallback() =>
        GameEngine.IsRunning && GameEngine.Current.Scenes.Has(MenuScene) ? MenuScene : BoardScene;

    /// <summary>The names of the game's scenes.</summary>
    public static IEnumerable<string> SceneNames => Builders().Select(b => b.SceneName);

    /// <summary>Registers every scene builder of the game.</summary>
    public static void RegisterScenes(GameEngine engine)
    {
        foreach (var builder in Builders()) engine.Scenes.Register(builder);
    }

    /// <summary>Starts the game in <paramref name="scene"/> (the menu unless a start scene is asked for).</summary>
    public static void Boot(GameEngine engine, string? scene = null)
    {
        RegisterScenes(engine);
        // Steps before the first scene's objects exist go here.
        AppMetricaActivator.Activate();
        GeoData.SettleBeforeFirstScene();
        var first = scene ?? FirstScene;
        if (engine.Scenes.Has(first)) engine.Scenes.LoadNow(first);
        else Log.Error($"The game has no scene named \"{first}\".");
    }
}
