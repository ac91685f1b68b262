using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The update prompt, one long-lived instance. Built so far: the instance and the storing of the
/// update-rule text that the backend hands over after each login; reading the rules, comparing them
/// with the build number and showing the forced or optional page come with the prompt's own issue.
/// </summary>
public class ForceOptionaUpdateView : Behaviour
{
    /// <summary>The plain store's key of the last update-rule text.</summary>
    public const string PrefsKey = "ForceOptionalUpdate";

    public static ForceOptionaUpdateView? instance;

    /// <summary>The prompt.</summary>
    public UIView? view;

    static ForceOptionaUpdateView() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        ClaimInstance(ref instance, keepAcrossLoads: true);
    }

    /// <summary>Stores the update-rule text from the title data, so that it holds at the next start too.</summary>
    public void OnAnyUpdateType(string value) => Prefs.SetString(PrefsKey, value ?? "");
}
