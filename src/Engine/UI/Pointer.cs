using System.Numerics;

namespace Korvelin.Engine;

/// <summary>What UI handlers learn of a pointer.</summary>
public sealed class PointerData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public float ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerData e); }

/// <summary>Takes over a pointer once it moves beyond the drag threshold.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerData e);
    void OnDrag(PointerData e);
    void OnEndDrag(PointerData e);
}

public interface IScrollHandler { void OnScroll(PointerData e); }
