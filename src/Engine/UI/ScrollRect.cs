using System.Numerics;

namespace Korvelin.Engine;

/// <summary>
/// A scroll view: moves its <see cref="Content"/> inside its <see cref="Viewport"/> by drag and wheel.
/// The content follows the pointer (dragged up, it moves up and shows what lies below) and the wheel
/// (turned down, it shows what lies below), a flick glides on, and it stops at its ends.
/// <see cref="NormalizedPosition"/> is (0..1, 0..1): x = 0 shows the left end; y = 1 shows the top,
/// y = 0 the bottom. The content is expected to be anchored at the viewport's top-left, so its
/// anchored position runs from 0 (the start showing) to minus the scroll range (the end showing).
/// </summary>
public sealed class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private bool dragging;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas pixels moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;
    public float Deceleration { get; set; } = 0.135f;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform? View => Viewport ?? RectTransform;

    /// <summary>How far the content can move: content size minus viewport size (never negative).</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (Content is null || View is null) return Vector2.Zero;
            var c = Content.Size;
            var v = View.Size;
            return new Vector2(MathF.Max(0, c.X - v.X), MathF.Max(0, c.Y - v.Y));
        }
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return new Vector2(0, 1);
            var range = ScrollRange;
            var p = Content.AnchoredPosition; // canvas y grows downwards: both run from 0 to minus the range
            float nx = range.X <= 0 ? 0 : Math.Clamp(-p.X / range.X, 0, 1);
            float ny = range.Y <= 0 ? 1 : Math.Clamp(1 + p.Y / range.Y, 0, 1);
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content is null) return;
            var range = ScrollRange;
            var p = Content.AnchoredPosition;
            float x = Horizontal ? -Math.Clamp(value.X, 0, 1) * range.X : p.X;
            float y = Vertical ? -(1 - Math.Clamp(value.Y, 0, 1)) * range.Y : p.Y;
            var next = new Vector2(x, y);
            if (next == p) return;
            Content.AnchoredPosition = next;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    /// <summary>Moves the content by a canvas-pixel offset (y downwards, as the pointer moves), within
    /// its range. False when it was already at the end it was moved towards.</summary>
    public bool ScrollBy(Vector2 delta)
    {
        if (Content is null) return false;
        var range = ScrollRange;
        var p = Content.AnchoredPosition;
        float x = Horizontal ? Math.Clamp(p.X + delta.X, -range.X, 0) : p.X;
        float y = Vertical ? Math.Clamp(p.Y + delta.Y, -range.Y, 0) : p.Y;
        var next = new Vector2(x, y);
        if (next == p) return false;
        Content.AnchoredPosition = next;
        OnValueChanged.Invoke(NormalizedPosition);
        return true;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerData e) { dragging = true; velocity = Vector2.Zero; }

    public void OnDrag(PointerData e)
    {
        // The content follows the finger: dragging up (negative delta y) moves it up, towards its bottom.
        ScrollBy(new Vector2(e.Delta.X, e.Delta.Y));
        float dt = MathF.Max(Time.UnscaledDeltaTime, 1e-3f);
        velocity = Vector2.Lerp(velocity, e.Delta / dt, 0.5f);
    }

    public void OnEndDrag(PointerData e) => dragging = false;

    /// <summary>The wheel turned down (a negative delta) shows what lies below, as in every list of the desktop.</summary>
    public void OnScroll(PointerData e)
    {
        StopMovement();
        ScrollBy(new Vector2(0, e.ScrollDelta * WheelStep));
    }

    protected internal override void LateUpdate()
    {
        if (dragging || velocity == Vector2.Zero) return;
        float dt = Time.UnscaledDeltaTime;
        // A glide that reaches an end stops there.
        if (!ScrollBy(velocity * dt)) velocity = Vector2.Zero;
        velocity *= MathF.Pow(Deceleration, dt);
        if (velocity.Length() < 10f) velocity = Vector2.Zero;
    }
}
