using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>Small helpers of the scene builders.</summary>
public static class SceneBuild
{
    /// <summary>Attaches a component made with its scene values and returns it typed.</summary>
    public static T Add<T>(this SceneObject obj, T component) where T : Component => (T)obj.AddComponent(component);
}
