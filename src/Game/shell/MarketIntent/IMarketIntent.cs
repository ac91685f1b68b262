namespace Korvelin.Game;

/// <summary>One app store's pages for this app.</summary>
public interface IMarketIntent
{
    /// <summary>Opens the store's rating or comment page of this app.</summary>
    void Rate();

    /// <summary>Opens the store's page of this app.</summary>
    void ViewAppPage();

    /// <summary>Opens the store's page of the app's publisher.</summary>
    void ViewDeveloperPage();

    /// <summary>The link of this app's page, as text.</summary>
    string GetViewAppPage();
}

/// <summary>The store names as the reports write them.</summary>
public static class MarketsName
{
    public const string APPSTORE = "APPSTORE";
    public const string SIBAPP = "SIBAPP";
    public const string GOOGLEPLAY = "GOOGLEPLAY";
    public const string MYKETT = "MYKETT";
    public const string BAZAAR = "BAZAAR";
}

/// <summary>The store of this build (Myket) and the running app's package.</summary>
public static class MarketIntentFactory
{
    /// <summary>The app's identifier. The desktop reports none of its own, so it is the build's.</summary>
    public const string AppPackage = "com.korvelin.vexa";

    public static string PackageName => AppPackage;

    public static IMarketIntent GetMarketIntent() => MyKetIntent.Instance;

    public static string GetMarketAffilation() => MarketsName.MYKETT;
}
