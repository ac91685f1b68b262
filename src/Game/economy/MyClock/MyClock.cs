using System.Collections;
using System.Globalization;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The game's own clock: set from the backend's server time (shifted by 3 h 30 min) once logged in,
/// or from the device's UTC time when it may run offline, then advanced a second every real second.
/// It decides when a new day begins (a different day-of-month number), keeps the stamps of the last
/// daily reward and the last double-coin video on the device and in the player's user data, and
/// schedules the two reward reminders. One instance lives from the first scene on.
/// </summary>
public class MyClock : Behaviour
{
    public delegate void NewDayComing();

    /// <summary>The server's time is shifted by this much to make the game time.</summary>
    public static readonly TimeSpan ServerTimeOffset = TimeSpan.FromHours(3.5);

    public const string RewardReminderTitle = "جایزه ات رو بگیر!!";
    public const string RewardReminderBody = "چرخ شانس امروز آماده است";
    public const string DoubleVideoReminderBody = "اولین ویدیوی امروز دو برابر سکه میده ";

    /// <summary>The identities of the clock's two reminders: each is scheduled again at every pause and replaces itself.</summary>
    public const string WheelReminderPurpose = "dailyWheel";
    public const string DoubleVideoReminderPurpose = "doubleVideo";

    /// <summary>The one form stamps are written in, whatever the device's locale: written in the locale's
    /// own form, a stamp read under another locale names another day (3/10 is March or October, and a
    /// Persian-calendar date read as a Gregorian one is another day of the month).</summary>
    public const string StampForm = "yyyy-MM-dd'T'HH:mm:ss";

    /// <summary>With no connection at start, the clock may run on the device's UTC time.</summary>
    public bool canWorkWithLocalTime;
    public bool workWithLocalTime;
    public bool workWithOnlineTime;
    public bool timeIsAvailabe;

    /// <summary>A new game day has begun.</summary>
    public event NewDayComing? newDayComing;

    /// <summary>At start, the double-coin video's day has changed.</summary>
    public event NewDayComing? new18DayComing;

    public static MyClock? instance;

    /// <summary>Key of the daily-reward stamp (a scene setting).</summary>
    public string keyForClock = "";

    /// <summary>Key of the double-video stamp (a scene setting).</summary>
    public string keyFor18Clock = "";

    public DateTime lastTimeInPrefes = DateTime.MinValue;
    public DateTime lastTimeInPrefes18 = DateTime.MinValue;

    /// <summary>The game time.</summary>
    public DateTime time = DateTime.MinValue;

    /// <summary>Turned on, raises <see cref="newDayComing"/> once on the next frame.</summary>
    public bool nextDay;

    public Routine? startTimeCount;

    /// <summary>The game time comes from the server (the game's own day), not from the device's UTC time.</summary>
    public bool timeFromServer;

    // Server times received so far: an online start check waits for the one its start asked for.
    private int serverTimes;

    static MyClock() => GameEngine.ProcessStarted += () => instance = null;

    private static IBackendClient? Backend => GameEngine.Current.Platform.Get<IBackendClient>();

    protected override void Awake()
    {
        ClaimInstance(ref instance, keepAcrossLoads: true);
    }

    protected override void Update()
    {
        if (!nextDay) return;
        nextDay = false;
        Raise(newDayComing, nameof(newDayComing));
    }

    /// <summary>Starts keeping time: on server time when the app-wide check reports a connection,
    /// else on the device's UTC time when allowed, else not yet. Each call runs the start check again.</summary>
    public void _Start()
    {
        if (GlobalInternetCheck.instance != null && GlobalInternetCheck.instance.hasInternet)
        {
            // The check waits for this start's server time: a time the clock already had (the device's,
            // from an offline start) may be of another day than the game's between 20:30 and 24:00 UTC,
            // and the jump to server time raises no day event of its own.
            int received = serverTimes;
            StartRoutine(RetrieveLastTime(() => serverTimes > received));
            StartRoutine(GetServerTime());
            workWithOnlineTime = true;
        }
        else
        {
            StartRoutine(RetrieveLastTime(() => timeIsAvailabe));
            if (canWorkWithLocalTime)
            {
                workWithLocalTime = true;
                SetTime(Time.UtcNow, fromServer: false);
            }
        }
    }

    private void SetTime(DateTime value, bool fromServer)
    {
        time = value;
        timeFromServer = fromServer;
        if (fromServer) serverTimes++;
        timeIsAvailabe = true;
        if (PlayFabConnection.instance != null) PlayFabConnection.instance.currnetDateForDailyTime = time;
        if (startTimeCount is not { IsRunning: true }) startTimeCount = StartRoutine(StartTimeCount());
    }

    private IEnumerator GetServerTime()
    {
        yield return Wait.Until(() => Backend?.IsClientLoggedIn() ?? false);
        Backend?.GetTime(new GetTimeRequest(), result => SetTime(result.Time + ServerTimeOffset, fromServer: true), null);
    }

    /// <summary>Adds a second per real second for the life of the process. The seconds are counted from
    /// the tick's start, so frames that end a little late do not make the clock fall behind, and
    /// seconds missed in a stall are added in one step.</summary>
    private IEnumerator StartTimeCount()
    {
        double due = Time.RealTimeNow;
        while (true)
        {
            int seconds = 1 + (int)Math.Max(0, Math.Floor(Time.RealTimeNow - due));
            int day = time.Day;
            time = time.AddSeconds(seconds);
            if (time.Day != day) Raise(newDayComing, nameof(newDayComing));
            due += seconds;
            yield return Wait.Until(() => Time.RealTimeNow >= due - 1e-9);
        }
    }

    // ---- the start check ----

    /// <summary>Once the time it waits for is there: on server time the stamps of the player's user data
    /// decide, on the device's time the device's stamps.</summary>
    private IEnumerator RetrieveLastTime(Func<bool> timeReady)
    {
        yield return Wait.Until(timeReady);
        if (!timeFromServer)
        {
            CheckOfflineTimer();
            CheckOfflineTimer18();
            yield break;
        }
        var hub = PlayFabConnection.instance;
        var request = new GetUserDataRequest
        {
            PlayFabId = hub != null ? hub.playfabID : null,
            Keys = new List<string> { keyForClock, keyFor18Clock },
        };
        Backend?.GetUserData(request, OnStampsReceived, null);
    }

    private void OnStampsReceived(GetUserDataResult result)
    {
        var data = result.Data;
        if (data.TryGetValue(keyForClock, out var daily))
        {
            lastTimeInPrefes = NewerStamp(keyForClock, ParseStamp(daily.Value));
            if (lastTimeInPrefes.Day != time.Day) Raise(newDayComing, nameof(newDayComing));
        }
        else CheckOfflineTimer();

        if (data.TryGetValue(keyFor18Clock, out var video))
        {
            lastTimeInPrefes18 = NewerStamp(keyFor18Clock, ParseStamp(video.Value));
            if (lastTimeInPrefes18.Day != time.Day) Raise(new18DayComing, nameof(new18DayComing));
        }
        else CheckOfflineTimer18();
    }

    /// <summary>The later of the backend's stamp and the device's. A prize taken while the backend could
    /// not be reached (offline, or a failed update) is stamped on the device only; were the backend's
    /// older stamp to win, the same day's prize would be paid again. The device's newer stamp is sent up.</summary>
    private DateTime NewerStamp(string key, DateTime fromBackend)
    {
        if (!Prefs.HasKey(key)) return fromBackend;
        string text = Prefs.GetString(key);
        var onDevice = ParseStamp(text);
        if (onDevice <= fromBackend) return fromBackend;
        SendStamp(key, text);
        return onDevice;
    }

    /// <summary>The device's daily-reward stamp: a new day unless it is of today's day of the month.</summary>
    private void CheckOfflineTimer()
    {
        if (Prefs.HasKey(keyForClock))
        {
            lastTimeInPrefes = ParseStamp(Prefs.GetString(keyForClock));
            if (lastTimeInPrefes.Day == time.Day) return;
        }
        Raise(newDayComing, nameof(newDayComing));
    }

    /// <summary>The device's double-video stamp; on the first start it is set to yesterday and nothing is raised.</summary>
    private void CheckOfflineTimer18()
    {
        if (!Prefs.HasKey(keyFor18Clock))
        {
            Prefs.SetString(keyFor18Clock, StampText(time.AddDays(-1)));
            return;
        }
        lastTimeInPrefes18 = ParseStamp(Prefs.GetString(keyFor18Clock));
        if (lastTimeInPrefes18.Day != time.Day) Raise(new18DayComing, nameof(new18DayComing));
    }

    // ---- stamps ----

    /// <summary>A stamp of a game time, in <see cref="StampForm"/>.</summary>
    public static string StampText(DateTime value) => value.ToString(StampForm, CultureInfo.InvariantCulture);

    /// <summary>A stamp in <see cref="StampForm"/>; one stored earlier in the device locale's form is read
    /// leniently in the current locale, as it was written. Text that does not parse is the minimum
    /// date (day 1).</summary>
    public static DateTime ParseStamp(string? text)
    {
        if (DateTime.TryParseExact(text, StampForm, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value)) return value;
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out value) ? value : DateTime.MinValue;
    }

    /// <summary>The daily prize is stamped with today's game date.</summary>
    public bool RewardTakenToday =>
        timeIsAvailabe && Prefs.HasKey(keyForClock) && ParseStamp(Prefs.GetString(keyForClock)).Date == time.Date;

    /// <summary>Stamps the day of the last daily reward and schedules the wheel reminder, both of the moment
    /// <paramref name="at"/> the paid action began (now when not given): a prize paid just after the day's
    /// change is the old day's, and stamped with the new one it would take that day's.</summary>
    public void SetRewardTime(ActionMoment? at = null)
    {
        var moment = at ?? ActionMoment.Now();
        Stamp(keyForClock, moment.GameTime ?? time);
        SetRewardTimeNotification(moment.LocalTime);
    }

    /// <summary>Stamps the day of the last double-coin video and schedules its reminder, both of the moment
    /// <paramref name="at"/> the paid video began (now when not given).</summary>
    public void SetDoubleVideoTime(ActionMoment? at = null)
    {
        var moment = at ?? ActionMoment.Now();
        Stamp(keyFor18Clock, moment.GameTime ?? time);
        SetReward18TimeNotification(moment.LocalTime);
    }

    // The device keeps its stamp even when the backend update fails.
    private static void Stamp(string key, DateTime at)
    {
        string text = StampText(at);
        Prefs.SetString(key, text);
        SendStamp(key, text);
    }

    private static void SendStamp(string key, string text)
    {
        var request = new UpdateUserDataRequest { Data = new Dictionary<string, string?> { [key] = text } };
        Backend?.UpdateUserData(request,
            _ => { if (GlobalValue.debug) Log.Info($"Clock stamp {key} stored in user data."); },
            error => { if (GlobalValue.debug) Log.Info($"Clock stamp {key} not stored in user data: {error.ErrorMessage}"); });
    }

    // ---- reminders, timed on the device's local clock ----

    /// <summary>The wheel reminder, first at the local midnight that follows <paramref name="from"/> (the
    /// moment of the action that schedules it, now when not given).</summary>
    public void SetRewardTimeNotification(DateTime? from = null)
    {
        var midnight = (from ?? Time.LocalNow).Date.AddDays(1);
        ShareController.LocalSchedule(WheelReminderPurpose, RewardReminderTitle, RewardReminderBody, StoredClock.UntilLocal(midnight), "", true);
    }

    /// <summary>The double-video reminder, first at 18:00 local time of the day after <paramref name="from"/>
    /// (the moment of the action that schedules it, now when not given).</summary>
    public void SetReward18TimeNotification(DateTime? from = null)
    {
        var evening = (from ?? Time.LocalNow).Date.AddDays(1).AddHours(18);
        ShareController.LocalSchedule(DoubleVideoReminderPurpose, RewardReminderTitle, DoubleVideoReminderBody, StoredClock.UntilLocal(evening), "", true);
    }

    // ---- time helpers ----

    /// <summary>Whether the game time is still before <paramref name="dateTime"/> + <paramref name="sec"/>;
    /// <paramref name="remainingTime"/> gets the whole seconds from that target to the game time.</summary>
    public bool IsReachToTime(DateTime dateTime, int sec, out int remainingTime)
    {
        var target = dateTime.AddSeconds(sec);
        remainingTime = (int)(time - target).TotalSeconds;
        return time < target;
    }

    /// <summary>Waits for the time, then until <paramref name="sec"/> more seconds of game time have passed.</summary>
    public IEnumerator NotifyWhenTimeReached(int sec, Action<bool> reached)
    {
        yield return Wait.Until(() => timeIsAvailabe);
        var target = time.AddSeconds(sec);
        yield return Wait.Until(() => target <= time);
        reached(true);
    }

    public void AdvanceTime(int hrs) => time = time.AddHours(hrs);

    // A listener that fails must not stop the tick or keep the others from hearing the day change.
    private static void Raise(NewDayComing? listeners, string name)
    {
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try { ((NewDayComing)listener)(); }
            catch (Exception e) { Log.Exception(e, $"a listener of {name}"); }
        }
    }
}
