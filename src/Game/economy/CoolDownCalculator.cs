using System.Collections;
using System.Globalization;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The share cool-down of a board, among the board's child objects: sharing a clue opens the share
/// sheet with the clue and a picture and blocks further shares for <see cref="coolDown"/> seconds of
/// real time; time spent away is credited on return. Going to the background it also schedules the
/// game's four re-engagement reminders and the clock's two reward reminders; returning cancels every
/// scheduled reminder of the app.
/// </summary>
public class CoolDownCalculator : Behaviour
{
    public const string PersianReminderTitle = "زمان حل Vexaه";
    public const string EnglishReminderTitle = "Time To Solve";

    /// <summary>The four reminders by interface language: title, body, repeat.</summary>
    public static readonly (string title, string body, bool repeat)[] PersianReminders =
    {
        (PersianReminderTitle, "زمان یاری از دوستان فرا رسید.", false),
        (PersianReminderTitle + " ", "Vexa های حل نشده در انتظارند.", false),
        (PersianReminderTitle, ".زمان سنجش اطلاعات است", false),
        (PersianReminderTitle, "آلزایمر نگیری، به Korvelin بیا.", true),
    };

    public static readonly (string title, string body, bool repeat)[] EnglishReminders =
    {
        (EnglishReminderTitle, "Come Back and Share Question With Your Friends", true),
        (EnglishReminderTitle + " ", "Crosswords Waiting to Solve", true),
        (EnglishReminderTitle, "Crosswords Waiting to Solve", true),
        (EnglishReminderTitle, "Crosswords Waiting to Solve", true),
    };

    /// <summary>What each of the four reminders is for, in table order (the same in both languages): the
    /// share cool-down's end, then a call back at 10:00 on each of the next three days.</summary>
    public static readonly string[] ReminderPurposes = { "shareReady", "comeBackDay1", "comeBackDay2", "comeBackDay3" };

    public const string ReminderIcon = "logo";

    public int tick;

    /// <summary>Length of the share cool-down, in seconds.</summary>
    public int coolDown = 300;

    public int counter;
    public Label? timerText;

    /// <summary>The share button.</summary>
    public Button? btn;

    public bool isCounting;
    public string counterKey = "shareCounter";
    public string exitTimeKey = "shareExitTime";
    public DateTimeOffset exitTime = DateTimeOffset.MinValue;
    public DateTimeOffset returnTime = DateTimeOffset.MinValue;
    public int secInPause;
    public int goingInPause;
    public Routine? timerCoroutin;

    /// <summary>The picture attached to every shared clue.</summary>
    public Picture? telegramPic;

    /// <summary>The address the connection probe asks.</summary>
    public string probeAddress = ConnectivityCheck.DefaultPingTarget;

    // The count when the app left. A host that keeps running in the background (the desktop window)
    // goes on counting meanwhile; those seconds are not credited a second time on return.
    private int tickAtPause;

    // The running countdown's seconds: time away is credited from the wall clock on return, so the
    // countdown does not count it again.
    private SecondSteps? shareSeconds;

    protected override void Start()
    {
        returnTime = StoredClock.Now();
        counter = Math.Max(0, Prefs.GetInt(counterKey, 0));
        secInPause = StoredClock.TryRead(exitTimeKey, out var left) ? Math.Max(0, PauseDurationCalculator(left, returnTime)) : 0;
        if (counter == 0) return;
        if ((long)secInPause + counter >= coolDown)
        {
            tick = 0;
            counter = 0;
            isCounting = false;
            if (btn != null) btn.Interactable = true;
            return;
        }
        tick = secInPause + counter;
        timerCoroutin = StartRoutine(timer());
    }

    /// <summary>The countdown: one value a second of real time, from what is left down to 0, then idle.</summary>
    public IEnumerator timer()
    {
        var seconds = shareSeconds = new SecondSteps(realTime: true);
        while (counter < coolDown)
        {
            isCounting = true;
            if (btn != null) btn.Interactable = false;
            counter = tick;
            tick += 1;
            if (timerText != null) timerText.Text = ScreenLanguage.Digits(timerText, Calculator.ConvertToBestFormat(Math.Max(0, coolDown - counter)));
            yield return seconds.Next();
            tick += seconds.Take() - 1;   // the seconds of a long frame beyond the one counted above
        }
        tick = 0;
        counter = 0;
        secInPause = 0;
        if (timerText != null) timerText.Text = "";
        isCounting = false;
    }

    /// <summary>Called by the boards' share buttons with the composed text: shares it with the picture
    /// unless a cool-down runs (refused silently) or the board is offline (the no-internet alert).</summary>
    public void ShareAction(string telegramMessage) => StartRoutine(ShareQuestion(telegramMessage, telegramPic));

    // The share is decided in the same step it is asked for: the loading overlay, shown and hidden again
    // at once, would only flash its shade over the board, so it is left alone.
    private IEnumerator ShareQuestion(string text, Picture? picture)
    {
        if (isCounting) yield break;
        if (InternetCheck.instance != null && InternetCheck.instance.hasInternet)
        {
            tick = 0;
            counter = 0;
            timerCoroutin = StartRoutine(timer());
            ShareController.ShareImage(text, picture);
        }
        else ShareController.MessagePopUp(ShareController.NoInternetTitle, ShareController.NoInternetBody);
    }

    /// <summary>Credits <paramref name="secInPause"/> seconds away: past the end the cool-down stops at
    /// once, otherwise the countdown jumps forward on its next step.</summary>
    public void IncreaseTick(int secInPause)
    {
        if ((long)coolDown < (long)secInPause + tick)
        {
            StopAllRoutines();
            tick = 0;
            counter = 0;
            if (timerText != null) timerText.Text = "";
            isCounting = false;
            return;
        }
        tick += secInPause;
    }

    /// <summary>Whole seconds from <paramref name="exitTime"/> to <paramref name="returnTime"/>, a half
    /// rounded to the even neighbour.</summary>
    public int PauseDurationCalculator(DateTimeOffset exitTime, DateTimeOffset returnTime) =>
        StoredClock.SecondsBetween(exitTime, returnTime);

    public void clearCounter()
    {
        tick = 0;
        counter = 0;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) GoingToBackground();
        else if (goingInPause == 2) Returning();
    }

    // Switching to another window stores the cool-down as a pause does; the reminders wait for a real leave.
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) StoreState();
    }

    private void GoingToBackground()
    {
        goingInPause = 2;
        tickAtPause = tick;
        StoreState();
        Prefs.Save();

        var local = GameEngine.Current.Time.LocalNow;
        var tomorrowAtTen = local.Date.AddDays(1).AddHours(10);
        var reminders = GameEngine.Current.Localization.CurrentLanguage == Localization.Persian ? PersianReminders : EnglishReminders;
        var delays = new[]
        {
            TimeSpan.FromSeconds(Math.Max(0, coolDown - counter)),
            StoredClock.UntilLocal(tomorrowAtTen),
            StoredClock.UntilLocal(tomorrowAtTen.AddDays(1)),
            StoredClock.UntilLocal(tomorrowAtTen.AddDays(2)),
        };
        for (int i = 0; i < reminders.Length; i++)
            ShareController.LocalSchedule(ReminderPurposes[i], reminders[i].title, reminders[i].body, delays[i], ReminderIcon, reminders[i].repeat);

        // The clock's reminders follow the day of this pause, as the four above do.
        if (MyClock.instance != null)
        {
            MyClock.instance.SetRewardTimeNotification(local);
            MyClock.instance.SetReward18TimeNotification(local);
        }
    }

    private void Returning()
    {
        returnTime = StoredClock.Now();
        int away = StoredClock.TryRead(exitTimeKey, out var left) ? Math.Max(0, PauseDurationCalculator(left, returnTime)) : 0;
        int countedMeanwhile = isCounting ? Math.Max(0, tick - tickAtPause) : 0;
        secInPause = Math.Max(0, away - countedMeanwhile);
        IncreaseTick(secInPause);
        shareSeconds?.Restart();
        goingInPause = 0;
        ShareController.CancelAll();
    }

    // The scene ends: the count and the time are kept, so a cool-down goes on in the next board scene.
    protected override void OnDisable() => StoreState();

    private void StoreState()
    {
        exitTime = StoredClock.Now();
        Prefs.SetInt(counterKey, counter);
        Prefs.SetString(exitTimeKey, StoredClock.Text(exitTime));
    }

    /// <summary>Calls back false at once when the device has no network at all; otherwise asks the probe
    /// address and calls back whether it answered within the connectivity check's time limit.</summary>
    public IEnumerator checkInternetConnection(Action<bool> action)
    {
        var network = GameEngine.Current.Platform.Get<INetwork>();
        if (network is null || network.Reachability == NetworkReachability.NotReachable)
        {
            action(false);
            yield break;
        }
        Time.TimeScale = 1f;
        double start = Time.RealTime;
        var probe = network.Ping(probeAddress);
        while (!probe.IsDone && Time.RealTime - start <= ConnectivityCheck.TimeLimit) yield return null;
        action(probe.IsDone);
    }
}

/// <summary>
/// Wall-clock stamps kept in the plain store by the cool-downs: the device's local time with its
/// offset, written in one fixed form whatever the device's language, so that a stamp written under
/// one locale reads back the same under another and a change of the clocks' offset between writing
/// and reading does not count as time away.
/// </summary>
public static class StoredClock
{
    private const string Form = "o";

    /// <summary>The device's local time now, with its offset from UTC.</summary>
    public static DateTimeOffset Now()
    {
        var utc = DateTime.SpecifyKind(Time.UtcNow, DateTimeKind.Utc);
        return new DateTimeOffset(utc).ToOffset(GameEngine.Current.Time.LocalZone.GetUtcOffset(utc));
    }

    public static string Text(DateTimeOffset t) => t.ToString(Form, CultureInfo.InvariantCulture);

    public static string NowText() => Text(Now());

    /// <summary>The stamp under <paramref name="key"/>; false when it is missing or unreadable.</summary>
    public static bool TryRead(string key, out DateTimeOffset time)
    {
        time = default;
        if (!Prefs.HasKey(key)) return false;
        return DateTimeOffset.TryParseExact(Prefs.GetString(key), Form, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }

    /// <summary>Whole seconds from <paramref name="from"/> to <paramref name="to"/> (negative when the
    /// clock went back), a half rounded to the even neighbour, within the range of an int.</summary>
    public static int SecondsBetween(DateTimeOffset from, DateTimeOffset to)
    {
        double seconds = Math.Round((to - from).TotalSeconds, MidpointRounding.ToEven);
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }

    /// <summary>The time from now until a local wall-clock time, in real time (a change of the clocks'
    /// offset in between is taken into account).</summary>
    public static TimeSpan UntilLocal(DateTime localWallTime)
    {
        var zone = GameEngine.Current.Time.LocalZone;
        var wall = DateTime.SpecifyKind(localWallTime, DateTimeKind.Unspecified);
        // A wall time that the clocks skip (moved forward) is taken an hour later.
        if (zone.IsInvalidTime(wall)) wall = wall.AddHours(1);
        var utc = TimeZoneInfo.ConvertTimeToUtc(wall, zone);
        return utc - DateTime.SpecifyKind(Time.UtcNow, DateTimeKind.Utc);
    }
}
