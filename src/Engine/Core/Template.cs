using System.Numerics;

namespace Korvelin.Engine;

/// <summary>
/// A scene template: a function that builds an object. Making a copy calls it; the copy is named
/// after the template with "(Clone)" appended, as copies are in the scene.
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, SceneObject> build;
    private readonly string cloneName;

    public Template(string name, Func<Transform?, SceneObject> build)
    {
        Name = name;
        cloneName = name + "(Clone)";
        this.build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Transform? parent = null)
    {
        var obj = build(parent);
        if (parent is not null && obj.Transform.Parent != parent) obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Name = cloneName;
        return obj;
    }

    /// <summary>A copy placed at a world position, without rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Transform? parent = null)
    {
        var obj = Instantiate(parent);
        obj.Transform.LocalRotationZ = 0;
        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>Makes a copy and returns its component of type T.</summary>
    public T Instantiate<T>(Transform? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"template {Name} has no {typeof(T).Name}");
}
