namespace Korvelin.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, so a
/// singleton whose object was destroyed reads as absent with a plain <c>== null</c> test,
/// from the moment Destroy is called. Use <c>== null</c> (not <c>is null</c>) to test presence.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once Destroy was called (the teardown itself runs at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAbsent = a is null || a.IsDestroyed;
        bool bAbsent = b is null || b.IsDestroyed;
        if (aAbsent || bAbsent) return aAbsent && bAbsent;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True for an object that exists and was not destroyed.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{GetType().Name}({Name})";

    /// <summary>Destroys a scene object (with its children and components) or a single component at
    /// the end of the frame. It counts as absent at once.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        GameEngine.Current.World.RequestDestroy(target);
    }

    /// <summary>Destroys after a delay of game time.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds)
    {
        if (target is null || target.IsDestroyed) return;
        if (delaySeconds <= 0) { Destroy(target); return; }
        GameEngine.Current.World.RequestDestroyLater(target, delaySeconds);
    }

    /// <summary>Keeps a scene object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var obj = target switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (obj is null || obj.IsDestroyed) return;
        obj.Transform.Root.SceneObject.KeepAcrossLoads = true;
    }
}
