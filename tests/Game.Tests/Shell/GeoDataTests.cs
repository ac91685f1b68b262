using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Game.Tests.Frame;

namespace Korvelin.Game.Tests.Shell;

public sealed class GeoDataTests : IDisposable
{
    private const string Manual = "LangSetManually";
    private readonly HeadlessHost host;
    private GeoData geo = null!;
    private SceneObject persianOn = null!, englishOn = null!, setting = null!, highlight = null!;
    private string? country;

    public GeoDataTests()
    {
        host = new HeadlessHost(e => e.Scenes.Register(new LambdaScene("Menu", Build)));
    }

    public void Dispose() => host.Dispose();

    private void Build()
    {
        persianOn = new SceneObject("PersianOn");
        englishOn = new SceneObject("EnglishOn");
        setting = new SceneObject("Setting");
        setting.SetActive(false);
        highlight = new SceneObject("Highlight");
        highlight.SetActive(false);
        new SceneObject("EnglishButton").AddComponent(new SetLanguageCallback { _Language = "English", highlight = highlight });
        geo = (GeoData)new SceneObject("GeoData").AddComponent(new GeoData
        {
            Country = country,
            persianOn = persianOn,
            englishOn = englishOn,
            settingGameobject = setting,
        });
    }

    private string Language => host.Engine.Localization.CurrentLanguage;

    private void Open(string? countrySetting, string? storedManual, string? storedCountry, string startLanguage)
    {
        country = countrySetting;
        if (storedManual is not null) Prefs.SetString(Manual, storedManual);
        if (storedCountry is not null) Prefs.SetString("GeoKey", storedCountry);
        host.Engine.Localization.SetLanguage(startLanguage);
        host.LoadScene("Menu");
    }

    [Theory]
    // fresh install, empty country: Persian, "Iran" stored, the setting object on
    [InlineData("", null, null, "Persian", "Persian", "Iran", true)]
    [InlineData(null, null, null, "English", "Persian", "Iran", true)]
    // another country in the scene: English, that country stored
    [InlineData("Germany", null, null, "Persian", "English", "Germany", false)]
    // a stored manual "Eng" with the kit in English: kept, stored again, the country step skipped
    [InlineData("", "Eng", null, "English", "English", null, false)]
    // a stored manual "Eng" with the kit in Persian and the country counting as Iran: refused
    [InlineData("", "Eng", null, "Persian", "Persian", null, false)]
    // a manual Persian choice with another country: applied
    [InlineData("Germany", "Fa", null, "English", "Persian", null, false)]
    // a stored country other than Iran does not replace a scene country, nor an empty one
    [InlineData("France", null, "Germany", "Persian", "English", "France", false)]
    [InlineData("", null, "Germany", "English", "Persian", "Iran", true)]
    [InlineData("", null, "Iran", "English", "Persian", "Iran", true)]
    public void The_first_frame_chooses_the_language(string? countrySetting, string? storedManual, string? storedCountry, string start,
        string language, string? geoKey, bool settingOn)
    {
        Open(countrySetting, storedManual, storedCountry, start);

        Assert.Equal(language, Language);
        Assert.Equal(geoKey ?? storedCountry, Prefs.HasKey("GeoKey") ? Prefs.GetString("GeoKey") : null);
        // The player's own choice stays as it was stored.
        Assert.Equal(storedManual, Prefs.HasKey(Manual) ? Prefs.GetString(Manual) : null);
        Assert.Equal(settingOn, setting.ActiveSelf);
        // A refused manual choice leaves the buttons as the scene made them (both on).
        bool refused = storedManual is not null && string.IsNullOrEmpty(countrySetting) && start == "Persian";
        Assert.Equal(refused || language == "Persian", persianOn.ActiveSelf);
        Assert.Equal(refused || language == "English", englishOn.ActiveSelf);
    }

    [Fact]
    public void In_Persian_with_Iran_the_English_button_changes_and_stores_nothing()
    {
        Open("", null, null, "Persian");
        geo.SetLang("Eng");

        Assert.Equal("Persian", Language);
        Assert.False(Prefs.HasKey(Manual));
        Assert.False(highlight.ActiveSelf);
    }

    [Fact]
    public void With_another_country_the_choice_is_applied_stored_and_lights_the_buttons()
    {
        Open("Germany", null, null, "Persian");
        Assert.True(highlight.ActiveSelf); // the change to English was the first event
        geo.SetLang("Fa");
        Assert.Equal(("Persian", "Fa"), (Language, Prefs.GetString(Manual)));
        Assert.True(persianOn.ActiveSelf);
        Assert.False(englishOn.ActiveSelf);
        Assert.False(highlight.ActiveSelf);

        geo.SetLang("Eng");
        Assert.Equal(("English", "Eng"), (Language, Prefs.GetString(Manual)));
        Assert.True(highlight.ActiveSelf);
    }

    [Fact]
    public void The_highlight_is_not_evaluated_when_enabled_only_at_a_change()
    {
        Open("Germany", null, null, "English"); // no change: English already
        Assert.False(highlight.ActiveSelf);
        Assert.Equal("English", Language);
        Assert.NotNull(geo.startupLocaleGeo);
    }
}
