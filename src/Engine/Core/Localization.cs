namespace Korvelin.Engine;

/// <summary>The interface language, exactly "Persian" or "English", and its change event.</summary>
public sealed class Localization
{
    public const string Persian = "Persian";
    public const string English = "English";

    private string current = Persian;

    public string CurrentLanguage => current;

    /// <summary>Raised with the new language after it changed.</summary>
    public event Action<string>? LanguageChanged;

    public void SetLanguage(string language)
    {
        if (language != Persian && language != English)
            throw new ArgumentException($"unknown language \"{language}\"", nameof(language));
        if (current == language) return;
        current = language;
        LanguageChanged?.Invoke(language);
    }
}
