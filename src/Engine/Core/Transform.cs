using System.Numerics;

namespace Korvelin.Engine;

/// <summary>
/// Position, scale and rotation about z of a scene object, relative to its parent, and the
/// object's place in the hierarchy. The child order is the drawing order of UI objects.
/// </summary>
public class Transform
{
    // Most objects never have children, so their list is made with the first one.
    private static readonly List<Transform> NoChildren = new(0);
    private List<Transform>? children;
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private float localRotationZ;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children ?? NoChildren;

    /// <summary>The children as the list itself, for the engine's own walks (its enumerator allocates nothing).</summary>
    internal List<Transform> ChildList => children ?? NoChildren;
    public int ChildCount => children?.Count ?? 0;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; localMatrixStale = true; OnChanged(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; localMatrixStale = true; OnChanged(); }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotationZ
    {
        get => localRotationZ;
        set { localRotationZ = value; localMatrixStale = true; OnChanged(); }
    }

    /// <summary>The 2D part of the local-to-world transform (z is carried separately).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p is not null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    // Kept until the placement changes: every frame's drawing asks for it.
    private Matrix3x2 localMatrix;
    private bool localMatrixStale = true;

    private Matrix3x2 LocalMatrix
    {
        get
        {
            if (localMatrixStale)
            {
                localMatrix = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                              * Matrix3x2.CreateRotation(localRotationZ * MathF.PI / 180f)
                              * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
                localMatrixStale = false;
            }
            return localMatrix;
        }
    }

    public Vector3 Position
    {
        get
        {
            var p = Parent is null ? new Vector2(localPosition.X, localPosition.Y)
                                   : Vector2.Transform(new Vector2(localPosition.X, localPosition.Y), Parent.LocalToWorld);
            return new Vector3(p, WorldZ);
        }
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix3x2.Invert(Parent.LocalToWorld, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - Parent.WorldZ);
        }
    }

    private float WorldZ => localPosition.Z + (Parent?.WorldZ ?? 0);

    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    public float RotationZ
    {
        get
        {
            float r = localRotationZ;
            for (var p = Parent; p is not null; p = p.Parent) r += p.localRotationZ;
            return r;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the top level of its scene).
    /// With <paramref name="worldPositionStays"/> the object keeps its world placement.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == this) throw new InvalidOperationException("an object cannot be its own parent");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be parented under its own child");
        if (parent == Parent) return;

        // The world placement is needed only to keep it.
        var worldPos = worldPositionStays ? Position : default;
        var worldScale = worldPositionStays ? LossyScale : default;
        var worldRot = worldPositionStays ? RotationZ : 0;
        bool wasActive = SceneObject.ActiveInHierarchy;

        if (Parent is not null) Parent.children!.Remove(this);
        else SceneObject.World.RemoveRoot(SceneObject);
        Parent = parent;
        if (parent is not null) (parent.children ??= new()).Add(this);
        else SceneObject.World.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            localRotationZ = worldRot - (parent?.RotationZ ?? 0);
            localMatrixStale = true;
            Position = worldPos;
        }
        OnParentChanged();
        SceneObject.World.ActiveStateChanged(SceneObject, wasActive);
    }

    /// <summary>Puts a new object, never parented and with no components, under <paramref name="parent"/>.</summary>
    internal void AttachNew(Transform parent)
    {
        Parent = parent;
        (parent.children ??= new()).Add(this);
        OnParentChanged();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) { SceneObject.World.SetRootIndex(SceneObject, index); return; }
        var siblings = Parent.children!;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of names separated by "/" (e.g. "Panel/Button/Label").
    /// Destroyed objects are skipped.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            if (part.Length > 0)
            {
                current = current.Child(part);
                if (current is null) return null;
            }
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    private Transform? Child(ReadOnlySpan<char> name)
    {
        foreach (var c in ChildList)
            if (!c.SceneObject.IsDestroyed && name.SequenceEqual(c.SceneObject.Name)) return c;
        return null;
    }

    /// <summary>Depth-first search of the descendants for the first object with this name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.SceneObject.IsDestroyed) continue;
            if (c.SceneObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent) if (p == other) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        // A parent that is being torn down drops all its children at once when its own turn comes.
        if (Parent is not null) { if (!Parent.SceneObject.tornDown) Parent.children!.Remove(this); }
        else SceneObject.World.RemoveRoot(SceneObject);
        Parent = null;
        children?.Clear();
    }

    protected virtual void OnChanged() { }
    protected virtual void OnParentChanged() { }
}
