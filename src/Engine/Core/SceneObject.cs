namespace Korvelin.Engine;

/// <summary>
/// An object of a scene: a name, an active flag, a transform in a hierarchy, and components.
/// It is created in the scene that is current (or being built) when it is made.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components;
    private bool activeSelf = true;
    internal bool tornDown;
    internal bool isRoot; // in the world's list of top-level objects

    public SceneObject(string name = "SceneObject", Transform? parent = null)
        : this(name, parent, ui: parent is RectTransform)
    {
    }

    /// <param name="ui">Whether the object lives on the UI canvas (it then gets a <see cref="RectTransform"/>).</param>
    public SceneObject(string name, Transform? parent, bool ui) : this(name, parent, ui, 0)
    {
    }

    /// <param name="componentCapacity">How many components the object will carry, when its maker knows (a
    /// template that makes many copies): their list is made that size once.</param>
    public SceneObject(string name, Transform? parent, bool ui, int componentCapacity)
    {
        components = new List<Component>(componentCapacity);
        World = GameEngine.Current.World;
        Name = name;
        Transform = ui ? new RectTransform(this) : new Transform(this);
        SceneName = World.SceneBeingBuilt ?? World.ActiveSceneName;
        // A new object has no components yet, so going under its parent wakes nothing.
        if (parent is null) World.AddRoot(this);
        else Transform.AttachNew(parent);
    }

    /// <summary>Makes a UI object under <paramref name="parent"/>.</summary>
    public static SceneObject CreateUI(string name, Transform? parent) => new(name, parent, ui: true);

    internal World World { get; }
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The scene the object was made in; objects kept across loads keep their first scene's name.</summary>
    public string SceneName { get; }

    internal bool KeepAcrossLoads { get; set; }
    public bool IsKeptAcrossLoads => Transform.Root.SceneObject.KeepAcrossLoads;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        World.ActiveStateChanged(this, wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (for components that take constructor arguments or
    /// start with values of their own).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    /// <summary>Attaches a component made by the caller.</summary>
    public Component AddComponent(Component component)
    {
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to the destroyed object {Name}");
        if (component.SceneObject is not null) throw new InvalidOperationException("the component is attached already");
        component.SceneObject = this;
        components.Add(component);
        World.ComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components.ToArray())
            if (!c.IsDestroyed && c is T t) yield return t;
    }

    /// <summary>This object's live components of type T, added to a list the caller keeps (nothing is allocated).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>This object's and its descendants' components of type T, depth first.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, includeInactive, result);
        return result;
    }

    /// <summary>This object's and its descendants' components of type T, depth first, added to a list the caller keeps.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        Collect(this, includeInactive, results);

    private static void Collect<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return;
        foreach (var c in o.components)
            if (!c.IsDestroyed && c is T t) into.Add(t);
        foreach (var child in o.Transform.ChildList) Collect(child.SceneObject, includeInactive, into);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name, searching every scene object depth first.</summary>
    public static SceneObject? Find(string name) => GameEngine.Current.World.FindByName(name);

    /// <summary>Finds by a path from a top-level object: "Canvas/Panel/Button".</summary>
    public static SceneObject? FindPath(string path) => GameEngine.Current.World.FindByPath(path);

    /// <summary>Every live component of type T in all scenes, active or not.</summary>
    public static IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class =>
        GameEngine.Current.World.FindAll<T>(includeInactive);

    /// <summary>Every live component of type T in all scenes, added to a list the caller keeps.</summary>
    public static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in GameEngine.Current.World.Roots) root.GetComponentsInChildren(results, includeInactive);
    }
}
