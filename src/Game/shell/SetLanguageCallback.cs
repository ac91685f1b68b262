using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>Lights a language button's highlight while its language is the current one; it follows
/// language changes only, so the first change sets it.</summary>
public class SetLanguageCallback : Behaviour
{
    /// <summary>"Persian" or "English".</summary>
    public string _Language = "";

    public SceneObject? highlight;

    private Localization? subscribed;

    protected override void OnEnable()
    {
        subscribed = GameEngine.Current.Localization;
        subscribed.LanguageChanged += OnLocalize;
    }

    protected override void OnDisable()
    {
        if (subscribed is not null) subscribed.LanguageChanged -= OnLocalize;
        subscribed = null;
    }

    private void OnLocalize(string language)
    {
        if (highlight != null) highlight.SetActive(language == _Language);
    }
}
