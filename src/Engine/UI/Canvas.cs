namespace Korvelin.Engine;

/// <summary>
/// The root of a tree of UI objects, drawn over the world. Canvases draw in order of
/// <see cref="SortingOrder"/> (then creation); inside a canvas, parents draw before children and
/// siblings in their order, so the last drawn is the top-most for taps.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }

    /// <summary>Makes a top-level UI object with a canvas that covers the whole reference surface.</summary>
    public static Canvas Create(string name, int sortingOrder = 0)
    {
        var o = SceneObject.CreateUI(name, null);
        o.RectTransform!.Stretch();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }
}

/// <summary>Fades a UI subtree and decides whether it takes taps.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing of its children to its own rectangle (scroll views).</summary>
public sealed class RectMask : Behaviour
{
}

/// <summary>Base of everything drawn on a canvas.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether taps stop at this graphic (and reach its handlers).</summary>
    public bool RaycastTarget { get; set; } = true;
}
