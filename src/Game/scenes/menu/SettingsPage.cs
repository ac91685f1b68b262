using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The menu's settings page: the language card, the rows for the cloud backup, rating the game, the
/// channel and the help slides, and the game's version; the country and language choice live on the
/// menu handler's object.
/// </summary>
public static class SettingsPage
{
    /// <summary>The page and the backup row, which the menu binds to its backup panel.</summary>
    public static (SceneObject page, Button backup) Build(Transform canvas, MenuHandler menu, SceneObject handler)
    {
        var page = MenuPage.Create(canvas, MainMenuScene.SettingsTab);
        MenuPage.Heading(page.Transform, "تنظیمات");
        var language = LanguageCard.Build(page.Transform);

        var rows = UiKit.Node(page.Transform, "Rows", UiKit.TopCenter, new Vector2(0, 460), new Vector2(960, 575));
        Button Row(int i, string name, string icon, string text)
        {
            var row = UiKit.Panel(rows.Transform, name, UiKit.TopCenter, new Vector2(0, i * 145), new Vector2(960, 125), Palette.Panel, 36);
            var b = row.SceneObject.Add(new Button { TargetGraphic = row });
            UiKit.Label(row.Transform, "Icon", icon, 56, Palette.Accent, UiKit.TopRight, new Vector2(-30, 15), new Vector2(95, 95)).BestFit = false;
            UiKit.Label(row.Transform, "Text", text, Palette.BodySize, Palette.Snow, UiKit.TopRight, new Vector2(-140, 15), new Vector2(700, 95), TextAlign.MiddleRight);
            UiKit.Label(row.Transform, "Chevron", "‹", 70, Palette.SnowMuted, UiKit.TopLeft, new Vector2(30, 15), new Vector2(60, 95)).BestFit = false;
            return b;
        }
        var backup = Row(0, "BackupRow", "☁", "پشتیبان ابری");
        Row(1, "RateRow", "★", "امتیاز به Korvelin").OnClick.AddListener(menu.OpenRateUs);
        Row(2, "TelegramRow", "✈", "کانال تلگرام").OnClick.AddListener(menu.OpenTelegram);
        var help = Row(3, "HelpRow", "?", "راهنمای بازی");
        help.OnClick.AddListener(menu.ClearSlideImage);
        help.OnClick.AddListener(menu.LoadHelp);

        var build = BuildInfoUtility.BuildInfoUtility.Instance;
        UiKit.Label(page.Transform, "Version", "نسخه " + (build?.Version ?? ""), Palette.CaptionSize, Palette.SnowMuted, UiKit.BottomCenter,
            new Vector2(0, -30), new Vector2(600, 50));

        var geo = handler.Add(new GeoData
        {
            Country = GeoData.SystemCountry(),
            persianOn = language.PersianOn, englishOn = language.EnglishOn, settingGameobject = rows,
        });
        language.Persian.OnClick.AddListener(() => geo.SetLang("Persian"));
        language.English.OnClick.AddListener(() => geo.SetLang("Eng"));
        return (page, backup);
    }
}
