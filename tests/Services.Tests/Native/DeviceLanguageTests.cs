using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Services.Ads;
using Korvelin.Services.Native;

namespace Korvelin.Services.Tests.Native;

/// <summary>The device's own dialogs and toasts speak the language the interface is in when they show,
/// laid out as that language reads: Persian right to left, its main button on the right.</summary>
[Collection(Ads.EngineCollection.Name)]
public sealed class DeviceLanguageTests : IDisposable
{
    private readonly HeadlessHost host = new(engine => StandIns.Install(engine, new StandInOptions { Ads = true }));

    public void Dispose() => host.Dispose();

    private NativeOverlay Overlay => host.Engine.Platform.Get<NativeOverlay>()!;

    // The dialog, the language, its title, its buttons as made, which of them is the main choice.
    public static readonly TheoryData<string, string, string, string[], int> Dialogs = new()
    {
        { "notifications", Localization.English, "Allow notifications?", new[] { "Don't allow", "Allow" }, 1 },
        { "notifications", Localization.Persian, "اعلان‌ها را اجازه می‌دهید؟", new[] { "اجازه نمی‌دهم", "اجازه می‌دهم" }, 1 },
        { "consent", Localization.English, "Korvelin asks for your consent", new[] { "Consent", "Do not consent" }, 0 },
        { "consent", Localization.Persian, "Korvelin از شما اجازه می‌خواهد", new[] { "موافقم", "موافق نیستم" }, 0 },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_dialog_speaks_the_interface_s_language_in_its_reading_direction(string dialog, string language, string title, string[] buttons,
        int main)
    {
        host.Engine.Localization.SetLanguage(language);
        if (dialog == "notifications")
        {
            host.Engine.Platform.Get<ILocalNotifications>()!.RequestPermission(NotificationPermissionOptions.Alert, explainFirst: true, null);
        }
        else
        {
            var consent = (SimulatedConsent)host.Engine.Platform.Get<IAdConsent>()!;
            consent.Update(new ConsentRequestParameters(), _ => { });
            host.Advance(1);
            consent.LoadAndShowConsentFormIfRequired(_ => { });
        }
        host.Frame();

        var modal = Assert.Single(Overlay.Modals);
        bool persian = language == Localization.Persian;
        var shownTitle = modal.GetComponentsInChildren<Label>().First(l => l.SceneObject.Name == "Title");
        Assert.Equal(Display(title), (shownTitle.Text, shownTitle.RightToLeft));
        var shownButtons = modal.GetComponentsInChildren<Button>().ToList();
        Assert.Equal(buttons.Select(Display), shownButtons.Select(b => { var l = b.GetComponentInChildren<Label>()!; return (l.Text, l.RightToLeft); }));
        // The main choice comes first in reading order: on the right in Persian, on the left in English.
        float first = shownButtons[main].RectTransform!.AnchoredPosition.X, second = shownButtons[1 - main].RectTransform!.AnchoredPosition.X;
        Assert.Equal(persian, first > second);
    }

    [Theory]
    [InlineData("share", Localization.English, "Share: the text is on the clipboard.")]
    [InlineData("share", Localization.Persian, "متن برای هم‌رسانی در کلیپ‌بورد است.")]
    [InlineData("link", Localization.English, "Opening myket.ir")]
    [InlineData("link", Localization.Persian, "در حال باز کردن myket.ir")]
    public void A_toast_speaks_the_interface_s_language(string toast, string language, string text)
    {
        host.Engine.Localization.SetLanguage(language);
        if (toast == "share") host.Engine.Platform.Get<IShareSheet>()!.Share("code", null, null);
        else host.Engine.Platform.Get<ILinkOpener>()!.OpenURL("https://myket.ir/app/korvelin");
        host.Frame();

        Assert.Equal(text, Overlay.ToastText);
        var label = Overlay.Canvas.SceneObject.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Parent?.Name == "Toast");
        Assert.Equal(language == Localization.Persian, label.RightToLeft);
    }

    // How a label shows a text: Persian in its display form, right to left.
    private static (string, bool) Display(string text)
    {
        var probe = new Label();
        NativeOverlay.SetText(probe, text);
        return (probe.Text, probe.RightToLeft);
    }
}
