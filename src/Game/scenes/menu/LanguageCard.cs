/*
 * Builds the language card and returns its two buttons with their rims, which SettingsPage then
 * connects to GeoData. The card does not decide which language is chosen: both rims are left as
 * created here.
 */
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The settings page's language card: its caption and a button a language, the chosen one
/// behind a gold rim.</summary>
public static class LanguageCard
{
    /// <summary>The card's two buttons and their rims.</summary>
    public sealed record Parts(Button Persian, SceneObject PersianOn, Button English, SceneObject EnglishOn);

    public static Parts Build(Transform page)
    {
        var card = UiKit.Panel(page, "Language", UiKit.TopCenter, new Vector2(0, 170), new Vector2(960, 250), Palette.Panel, 40).Transform;
        UiKit.Label(card, "Caption", "زبان بازی", Palette.BodySize, Palette.Snow, UiKit.TopRight, new Vector2(-40, 20), new Vector2(600, 70),
            TextAlign.MiddleRight);
        (Button button, SceneObject rim) Choice(string name, string text, float x, string language)
        {
            // The rim is added before the button so that it lies behind it. It is 16 units larger
            // each way and starts 8 higher, so 8 units show on every side; resize the two
            // together.
            var rim = UiKit.Panel(card, name + "On", UiKit.TopCenter, new Vector2(x, 102), new Vector2(416, 126), Palette.Accent, 62);
            rim.RaycastTarget = false;
            var b = UiKit.Button(card, name, text, UiKit.TopCenter, new Vector2(x, 110), new Vector2(400, 110), ButtonStyle.Secondary);
            b.SceneObject.Add(new SetLanguageCallback { _Language = language, highlight = rim.SceneObject });
            return (b, rim.SceneObject);
        }
        // Offsets are from the card's centre: Persian goes right, English left, with 40 units
        // between the buttons.
        var (persian, persianOn) = Choice("Persian", "فارسی", 220, Localization.Persian);
        var (english, englishOn) = Choice("English", "English", -220, Localization.English);
        return new Parts(persian, persianOn, english, englishOn);
    }
}
