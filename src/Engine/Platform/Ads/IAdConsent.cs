namespace Korvelin.Engine.Platform;

/// <summary>Where the user is, for the consent rules: inside the EEA a form must be answered.</summary>
public enum DebugGeography { Disabled, EEA, NotEEA }

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>Test settings of a consent update: pretend a geography, for these test devices.</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; init; }
    public IReadOnlyList<string> TestDeviceHashedIds { get; init; } = Array.Empty<string>();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
    public ConsentDebugSettings? ConsentDebugSettings { get; init; }
}

/// <summary>
/// The user-consent SDK: it keeps the user's answer between runs, says whether ads may be requested,
/// and shows its forms. Answers arrive on the main thread on a later frame; an error is its message.
/// </summary>
public interface IAdConsent
{
    /// <summary>Whether ads may be requested now, from the consent kept so far.</summary>
    bool CanRequestAds();

    ConsentStatus ConsentStatus { get; }

    /// <summary>Brings the consent information up to date; <paramref name="onDone"/> gets an error message or null.</summary>
    void Update(ConsentRequestParameters parameters, Action<string?> onDone);

    /// <summary>Loads and shows the consent form when the user must answer one; <paramref name="onDone"/>
    /// gets an error message or null once the form is done (at once when none was needed).</summary>
    void LoadAndShowConsentFormIfRequired(Action<string?> onDone);

    /// <summary>Shows the form in which the user can change an earlier answer.</summary>
    void ShowPrivacyOptionsForm(Action<string?> onDone);

    /// <summary>Forgets the stored consent.</summary>
    void Reset();
}
