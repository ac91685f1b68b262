/*
 * Clicks and writes to IsOn go through Set, which stores the value, updates the check graphic and
 * only then calls the listeners.
 */
namespace Korvelin.Engine;

/// <summary>An on/off control; its check graphic is shown while on.</summary>
public sealed class Toggle : Behaviour, IPointerClickHandler
{
    private bool isOn;

    public bool Interactable { get; set; } = true;
    public Graphic? Checkmark { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        // Writing the current value stops here, so a listener that writes it back starts no second
        // round.
        if (isOn == value) return;
        isOn = value;
        if (Checkmark is not null) Checkmark.Enabled = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    protected internal override void Start()
    {
        // Catches up a Checkmark assigned after the last change.
        if (Checkmark is not null) Checkmark.Enabled = isOn;
    }

    public void OnPointerClick(PointerData e)
    {
        if (Interactable && IsActiveAndEnabled) IsOn = !IsOn;
    }
}
