using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>The app's analytics user properties; a counter's name is also its key in the plain store.</summary>
public enum PropertyKey
{
    viewVideo = 0,
    successGift = 1,
    rateUs = 2,
    openNotification = 3,
    zeroGoldNumber = 4,
    firstLogin = 5,
    lastLogin = 6,
}

/// <summary>
/// The game's long-lived connection to its backend, reached through <see cref="instance"/>.
/// Built so far: the statistics queue and the solve counters' count step, the plain game events and
/// user properties, and the coin payouts (fixed rewards, rewarded videos, floating amounts). The login
/// with everything after it, the connectivity check, the pause-time send of the queue, backup and
/// restore, and the new-day and wheel handlers come with the backend's own issue.
/// </summary>
public class PlayFabConnection : Behaviour
{
    public static PlayFabConnection? instance;

    public Canvas? dailyCanvases;
    public ProtectedInt dailySolveStaticPrefes;
    public ProtectedInt totalSolveStaticPrefes;
    public ProtectedInt videoReward;
    public ProtectedInt EndReward;
    public string playfabID = "";
    public Template? textToInstanciate;
    public Template? UitextToInstanciate;
    public Transform? positionToinstanciate;
    public bool newDaySetForVideo;
    public bool isEndReward;
    public bool internetAvailiblity;
    public bool showdFeedBackForm;
    public bool showdRateUsRequest;
    public List<StatisticUpdate>? StatisticUpdates;
    public bool PlayVideoInVexa;
    public bool fireBaseDependencyEnable;
    public bool newPlayer;

    static PlayFabConnection() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        if (!ClaimInstance(ref instance, keepAcrossLoads: true)) return;
        Time.TargetFrameRate = 60;
        ProtectedStoreKey.Apply();
    }

    protected override void Start()
    {
        StatisticUpdates ??= new List<StatisticUpdate>();
        dailySolveStaticPrefes = SecurePrefs.GetInt("daily", 0);
        totalSolveStaticPrefes = SecurePrefs.GetInt("total", 0);
    }

    private static IBackendClient? Backend => GameEngine.Current.Platform.Get<IBackendClient>();

    private static bool LoggedIn => Backend?.IsClientLoggedIn() ?? false;

    // ---- statistics ----

    /// <summary>Queues a statistic, or overwrites the queued value of that name. Nothing is sent here.</summary>
    public void UpdateStatistic(string name, int value)
    {
        StatisticUpdates ??= new List<StatisticUpdate>();
        foreach (var s in StatisticUpdates)
            if (string.Equals(s.StatisticName, name, StringComparison.Ordinal))
            {
                s.Value = value;
                return;
            }
        StatisticUpdates.Add(new StatisticUpdate { StatisticName = name, Value = value });
    }

    /// <summary>Sends a value of 1 at once when logged in; otherwise the update is dropped.</summary>
    public void IncreamentStatistic(string name)
    {
        var backend = Backend;
        if (backend is null || !backend.IsClientLoggedIn()) return;
        var request = new UpdatePlayerStatisticsRequest { Statistics = new List<StatisticUpdate> { new() { StatisticName = name, Value = 1 } } };
        try { backend.UpdatePlayerStatistics(request, null, null); }
        catch (Exception e) { Log.Warning($"Statistic {name} was not sent: {e.Message}"); }
    }

    /// <summary>One more clue solved today; queued only when logged in and the board is online.</summary>
    public void InccrementDailyStatistci()
    {
        dailySolveStaticPrefes += 1;
        if (LoggedIn && InternetCheck.instance != null && InternetCheck.instance.hasInternet)
            UpdateStatistic("dailySolve", dailySolveStaticPrefes);
    }

    /// <summary>One more clue solved in all; queued only when logged in and the board is online.</summary>
    public void InccrementTotalStatistci()
    {
        totalSolveStaticPrefes += 1;
        if (LoggedIn && InternetCheck.instance != null && InternetCheck.instance.hasInternet)
            UpdateStatistic("totalSolve", totalSolveStaticPrefes);
    }

    // ---- game events and user properties ----

    /// <summary>A game event without parameters: to Firebase once it is ready, to AppMetrica always.</summary>
    public void SendFirebaseAnalyticsEvent(string eventLog)
    {
        if (fireBaseDependencyEnable)
            foreach (var firebase in SceneObject.FindAll<FirebaseAnalyticService>())
            {
                firebase.LogEvent(eventLog);
                break;
            }
        if (AppMetricaAnalyticService.instance != null) AppMetricaAnalyticService.instance.LogEvent(eventLog);
    }

    public void SetFirebaseUserProperty(string key, string value)
    {
        if (!fireBaseDependencyEnable) return;
        foreach (var firebase in SceneObject.FindAll<FirebaseAnalyticService>())
        {
            firebase.SetFirebaseUserProperty(key, value);
            return;
        }
    }

    /// <summary>Advances a counted user property kept in the plain store, only while Firebase is ready.</summary>
    public void IncrementFirebaseUserProperty(PropertyKey proprty, int number)
    {
        if (!fireBaseDependencyEnable) return;
        var name = proprty.ToString();
        int sum = Prefs.GetInt(name, 0) + number;
        SetFirebaseUserProperty(name, sum.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(name, sum);
    }

    // ---- payouts ----

    /// <summary>Pays a fixed amount at once, with a floating amount and the coin view. While a level
    /// board is open the amount goes through the board, whose live balance is what it stores when it
    /// closes (written straight into the store, it would be overwritten by that save and lost).</summary>
    public void _Reward(ProtectedInt gold)
    {
        var board = BoardManager.instance;
        var number = CreateUINumber(gold, Vector3.Zero);
        if (number is not null) Destroy(number, 2f);
        if (board != null)
        {
            board.Reward(gold);
            return;
        }
        int balance = SecurePrefs.GetInt("gold", 500) + gold;
        SecurePrefs.SetInt("gold", balance);
        if (GoldUpdate.instance != null) GoldUpdate.instance.UpdateGold(balance);
        if (LoggedIn) UpdateStatistic("gold", balance);
    }

    /// <summary>A canvas floating amount with a plus sign, shown at the canvas's origin. Callers destroy it after 2 s.</summary>
    public SceneObject? CreateUINumber(ProtectedInt reward, Vector3 pos)
    {
        if (UitextToInstanciate is null) return null;
        var copy = UitextToInstanciate.Instantiate(pos);
        copy.GetComponent<FloatingUiText>()?.Init(false, reward);
        if (dailyCanvases != null) copy.Transform.SetParent(dailyCanvases.Transform, worldPositionStays: false);
        copy.Transform.LocalPosition = Vector3.Zero;
        if (copy.RectTransform is { } rt) rt.AnchoredPosition = Vector2.Zero;
        return copy;
    }

    /// <summary>Pays one rewarded video half a second from now.</summary>
    public void VideoReward() => StartRoutine(rewardWithRoutin());

    public IEnumerator rewardWithRoutin()
    {
        yield return Wait.Seconds(0.5f);
        Log.Info("Video Reward PlayFab");
        int amount;
        if (isEndReward)
        {
            amount = EndReward;
            isEndReward = false;
        }
        else if (newDaySetForVideo)
        {
            newDaySetForVideo = false;
            amount = 2 * videoReward;
            if (MyClock.instance != null) MyClock.instance.SetDoubleVideoTime();
            SendFirebaseAnalyticsEvent("DoubleRewardVideo");
        }
        else
        {
            amount = videoReward;
            SendFirebaseAnalyticsEvent("RewardVideo");
        }

        if (BoardManager.instance == null)
        {
            Log.Info("Video Reward !BoardManage");
            int balance = SecurePrefs.GetInt("gold", 500) + amount;
            SecurePrefs.SetInt("gold", balance);
            var number = CreateUINumber(amount, Vector3.Zero);
            if (number is not null) Destroy(number, 2f);
            if (GoldUpdate.instance != null) GoldUpdate.instance.UpdateGold(balance);
            UpdateStatistic("gold", balance);
        }
        else
        {
            Log.Info("Video Reward BoardManage");
            var number = CreateUINumber(amount, Vector3.Zero);
            if (number is not null) Destroy(number, 2f);
            BoardManager.instance.Reward(amount);
        }
        IncreamentStatistic("ViewVideo");
        IncrementFirebaseUserProperty(PropertyKey.viewVideo, 1);
    }

    /// <summary>After <paramref name="time"/> seconds, shows "gold + text" and adds the amount to the stored balance.</summary>
    public void ShowRewardText(uint gold, float time, string text) => StartRoutine(RewardTextAfter(gold, time, text));

    private IEnumerator RewardTextAfter(uint gold, float time, string text)
    {
        yield return Wait.Seconds(time);
        var copy = WorldText(gold.ToString(CultureInfo.InvariantCulture) + text);
        int balance = SecurePrefs.GetInt("gold", 0) + (int)gold;
        if (GoldUpdate.instance != null) GoldUpdate.instance.UpdateGold(balance);
        SecurePrefs.SetInt("gold", balance);
        UpdateStatistic("gold", balance);
        if (copy is not null) Destroy(copy, 3f);
    }

    /// <summary>Shows <paramref name="text"/> at once for 3 s; <paramref name="time"/> has no effect.</summary>
    public void ShowText(float time, string text)
    {
        _ = time;
        var copy = WorldText(text);
        if (copy is not null) Destroy(copy, 3f);
    }

    private SceneObject? WorldText(string text)
    {
        if (textToInstanciate is null) return null;
        var at = positionToinstanciate?.Position ?? Vector3.Zero;
        var copy = textToInstanciate.Instantiate(at);
        var label = copy.GetComponentInChildren<TextMesh>();
        if (label is not null) label.Text = text;
        return copy;
    }
}
