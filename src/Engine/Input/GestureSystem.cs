using System.Numerics;

namespace Korvelin.Engine;

/// <summary>
/// Turns raw pointer events into UI presses and clicks, world gestures and screen pans and zooms.
/// A press over a UI graphic belongs to the UI (the world sees nothing of it); otherwise it belongs
/// to the world object under it, and its movement also pans the screen. Runs in the input phase.
/// </summary>
public sealed class GestureSystem
{
    public const float DragThreshold = 24f;          // canvas pixels
    public const double DoubleTapTime = 0.35;        // seconds between the two releases
    public const float DoubleTapDistance = 60f;

    private readonly GameEngine engine;
    private readonly PointerData data = new();

    private bool pressed;
    private bool dragging;
    private bool longPressFired;
    private double pressTime;
    private Vector2 pressPos;
    private Vector2 lastPos;
    private SceneObject? uiHit;
    private IDragHandler? uiDrag;
    private SceneObject? worldHit;

    private SceneObject? lastTapTarget;
    private double lastTapTime = double.NegativeInfinity;
    private Vector2 lastTapPos;

    // A tap waiting to learn whether it is the first half of a double tap, and until when it waits.
    private TapGesture? heldTap;
    private double heldUntil;

    internal GestureSystem(GameEngine engine) => this.engine = engine;

    /// <summary>Drag over the world (not taken by the UI), in canvas pixels per frame.</summary>
    public event Action<Vector2>? ScreenDragged;
    public event Action? ScreenDragStarted;
    public event Action? ScreenDragEnded;

    /// <summary>Wheel over the world: notches (positive = away from the user, zoom in) and where.</summary>
    public event Action<float, Vector2>? ScreenZoomed;

    public bool IsPointerOverUi(Vector2 canvasPoint) => DrawOrder.HitUi(engine.World, canvasPoint) is not null;

    /// <summary>Real seconds until the gestures need a frame without new input: none while the pointer is
    /// held (a drag or a long press in the making), the rest of the wait of a tap that may become a
    /// double tap.</summary>
    internal double SecondsToNext()
    {
        if (pressed) return 0;
        return heldTap is not null ? Math.Max(0, heldUntil - engine.Time.RealTimeNow) : double.PositiveInfinity;
    }

    internal void Step()
    {
        var input = engine.Input;
        if (heldTap is not null && engine.Time.RealTimeNow > heldUntil) FireHeldTap();
        foreach (var e in input.PointerEvents)
        {
            switch (e.Action)
            {
                case PointerAction.Down: Down(e); break;
                case PointerAction.Move: Move(e); break;
                case PointerAction.Up: Up(e); break;
            }
        }
        if (pressed && !dragging && !longPressFired) CheckLongPress(engine.Time.RealTimeNow);
        if (input.WheelDelta != 0) Wheel(input.WheelDelta, input.WheelPosition);
    }

    private void Down(PointerEvent e)
    {
        if (pressed) Up(e with { Action = PointerAction.Up });
        pressed = true;
        dragging = false;
        longPressFired = false;
        pressTime = e.RealTime;
        pressPos = lastPos = e.Position;
        data.Position = data.PressPosition = e.Position;
        data.Delta = Vector2.Zero;
        data.Dragging = false;

        var graphic = DrawOrder.HitUi(engine.World, e.Position);
        uiHit = graphic?.SceneObject;
        uiDrag = null;
        worldHit = null;

        foreach (var field in SceneObject.FindAll<InputField>())
            if (field.IsFocused && (uiHit is null || !uiHit.Transform.IsChildOf(field.Transform))) field.EndEdit();

        if (uiHit is not null)
        {
            if (heldTap is not null) FireHeldTap();
            First<IPointerDownHandler>(uiHit)?.OnPointerDown(data);
            uiDrag = First<IDragHandler>(uiHit);
            return;
        }
        var cam = Camera2D.Main;
        if (cam is not null)
            worldHit = DrawOrder.HitWorld(engine.World, cam.CanvasToWorld(e.Position), HasGesture);
        // A press anywhere but on the waiting tap's object cannot make a double tap of it: it fires first.
        if (heldTap is not null && (worldHit is null || !ReferenceEquals(worldHit, heldTap.SceneObject)
                                    || Vector2.Distance(e.Position, lastTapPos) > DoubleTapDistance))
            FireHeldTap();
    }

    private void Move(PointerEvent e)
    {
        if (!pressed) return;
        var delta = e.Position - lastPos;
        lastPos = e.Position;
        data.Position = e.Position;
        data.Delta = delta;
        if (!dragging && Vector2.Distance(e.Position, pressPos) > DragThreshold)
        {
            dragging = true;
            data.Dragging = true;
            if (uiHit is not null)
            {
                if (uiDrag is not null)
                {
                    foreach (var h in Handlers<IPointerUpHandler>(uiHit)) h.OnPointerUp(data);
                    data.Delta = e.Position - pressPos;
                    uiDrag.OnBeginDrag(data);
                    uiDrag.OnDrag(data);
                }
                return;
            }
            if (heldTap is not null) FireHeldTap();
            ScreenDragStarted?.Invoke();
            ScreenDragged?.Invoke(e.Position - pressPos);
            return;
        }
        if (!dragging) return;
        if (uiHit is not null) uiDrag?.OnDrag(data);
        else ScreenDragged?.Invoke(delta);
    }

    private void Up(PointerEvent e)
    {
        if (!pressed) return;
        pressed = false;
        data.Position = e.Position;
        if (uiHit is not null)
        {
            foreach (var h in Handlers<IPointerUpHandler>(uiHit)) h.OnPointerUp(data);
            if (dragging && uiDrag is not null)
            {
                uiDrag.OnEndDrag(data);
            }
            else if (!longPressFired && !uiHit.IsDestroyed)
            {
                var click = First<IPointerClickHandler>(uiHit);
                if (click is Component c && c.RectTransform is { } rt && DrawOrder.Reaches(rt, e.Position))
                    click.OnPointerClick(data);
            }
            uiHit = null;
            uiDrag = null;
            return;
        }
        if (dragging)
        {
            ScreenDragEnded?.Invoke();
            worldHit = null;
            return;
        }
        if (!longPressFired && worldHit is not null && !worldHit.IsDestroyed) Tap(worldHit, e);
        worldHit = null;
    }

    private void Tap(SceneObject target, PointerEvent e)
    {
        bool isDouble = lastTapTarget is not null && ReferenceEquals(lastTapTarget, target)
                        && e.RealTime - lastTapTime <= DoubleTapTime
                        && Vector2.Distance(e.Position, lastTapPos) <= DoubleTapDistance;
        if (isDouble && heldTap is not null && ReferenceEquals(heldTap.SceneObject, target)) heldTap = null;   // the double tap replaces it
        else if (heldTap is not null) FireHeldTap();

        bool listensForDouble = target.GetComponents<DoubleTapGesture>().Any(g => g.IsActiveAndEnabled);
        foreach (var g in target.GetComponents<TapGesture>().ToArray())
        {
            if (!g.IsActiveAndEnabled) continue;
            if (g.WaitsForDoubleTap is { } waits && listensForDouble)
            {
                if (isDouble) continue;
                if (waits())
                {
                    heldTap = g;
                    heldUntil = e.RealTime + DoubleTapTime;
                    continue;
                }
            }
            g.Fire();
        }

        if (isDouble)
        {
            lastTapTarget = null;
            if (!target.IsDestroyed)
                foreach (var g in target.GetComponents<DoubleTapGesture>())
                    if (g.IsActiveAndEnabled) g.Fire();
            return;
        }
        lastTapTarget = target;
        lastTapTime = e.RealTime;
        lastTapPos = e.Position;
    }

    /// <summary>The waiting tap can no longer be half of a double tap: it fires now, if its object is still there.</summary>
    private void FireHeldTap()
    {
        var g = heldTap;
        heldTap = null;
        if (g is not null && g.IsActiveAndEnabled) g.Fire();
    }

    private void CheckLongPress(double now)
    {
        var target = uiHit ?? worldHit;
        if (target is null || target.IsDestroyed) return;
        foreach (var g in Path(target).SelectMany(o => o.GetComponents<LongPressGesture>()))
        {
            if (!g.IsActiveAndEnabled || now - pressTime < g.TimeToPress) continue;
            longPressFired = true;
            g.Fire();
            return;
        }
    }

    private void Wheel(float notches, Vector2 at)
    {
        var graphic = DrawOrder.HitUi(engine.World, at);
        if (graphic is not null)
        {
            var h = First<IScrollHandler>(graphic.SceneObject);
            if (h is not null) h.OnScroll(new PointerData { Position = at, ScrollDelta = notches });
            return;
        }
        ScreenZoomed?.Invoke(notches, at);
    }

    private static bool HasGesture(SceneObject o)
    {
        foreach (var c in o.components)
            if (c is Gesture g && g.IsActiveAndEnabled) return true;
        return false;
    }

    private static IEnumerable<SceneObject> Path(SceneObject from)
    {
        for (var t = from.Transform; t is not null; t = t.Parent) yield return t.SceneObject;
    }

    private static T? First<T>(SceneObject from) where T : class
    {
        foreach (var o in Path(from))
            foreach (var c in o.components)
                if (c is T t && c is Behaviour { IsActiveAndEnabled: true }) return t;
        return null;
    }

    private static IEnumerable<T> Handlers<T>(SceneObject from) where T : class
    {
        foreach (var o in Path(from))
            foreach (var c in o.components)
                if (c is T t && !c.IsDestroyed) yield return t;
    }
}
