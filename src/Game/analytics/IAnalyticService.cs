namespace Korvelin.Game;

/// <summary>The analytics service: the facade and each of its back-ends offer the same operations.</summary>
public interface IAnalyticService
{
    public enum AdType
    {
        Banner = 0,
        Rewarded = 1,
        Interstisial = 2,
        RewardedIntersitisal = 3,
        AppOpen = 4,
    }

    void SendLoginEvent(string loginMethod);

    void SendShareEvent(string content);

    /// <summary>A named event with parameter records. The caller hands the records over with the
    /// call: the facade gives them back to their pool and they must not be used afterwards.</summary>
    void SendAnalyticEvent(string eventName, AnalyticsKeyValue[] values);

    void LogScreenView(string screenClass, string screenName);

    void LogScreenView(string screenName);

    void LogButtonClickEvent(string value);

    /// <summary>An event named <paramref name="value"/>, without parameters.</summary>
    void LogEvent(string value);

    void LogInstallSource();

    void SetFirebaseUserProperty(string key, string value);

    /// <param name="percision">The precision of the amount, as the ad network names it.</param>
    void TrackAdRevenue(double value, string adNetwork, string adUnit, string adSource, AdType adType, string currency, string percision);
}
