namespace Korvelin.Game.Pelor;

/// <summary>
/// Cafe Bazaar store operations for a given package. Built so far: the operation the level board's
/// end-of-levels alert calls; opening the store's app page comes with the store-links issue.
/// </summary>
public static class BazarIntent
{
    /// <summary>Opens the app page of <paramref name="package"/> in the Cafe Bazaar store.</summary>
    public static void ViewAppPage(string package)
    {
        _ = package;
    }
}
