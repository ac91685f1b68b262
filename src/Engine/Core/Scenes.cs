namespace Korvelin.Engine;

/// <summary>Builds one scene: makes its objects, attaches components and sets their values.</summary>
public interface ISceneBuilder
{
    string SceneName { get; }
    void Build();
}

/// <summary>
/// Scenes by name. A load requested during a frame happens at that frame's end: every object that
/// is not kept across loads is destroyed, the builder makes the new scene, and the time since the
/// scene loaded starts again.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, ISceneBuilder> builders = new(StringComparer.Ordinal);
    private readonly GameEngine engine;
    private string? pending;

    internal SceneManager(GameEngine engine) => this.engine = engine;

    /// <summary>Raised after a scene was built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public string ActiveScene => engine.World.ActiveSceneName;
    public bool IsLoadPending => pending is not null;
    public IReadOnlyCollection<string> Names => builders.Keys;

    public void Register(ISceneBuilder builder) => builders[builder.SceneName] = builder;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Asks for the scene to be loaded at the end of the current frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"There is no scene named \"{name}\".");
            return;
        }
        pending = name;
    }

    /// <summary>Loads a scene at once (start-up, tests); inside a frame prefer <see cref="Load"/>.</summary>
    public void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"There is no scene named \"{name}\".", nameof(name));
        pending = null;
        var world = engine.World;
        world.DestroySceneObjects();
        world.ActiveSceneName = name;
        engine.Time.MarkSceneLoaded();
        world.SceneBeingBuilt = name;
        try { builder.Build(); }
        catch (Exception e) { Log.Exception(e, $"building the scene {name}"); }
        finally { world.SceneBeingBuilt = null; }
        SceneLoaded?.Invoke(name);
    }

    internal void RunPendingLoad()
    {
        if (pending is { } name) LoadNow(name);
    }
}

/// <summary>The current engine's scenes, for game code.</summary>
public static class Scenes
{
    public static void Load(string name) => GameEngine.Current.Scenes.Load(name);
    public static string ActiveScene => GameEngine.Current.Scenes.ActiveScene;
}
