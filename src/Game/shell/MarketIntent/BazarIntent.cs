using System.Net;

namespace Korvelin.Game.Pelor;

/// <summary>Cafe Bazaar operations for a given package, the channel links and a mail composer.</summary>
public static class BazarIntent
{
    /// <summary>The rating page of <paramref name="pakageName"/> in the Cafe Bazaar app, else its web page.</summary>
    public static void RateUS(string pakageName) => Open(StoreLinks.ActionEdit, pakageName);

    /// <summary>
    /// The app page of <paramref name="pakageName"/> in the Cafe Bazaar app, else its web page. The web
    /// page stands in here as well: without it a missing store app would end the caller (the board's
    /// end-of-levels alert) with nothing opened.
    /// </summary>
    public static void ViewAppPage(string pakageName) => Open(StoreLinks.ActionView, pakageName);

    private static void Open(string action, string pakageName)
    {
        if (!StoreLinks.TryStartIntent(action, CafeBazarIntent.DetailsLink + pakageName, CafeBazarIntent.BazaarAppPackage))
            StoreLinks.Open(CafeBazarIntent.WebPrefix + pakageName);
    }

    public static void OpenInstagram(string channeluri) => StoreLinks.Open(channeluri);

    public static void OpenTelegramChannel(string channeluri) => StoreLinks.Open(channeluri);

    public static void SendEmail(string gmail, string subject, string body) =>
        StoreLinks.Open("mailto:" + gmail + "?subject=" + MyEscapeURL(subject) + "&body=" + MyEscapeURL(body));

    /// <summary>Form-style URL escaping of the UTF-8 text, with blanks as "%20" rather than "+" (a typed
    /// "+" is escaped as "%2B" first, so it is not turned into a blank).</summary>
    public static string MyEscapeURL(string url) => (WebUtility.UrlEncode(url ?? "") ?? "").Replace("+", "%20");
}
