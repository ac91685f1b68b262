namespace Korvelin.Engine;

public enum InputContentType { Standard, IntegerNumber, Alphanumeric }

/// <summary>
/// A one-line text entry. A click focuses it; typed text (Persian included) is appended, Backspace
/// removes the last character and Enter ends the edit. <see cref="TextComponent"/> shows the text
/// (shaped for display when it is Persian) and <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Behaviour, IPointerClickHandler
{
    private string text = "";

    public bool Interactable { get; set; } = true;
    public Label? TextComponent { get; set; }
    public Label? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>Turns the typed (logical) text into what the label draws: Persian is shaped and laid out
    /// right to left, anything else is shown as typed.</summary>
    public static (string display, bool rightToLeft) DisplayForm(string s)
    {
        if (!s.Any(Korvelin.Engine.Text.PersianShaper.IsArabicLetter)) return (s, false);
        var lines = Korvelin.Engine.Text.PersianShaper.Shape(s).Split('\n').Select(l => new string(l.Reverse().ToArray()));
        return (string.Join("\n", lines), true);
    }

    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    private void SetText(string value, bool notify)
    {
        value = Filter(value);
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) { Refresh(); return; }
        text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    private string Filter(string value) => ContentType switch
    {
        InputContentType.IntegerNumber => new string(value.Where(c => char.IsDigit(c) || c == '-').ToArray()),
        InputContentType.Alphanumeric => new string(value.Where(char.IsLetterOrDigit).ToArray()),
        _ => new string(value.Where(c => !char.IsControl(c)).ToArray()),
    };

    public void Focus()
    {
        if (!Interactable) return;
        foreach (var other in SceneObject.FindAll<InputField>())
            if (other != this && other.IsFocused) other.EndEdit();
        IsFocused = true;
        Refresh();
    }

    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    public void OnPointerClick(PointerData e) => Focus();

    protected internal override void Start() => Refresh();

    protected internal override void OnDisable() => IsFocused = false;

    protected internal override void Update()
    {
        if (!IsFocused) return;
        var input = GameEngine.Current.Input;
        if (input.TypedText.Length > 0) Text = text + input.TypedText;
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0)
            Text = char.IsLowSurrogate(text[^1]) && text.Length > 1 ? text[..^2] : text[..^1];
        if (input.GetKeyDown(Key.Enter)) EndEdit();
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            var (display, rtl) = DisplayForm(text);
            TextComponent.Text = display;
            TextComponent.RightToLeft = rtl;
        }
        if (Placeholder is not null) Placeholder.Enabled = text.Length == 0 && !IsFocused;
    }
}
