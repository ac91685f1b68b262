using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Start-up of the game on an engine whose platform services are wired in: registers the scenes,
/// runs the steps that must come before the first scene, and loads the first scene.
/// </summary>
public static class GameApp
{
    public const string FirstScene = "MainMenu";

    /// <summary>Registers every scene builder of the game.</summary>
    public static void RegisterScenes(GameEngine engine)
    {
        _ = engine;
    }

    /// <summary>Starts the game in <paramref name="scene"/> (the menu unless a start scene is asked for).</summary>
    public static void Boot(GameEngine engine, string? scene = null)
    {
        RegisterScenes(engine);
        // Steps before the first scene's objects exist go here.
        AppMetricaActivator.Activate();
        var first = scene ?? FirstScene;
        if (engine.Scenes.Has(first)) engine.Scenes.LoadNow(first);
        else Log.Error($"The game has no scene named \"{first}\".");
    }
}
