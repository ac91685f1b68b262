using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Services;
using Korvelin.Services.Ads;
using Korvelin.Services.Native;

namespace Korvelin.Game.Tests.Shell;

/// <summary>
/// The game started as the window starts it, where the system says the player is and with what an
/// earlier run stored: the first dialogs (the notification question, the consent form) already speak
/// the language the menu's first frame settles on.
/// </summary>
public sealed class StartLanguageTests
{
    [Theory]
    // the system's time zone, its country, the locale's region; the stored manual choice and country; the language
    [InlineData("Europe/Berlin", "DE", "DE", null, null, Localization.English)]
    [InlineData("Asia/Tehran", "IR", "IR", null, null, Localization.Persian)]
    [InlineData("", "", "", null, null, Localization.Persian)]
    [InlineData("Europe/Berlin", "DE", "DE", "Fa", null, Localization.Persian)]
    [InlineData("Europe/Berlin", "DE", "DE", "Eng", "Germany", Localization.English)]
    [InlineData("Europe/Berlin", "DE", "DE", null, "Iran", Localization.Persian)]   // first played in Iran
    [InlineData("Asia/Tehran", "IR", "IR", "Eng", "Iran", Localization.Persian)]    // refused in Iran
    public void The_first_dialogs_speak_the_language_the_menu_settles_on(string zone, string zoneCountry, string region,
        string? manual, string? country, string language)
    {
        using var host = new HeadlessHost(engine => StandIns.Install(engine,
            new StandInOptions { Place = new SystemPlace(zone, zoneCountry, region), Ads = true }));
        if (manual is not null) host.Engine.Prefs.SetString(GeoData.LangSetManuallyKey, manual);
        if (country is not null) host.Engine.Prefs.SetString(GeoData.DefaultGeoKey, country);
        var changes = new List<string>();

        GameApp.Boot(host.Engine);
        host.Engine.Localization.LanguageChanged += changes.Add;
        host.Frame();

        var notifications = (LocalNotifications)host.Engine.Platform.Get<ILocalNotifications>()!;
        Assert.True(notifications.PermissionDialogOpen);
        AssertSpeaks(language, host, "ModalPermission", LocalNotifications.PermissionTitle);
        var consent = (SimulatedConsent)host.Engine.Platform.Get<IAdConsent>()!;
        Assert.True(host.RunUntil(() => consent.Form is not null, 10));
        AssertSpeaks(language, host, "ModalConsent", SimulatedConsent.FormTitle);

        // The menu's first frame found the language already chosen.
        Assert.Equal(language, host.Engine.Localization.CurrentLanguage);
        Assert.Empty(changes);
    }

    private static void AssertSpeaks(string language, HeadlessHost host, string modal, DeviceText title)
    {
        var overlay = host.Engine.Platform.Get<NativeOverlay>()!;
        var shown = overlay.Modals.Single(m => m.Name == modal).Transform.Find("Card/Title")!.SceneObject.GetComponent<Label>()!;
        bool english = language == Localization.English;
        Assert.Equal(english, shown.Text == title.English);
        Assert.Equal(!english, shown.RightToLeft);
    }
}
