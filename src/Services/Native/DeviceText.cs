using Korvelin.Engine;

namespace Korvelin.Services.Native;

/// <summary>A text of the device's own dialogs, toasts and banners, in both interface languages: the
/// device speaks the language the game's interface is in when it shows.</summary>
public readonly record struct DeviceText(string English, string Persian)
{
    public string In(Localization localization) =>
        localization.CurrentLanguage == Localization.English ? English : Persian;

    public string In(GameEngine engine) => In(engine.Localization);
}
