using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game.Tests.Shell;

/// <summary>
/// The player's country comes from where the system says the player is. In Iran (by time zone or by
/// the locale's region) the Persian interface stays, as it does when the system says nothing;
/// elsewhere the game starts in English, and the language buttons switch to Persian and back, each
/// leading the play button to its own board.
/// </summary>
public sealed class LanguageFromSystemTests
{
    [Theory]
    // time zone, its country, locale region; the country stored, whether the game is in English outside Iran
    [InlineData("Asia/Tehran", "IR", "US", "Iran", false)]
    [InlineData("", "", "IR", "Iran", false)]
    [InlineData("Europe/Berlin", "DE", "DE", "Germany", true)]
    [InlineData("", "", "", "Iran", false)]
    public void The_system_s_place_decides_the_country_and_whether_English_can_be_chosen(string zone, string zoneCountry, string region,
        string country, bool elsewhere)
    {
        using var f = new MenuFixture(place: new SystemPlace(zone, zoneCountry, region));
        var language = () => f.Engine.Localization.CurrentLanguage;

        // First start: the country is stored and the language follows it.
        f.Start();
        Assert.Equal(country, f.Engine.Prefs.GetString("GeoKey"));
        Assert.Equal(elsewhere ? Localization.English : Localization.Persian, language());

        // English, by the button, then the play button.
        Press(f, MainMenuScene.SettingsTab, MenuParts.EnglishButton);
        Assert.Equal(elsewhere ? Localization.English : Localization.Persian, language());
        Assert.Equal(elsewhere ? "GameEn1" : "Game", Play(f));

        // Persian, by the button, then the play button.
        Press(f, MainMenuScene.SettingsTab, MenuParts.PersianButton);
        Assert.Equal(Localization.Persian, language());
        Assert.Equal("Game", Play(f));

        // And back to English where that is allowed; the choice is kept for the next start.
        Press(f, MainMenuScene.SettingsTab, MenuParts.EnglishButton);
        Assert.Equal(elsewhere ? Localization.English : Localization.Persian, language());
        f.Restart();
        Assert.Equal(elsewhere ? Localization.English : Localization.Persian, language());
        Assert.Equal(elsewhere ? "Eng" : null, f.Engine.Prefs.HasKey(GeoData.LangSetManuallyKey) ? f.Engine.Prefs.GetString(GeoData.LangSetManuallyKey) : null);
    }

    // Opens a tab of the menu and presses one of its buttons.
    private static void Press(MenuFixture f, string tab, Button button)
    {
        MenuParts.Tab(tab).Click();
        f.Host.Frame();
        Assert.True(button.IsActiveAndEnabled);
        button.Click();
        f.Host.Frame();
    }

    // Plays from the menu, notes the board opened and comes back to the menu.
    private static string Play(MenuFixture f)
    {
        Press(f, MainMenuScene.HomeTab, MenuParts.PlayButton);
        f.Host.Frame();
        var opened = f.Engine.Scenes.ActiveScene;
        Scenes.Load(GameApp.MenuScene);
        f.Host.Frame(2);
        return opened;
    }
}
