using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// How store pages are reached: links go to the device's link opener, which hands them to whatever
/// answers their scheme; a store app is asked directly through an Android intent bound to its package.
/// </summary>
public static class StoreLinks
{
    public const string ActionView = "android.intent.action.VIEW";
    public const string ActionEdit = "android.intent.action.EDIT";

    /// <summary>Hands <paramref name="url"/> to the device's link opener.</summary>
    public static void Open(string url)
    {
        var opener = GameEngine.Current.Platform.Get<ILinkOpener>();
        if (opener is null)
        {
            Log.Warning($"No link opener on this device: \"{url}\" was not opened.");
            return;
        }
        opener.OpenURL(url);
    }

    /// <summary>
    /// Starts an Android intent with <paramref name="action"/> on <paramref name="data"/>, answered only by
    /// the app <paramref name="appPackage"/>; false when it could not be started. The desktop has no
    /// Android activity to start one on, so there the store app is always missing and callers take
    /// their fallback.
    /// </summary>
    public static bool TryStartIntent(string action, string data, string appPackage)
    {
        if (GlobalValue.debug) Log.Info($"No Android activity for {action} {data} ({appPackage}).");
        return false;
    }
}

/// <summary>Myket. On the desktop there is no Myket app, so its pages are its web pages.</summary>
public sealed class MyKetIntent : IMarketIntent
{
    private static MyKetIntent? instance;

    static MyKetIntent() => GameEngine.ProcessStarted += () => instance = null;

    public static MyKetIntent Instance => instance ??= new MyKetIntent();

    public string appPrefix = "https://myket.ir/app/";
    public string commentSuffix = "?tab=comments";
    public string developerPrefix = "https://myket.ir/developer/";

    private static string Package => MarketIntentFactory.PackageName;

    public void Rate() => StoreLinks.Open(appPrefix + Package + commentSuffix);

    public void ViewAppPage() => StoreLinks.Open(GetViewAppPage());

    public void ViewDeveloperPage() => StoreLinks.Open(developerPrefix + Package);

    public string GetViewAppPage() => appPrefix + Package;
}

/// <summary>Cafe Bazaar: its app through an intent, its web pages when the app cannot be reached.</summary>
public sealed class CafeBazarIntent : IMarketIntent
{
    private static CafeBazarIntent? instance;

    static CafeBazarIntent() => GameEngine.ProcessStarted += () => instance = null;

    public static CafeBazarIntent Instance => instance ??= new CafeBazarIntent();

    public const string DetailsLink = "bazaar://details?id=";
    public const string BazaarAppPackage = "com.farsitel.bazaar";
    public const string WebPrefix = "https://cafebazaar.ir/app/";
    public const string DeveloperWebPrefix = "https://cafebazaar.ir/developer/";
    public const string PublisherId = "korvelin";

    private static string Package => MarketIntentFactory.PackageName;

    public void Rate()
    {
        if (!StoreLinks.TryStartIntent(StoreLinks.ActionEdit, DetailsLink + Package, BazaarAppPackage)) StoreLinks.Open(GetViewAppPage());
    }

    public void ViewAppPage()
    {
        if (!StoreLinks.TryStartIntent(StoreLinks.ActionView, DetailsLink + Package, BazaarAppPackage)) StoreLinks.Open(GetViewAppPage());
    }

    public void ViewDeveloperPage() => StoreLinks.Open(DeveloperWebPrefix + PublisherId);

    public string GetViewAppPage() => WebPrefix + Package;
}

/// <summary>Google Play, through the Android market scheme.</summary>
public sealed class GooglePlayIntent : IMarketIntent
{
    private static GooglePlayIntent? instance;

    static GooglePlayIntent() => GameEngine.ProcessStarted += () => instance = null;

    public static GooglePlayIntent Instance => instance ??= new GooglePlayIntent();

    public string webPrefix = "https://play.google.com/store/apps/details?id=";
    public string detailsLink = "market://details?id=";
    public string developerLink = "market://developer/";

    private static string Package => MarketIntentFactory.PackageName;

    public void Rate() => StoreLinks.Open(webPrefix + Package);

    public void ViewAppPage() => StoreLinks.Open(detailsLink + Package);

    public void ViewDeveloperPage() => StoreLinks.Open(developerLink + Package);

    public string GetViewAppPage() => throw new NotImplementedException();
}

/// <summary>SibApp, whose pages are keyed by the app's title there.</summary>
public sealed class SibAppIntent : IMarketIntent
{
    private static SibAppIntent? instance;

    static SibAppIntent() => GameEngine.ProcessStarted += () => instance = null;

    public static SibAppIntent Instance => instance ??= new SibAppIntent("Korvelin");

    public const string ApplicationLink = "sibapp://application?id=";

    public string appName;

    public SibAppIntent(string appName) => this.appName = appName;

    public void Rate() => StoreLinks.Open(ApplicationLink + appName);

    public void ViewAppPage() => Rate();

    public void ViewDeveloperPage()
    {
    }

    public string GetViewAppPage() => throw new NotImplementedException();
}

/// <summary>Placeholder of an App Store build: it opens the SibApp application link with no app named.</summary>
public sealed class AppstoreIntent : IMarketIntent
{
    private static AppstoreIntent? instance;

    static AppstoreIntent() => GameEngine.ProcessStarted += () => instance = null;

    public static AppstoreIntent Instance => instance ??= new AppstoreIntent();

    public void Rate() => StoreLinks.Open(SibAppIntent.ApplicationLink);

    public void ViewAppPage() => Rate();

    public void ViewDeveloperPage()
    {
    }

    public string GetViewAppPage() => throw new NotImplementedException();
}
