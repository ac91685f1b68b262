using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>Gathers the user's consent through the consent kit before the ad SDK starts.</summary>
public class AdsConsentController : Behaviour
{
    /// <summary>Send the consent kit's debug settings.</summary>
    public bool isTestingConsent;

    /// <summary>The geography the consent kit pretends while testing.</summary>
    public DebugGeography debugGeography;

    private static IAdConsent? Kit => GameEngine.Current.Platform.Get<IAdConsent>();

    /// <summary>Whether ads can be requested now, from the consent kept so far.</summary>
    public bool CanRequestAds => Kit?.CanRequestAds() ?? false;

    public ConsentStatus ConsentStatus => Kit?.ConsentStatus ?? ConsentStatus.Unknown;

    /// <summary>Updates the consent information and shows the form when it is needed;
    /// <paramref name="onComplete"/> gets an error text, or null.</summary>
    public void GatherConsent(Action<string?>? onComplete)
    {
        Log.Info("Gathering consent.");
        var kit = Kit;
        if (kit is null)
        {
            onComplete?.Invoke("The consent kit is not available.");
            return;
        }
        var parameters = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = isTestingConsent
                ? new ConsentDebugSettings { DebugGeography = debugGeography, TestDeviceHashedIds = AdMobController.TEST_DEVICE_IDS.ToArray() }
                : null,
        };
        kit.Update(parameters, error =>
        {
            if (error is not null)
            {
                onComplete?.Invoke(error);
                return;
            }
            if (kit.CanRequestAds())
            {
                onComplete?.Invoke(null);
                return;
            }
            kit.LoadAndShowConsentFormIfRequired(formError => onComplete?.Invoke(formError));
        });
    }

    public void ShowPrivacyOptionsForm(Action<string?>? onComplete)
    {
        Log.Info("Showing privacy options form.");
        var kit = Kit;
        if (kit is null)
        {
            onComplete?.Invoke("The consent kit is not available.");
            return;
        }
        kit.ShowPrivacyOptionsForm(error => onComplete?.Invoke(error));
    }

    public void ResetConsentInformation() => Kit?.Reset();

    // Editor buttons of the original; the texts are as they were.
    public void EnableTestingConsent()
    {
        isTestingConsent = true;
        Log.Info("Bool is FALSE button clicked!");
    }

    public void DisableTestingConsent()
    {
        isTestingConsent = false;
        Log.Info("Bool is TRUE button clicked!");
    }

    public bool isPreloadingAdEnableForInspector() => isTestingConsent;
    public bool isPreloadingAdDisableForInspector() => !isTestingConsent;
}
