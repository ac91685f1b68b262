/*
 * Turns pointer positions or assigned numbers into a bounded value and positions the fill and
 * handle to match. Pointer events pass through SetFromPointer to NormalizedValue, then Value, and
 * every change ends in Set, which stores the number, moves the visuals and then raises the event.
 * Changing a bound, the direction or a rectangle redraws nothing until the next Set or Start.
 */
using System.Numerics;

namespace Korvelin.Engine;

/// <summary>A value between a minimum and a maximum, shown by a fill rectangle and a handle; dragging
/// or tapping along it sets the value when it is interactable.</summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler
{
    private float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>Fill and handle grow from the right, for right-to-left layouts.</summary>
    public bool RightToLeft { get; set; }
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue);
    }

    public void SetWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        // Ordering the bounds first lets MinValue exceed MaxValue, since Math.Clamp throws when
        // its minimum is the larger.
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        // An unchanged value still redraws, because the bounds may have moved under it, but raises
        // no event.
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void Start() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect is not null)
        {
            // Only the anchors carry the value: at n = 0.25 the fill spans 0 to 0.25 of its
            // parent's width, or 0.75 to 1 from the right.
            FillRect.AnchorMin = RightToLeft ? new Vector2(1 - n, 0) : Vector2.Zero;
            FillRect.AnchorMax = RightToLeft ? Vector2.One : new Vector2(n, 1);
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect is not null)
        {
            float x = RightToLeft ? 1 - n : n;
            HandleRect.AnchorMin = new Vector2(x, 0.5f);
            HandleRect.AnchorMax = new Vector2(x, 0.5f);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        if (!Interactable || RectTransform is null) return;
        var b = RectTransform.CanvasBounds;
        if (b.Width <= 0) return;
        // Canvas bounds include ancestor scale, matching the pointer's space. Points beyond either
        // end are clamped by NormalizedValue.
        float n = (canvasPoint.X - b.X) / b.Width;
        NormalizedValue = RightToLeft ? 1 - n : n;
    }

    public void OnPointerDown(PointerData e) => SetFromPointer(e.Position);
    public void OnBeginDrag(PointerData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerData e) => SetFromPointer(e.Position);
    public void OnEndDrag(PointerData e) { }
}
