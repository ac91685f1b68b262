using System.Globalization;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The rewarded-video quota: how many videos are left in the current window. Every payout uses one;
/// the video that empties it sets a refill time 10 minutes ahead, and the quota is full again once the
/// device's clock passes it. Count and refill time are kept in the plain store.
/// </summary>
public class VideoCounter : Behaviour
{
    public const double RefillSeconds = 10 * 60;

    /// <summary>Key of the stored count.</summary>
    public string prefsKey = "videoCoutner";

    /// <summary>Key of the stored refill time; it must differ from <see cref="prefsKey"/>.</summary>
    public string prefsKeyNextTime = "videoCoutnerNextTime";

    public static VideoCounter? instance;

    /// <summary>The full quota.</summary>
    public int maxVideoPer10Min = 5;

    /// <summary>Videos left in the current window.</summary>
    public int currentVideoAvailable;

    /// <summary>Refill time, in whole Unix seconds.</summary>
    public double NextResetTime;

    /// <summary>The current time in Unix seconds, as last seen while the quota was empty.</summary>
    public double currnetDateToFloat;

    static VideoCounter() => GameEngine.ProcessStarted += () => instance = null;

    /// <summary>The device's UTC time in whole seconds since 1970.</summary>
    public static double UnixNow => Math.Floor((Time.UtcNow - DateTime.UnixEpoch).TotalSeconds);

    protected override void Awake()
    {
        if (!ClaimInstance(ref instance, keepAcrossLoads: true)) return;
        // One key for both values would let the count and the refill time overwrite each other.
        if (string.IsNullOrEmpty(prefsKeyNextTime) || prefsKeyNextTime == prefsKey)
        {
            Log.Error($"VideoCounter: the refill time's key must differ from the count's key \"{prefsKey}\"; \"{prefsKey}NextTime\" is used.");
            prefsKeyNextTime = prefsKey + "NextTime";
        }
    }

    protected override void Start()
    {
        currentVideoAvailable = Prefs.GetInt(prefsKey, maxVideoPer10Min);
        // The game stores only counts from 0 to the full quota. A count below 0 would never refill (the
        // refill waits for exactly 0) and one above the quota would give videos the window does not have.
        int count = Math.Clamp(currentVideoAvailable, 0, Math.Max(0, maxVideoPer10Min));
        if (count != currentVideoAvailable)
        {
            Log.Warning($"VideoCounter: the stored count {currentVideoAvailable} is outside 0 to {maxVideoPer10Min}; {count} is used.");
            currentVideoAvailable = count;
        }
        NextResetTime = UnixNow;
        if (Prefs.HasKey(prefsKeyNextTime))
        {
            var text = Prefs.GetString(prefsKeyNextTime, "");
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var stored) && double.IsFinite(stored))
                NextResetTime = stored;
            else Log.Warning($"VideoCounter: the stored refill time \"{text}\" is not a number; the refill is due now.");
        }
    }

    protected override void Update()
    {
        if (currentVideoAvailable != 0) return;
        currnetDateToFloat = UnixNow;
        if (currnetDateToFloat >= NextResetTime) currentVideoAvailable = maxVideoPer10Min;
    }

    public bool isVideoAvailable() => currentVideoAvailable > 0;

    /// <summary>Uses one video of the quota; the one that empties it sets the refill 10 minutes from now.</summary>
    public void VideoPlayed()
    {
        int before = currentVideoAvailable;
        currentVideoAvailable = Math.Max(0, currentVideoAvailable - 1);
        if (before <= 1)
        {
            currnetDateToFloat = UnixNow;
            NextResetTime = currnetDateToFloat + RefillSeconds;
            Prefs.SetString(prefsKeyNextTime, NextResetTime.ToString(CultureInfo.InvariantCulture));
        }
        Prefs.SetInt(prefsKey, currentVideoAvailable);
    }

    /// <summary>The time until the refill, in the game's countdown form.</summary>
    public string GetRemainingTime() => Calculator.ConvertToBestFormat(TimeSpan.FromSeconds(Math.Max(0, NextResetTime - currnetDateToFloat)));
}
