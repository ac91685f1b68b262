namespace Korvelin.Engine;

/// <summary>
/// A pressable control. Its target graphic (by default the image on its object) is tinted by
/// state: normal, pressed (darker, slightly smaller) and disabled (greyed). A click is a press and
/// release on the button without the pointer being taken by a drag.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool pressed;

    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public UiEvent OnClick { get; } = new();

    public float PressedDarken { get; set; } = 0.18f;
    public float PressedScale { get; set; } = 0.95f;

    public bool IsPressed => pressed;

    /// <summary>Whether the button takes clicks: interactable and not inside a non-interactable group.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
            return true;
        }
    }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnDisable() => pressed = false;

    public void OnPointerDown(PointerData e)
    {
        if (IsInteractable) pressed = true;
    }

    public void OnPointerUp(PointerData e) => pressed = false;

    public void OnPointerClick(PointerData e)
    {
        if (!IsInteractable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    /// <summary>Presses the button as a click would (scripted input and tests).</summary>
    public void Click() => OnPointerClick(new PointerData());
}
