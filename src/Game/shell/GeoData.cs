using System.Globalization;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// Chooses the interface language on its first frame: a manual choice stored earlier wins;
/// otherwise the country decides (an empty country counts as "Iran", which means Persian). Also
/// drives the language buttons' highlights.
/// </summary>
public class GeoData : Behaviour
{
    public const string LangSetManuallyKey = "LangSetManually";
    public const string Iran = "Iran";

    /// <summary>The player's country; empty counts as "Iran".</summary>
    public string? Country = "";

    public const string DefaultGeoKey = "GeoKey";

    /// <summary>Key of the stored country in the plain store.</summary>
    public string GeoKey = DefaultGeoKey;

    public StartupLocaleSO? startupLocaleGeo;

    public SceneObject? persianOn;
    public SceneObject? englishOn;

    /// <summary>Switched on when the country is "Iran".</summary>
    public SceneObject? settingGameobject;

    private static Localization Localization => GameEngine.Current.Localization;

    protected override void Awake() =>
        startupLocaleGeo = GameEngine.Current.Assets.LoadConfig<StartupLocaleSO>(StartupLocaleSO.AssetName);

    protected override void Start()
    {
        if (Prefs.HasKey(LangSetManuallyKey))
        {
            SetLang(Prefs.GetString(LangSetManuallyKey));
            return;
        }
        // Only a stored "Iran" is taken; any other stored country is ignored.
        if (Prefs.HasKey(GeoKey) && Prefs.GetString(GeoKey) == Iran) Country = Iran;
        var c = GetCountryFromClock();
        Country = c;
        UpdateCountry(c);
    }

    /// <summary>
    /// The country of the player as the system names it, for the scene's <see cref="Country"/>:
    /// "Iran" when its time zone or its locale's region is Iran's; otherwise the English name of the
    /// locale's region, or of the time zone's country; otherwise the time zone itself; empty when the
    /// system says nothing, which then counts as "Iran".
    /// </summary>
    public static string CountryOf(SystemPlace? place)
    {
        if (place is null) return "";
        if (place.TimeZoneId is "Asia/Tehran" or "Iran" || place.TimeZoneRegion == "IR" || place.LocaleRegion == "IR") return Iran;
        var region = place.LocaleRegion.Length > 0 ? place.LocaleRegion : place.TimeZoneRegion;
        if (region.Length == 0) return place.TimeZoneId;
        try { return new RegionInfo(region).EnglishName; }
        catch (ArgumentException) { return region; }
    }

    /// <summary>The country the system gives, for the scene's <see cref="Country"/>.</summary>
    public static string SystemCountry() => CountryOf(GameEngine.Current.Platform.Get<IDeviceInfo>()?.Place);

    /// <summary>
    /// Sets the language the first frame of a <see cref="GeoData"/> with the system's country will
    /// choose, before any scene is built: the dialogs made before that frame (the notification question)
    /// then speak it too. Reads the stores as that frame does and writes nothing; the frame still runs
    /// its steps, and finds the language already chosen.
    /// </summary>
    public static void SettleBeforeFirstScene()
    {
        var localization = GameEngine.Current.Localization;
        localization.SetLanguage(FirstFrameLanguage(SystemCountry(), localization.CurrentLanguage));
    }

    /// <summary>The language the first frame leaves with the scene's country <paramref name="country"/>
    /// and <paramref name="current"/> as the language before it.</summary>
    public static string FirstFrameLanguage(string? country, string current)
    {
        string counted = string.IsNullOrEmpty(country) ? Iran : country;
        if (Prefs.HasKey(LangSetManuallyKey))
        {
            if (counted == Iran && current == Localization.Persian) return current;   // the choice is refused
            return Prefs.GetString(LangSetManuallyKey) == "Eng" ? Localization.English : Localization.Persian;
        }
        if (Prefs.HasKey(DefaultGeoKey) && Prefs.GetString(DefaultGeoKey) == Iran) counted = Iran;
        return counted == Iran ? Localization.Persian : Localization.English;
    }

    public string GetCountryFromClock() => string.IsNullOrEmpty(Country) ? Iran : Country;

    public string? GetCountry() => Country;

    public void UpdateCountry(string response)
    {
        Country = response;
        Prefs.SetString(GeoKey, response ?? "");
        UpdateLang();
    }

    public void UpdateLang()
    {
        if (Country == Iran)
        {
            Localization.SetLanguage(Localization.Persian);
            if (settingGameobject != null) settingGameobject.SetActive(true);
        }
        else
        {
            Localization.SetLanguage(Localization.English);
        }
        UpdateBtnState();
    }

    /// <summary>The language buttons' choice: "Eng" for English, anything else for Persian. Refused
    /// while the country counts as "Iran" and the interface is Persian.</summary>
    public void SetLang(string lang)
    {
        if (GetCountryFromClock() == Iran && Localization.CurrentLanguage == Localization.Persian) return;
        Localization.SetLanguage(lang == "Eng" ? Localization.English : Localization.Persian);
        Prefs.SetString(LangSetManuallyKey, lang ?? "");
        UpdateBtnState();
    }

    public void UpdateBtnState()
    {
        bool persian = Localization.CurrentLanguage == Localization.Persian;
        if (persianOn != null) persianOn.SetActive(persian);
        if (englishOn != null) englishOn.SetActive(!persian);
    }

    public void _Exit() => GameEngine.Current.RequestQuit();
}
