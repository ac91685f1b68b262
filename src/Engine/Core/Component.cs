/*
 * Forwards transform, name and component lookups to the scene object that holds the part, so the
 * parts of one object share one name. SceneObject must be set first; only Name copes without it.
 */
namespace Korvelin.Engine;

/// <summary>A part attached to a scene object. Plain components have no callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public RectTransform? RectTransform => SceneObject.Transform as RectTransform;

    public override string Name
    {
        // Before a scene object is set, the name reads as empty and setting it does nothing.
        get => SceneObject?.Name ?? "";
        set { if (SceneObject is not null) SceneObject.Name = value; }
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
}
