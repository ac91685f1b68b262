using System.Collections;
using System.Globalization;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The main menu's daily-puzzle panel. On the menu's first frame it raises the game event of today's
/// state: a new puzzle can be taken ("newDailyVexa"), today's is under way ("DailyStart", with a countdown
/// to local midnight) or it is solved ("DailyStartDone"). Taking a new one picks an ordinary level at
/// random (only with a connection), keeps it under today's date and opens the daily board 2 s later.
/// Going to the background it schedules the daily reminder for 20:00 the next day.
/// </summary>
public class CheckDailyLevel : Behaviour
{
    public const string NewDailyEvent = "newDailyVexa";
    public const string DailyDoneEvent = "DailyStartDone";
    public const string DailyStartEvent = "DailyStart";
    public const string DailyScene = "daily";

    public const string ReminderTitle = "زمان حل Vexaه";

    /// <summary>The daily reminder's identity: each pause schedules it again in place of the one before.</summary>
    public const string ReminderPurpose = "dailyPuzzle";
    public const string ReminderBody = "Vexa روزانه جدید رسید! بدون نیاز به سکه";

    /// <summary>The draw of the daily level; a test may put a seeded one here.</summary>
    public static Random random = new();

    /// <summary>Name of the plain-store key that holds the level indexes already used as daily puzzles.</summary>
    public string allDailyAlreadyLoadedNumberKey = "";

    /// <summary>Half-width of the band of level indexes around the player's level that the pick avoids.</summary>
    public int dailyDistance;

    /// <summary>Upper bound of daily level indexes; it must stay below the length of the level list.</summary>
    public int currentMaxVexa;

    public int selectVexa;
    public Label? timerDaily;
    public Image? imageToTransparentInDone;
    public Color Color;
    public int sec;

    /// <summary>The game clock, the app-wide connectivity check and the loading overlay, handed in by the
    /// menu's builder.</summary>
    public AppRoles services = new();

    static CheckDailyLevel() => GameEngine.ProcessStarted += () => random = new Random();

    protected override void Start()
    {
        // The clock is subscribed to when it is there; the panel's face does not wait on it.
        if (services.Clock is { } clock) clock.newDayComing += OnNewDayComing;
        ShowTodaysFace();
        StartRoutine(FollowTheDate());
    }

    /// <summary>A menu left open past local midnight turns to the new day's face: yesterday's would keep
    /// today's puzzle out of reach until the menu opened again.</summary>
    private IEnumerator FollowTheDate()
    {
        string shown = Answer.TodayText();
        while (true)
        {
            yield return Wait.Seconds(1f);
            string today = Answer.TodayText();
            if (today == shown) continue;
            shown = today;
            ShowTodaysFace();
        }
    }

    private void ShowTodaysFace()
    {
        var today = Answer.TodayText();
        if (!Prefs.HasKey(today))
        {
            GameEventMessage.SendEvent(NewDailyEvent);
            return;
        }
        if (Prefs.HasKey(today + BoardManagerDaily.DoneSuffix))
        {
            GameEventMessage.SendEvent(DailyDoneEvent);
            return;
        }
        GameEventMessage.SendEvent(DailyStartEvent);
        StartRoutine(StartDailyTimer());
    }

    public void OnNewDayComing()
    {
    }

    /// <summary>Bound to the panel's button for taking today's puzzle.</summary>
    public void LoadVexa()
    {
        if (!services.Online)
        {
            ShareController.MessagePopUp(ShareController.NoInternetTitle, ShareController.NoInternetBody);
            return;
        }
        services.Loading?.ShowLoading();
        ProtectedStoreKey.Apply();
        int s = SecurePrefs.GetInt(BoardManager.LevelKey, 0);
        string used = Prefs.HasKey(allDailyAlreadyLoadedNumberKey) ? Prefs.GetString(allDailyAlreadyLoadedNumberKey) : "0";
        var usedSet = UsedIndexes(used);
        var candidates = Candidates(s).Where(j => !usedSet.Contains(j)).ToList();
        if (candidates.Count == 0) candidates = Candidates(s);
        if (candidates.Count == 0)
        {
            services.Loading?.StopLoading();
            Log.Error($"The daily pick has no level to choose from: currentMaxVexa {currentMaxVexa} must be above 2 x dailyDistance {dailyDistance}.");
            return;
        }
        int v = candidates[random.Next(0, candidates.Count)];
        selectVexa = Math.Clamp(v, 0, Math.Max(0, currentMaxVexa));
        var text = selectVexa.ToString(CultureInfo.InvariantCulture);
        var today = Answer.TodayText();
        Prefs.SetString(today, text);
        Prefs.SetString(allDailyAlreadyLoadedNumberKey, used + "," + text);
        StartRoutine(DownloadVexa(today));
    }

    /// <summary>The used indexes of the stored list. A piece that is not a whole number is skipped with a
    /// warning: stopping there would leave the player behind the loading overlay.</summary>
    private static HashSet<int> UsedIndexes(string list)
    {
        var set = new HashSet<int>();
        foreach (var piece in list.Split(','))
        {
            if (piece.Length == 0) continue;
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) set.Add(n);
            else Log.Warning($"The list of used daily levels holds \"{piece}\", which is no level index; it is skipped.");
        }
        return set;
    }

    /// <summary>The indexes below the band around level <paramref name="s"/>, then those above it up to the bound.</summary>
    public List<int> Candidates(int s)
    {
        var list = new List<int>();
        long low = (long)s - dailyDistance, high = (long)s + dailyDistance;
        for (long j = 0; j < low; j++) list.Add((int)j);
        for (long j = high; j < currentMaxVexa; j++) list.Add((int)j);
        return list;
    }

    /// <summary>Opens the daily board 2 s after the pick, on the puzzle picked for <paramref name="date"/>,
    /// though midnight may have passed in between.</summary>
    public IEnumerator DownloadVexa(string date)
    {
        yield return Wait.Seconds(2f);
        GameEventMessage.SendEvent(DailyStartEvent);
        services.Loading?.StopLoading();
        StartRoutine(StartDailyTimer());
        BoardManagerDaily.OpenFor(date);
    }

    /// <summary>The countdown to the next local midnight, a second at a time; it ends at its last second
    /// or when <see cref="SetColorImage"/> clears it.</summary>
    public IEnumerator StartDailyTimer()
    {
        var now = GameEngine.Current.Time.LocalNow;
        sec = (int)Math.Round((now.Date.AddDays(1) - now).TotalSeconds, MidpointRounding.ToEven);
        var seconds = new SecondSteps(realTime: false);
        while (true)
        {
            if (timerDaily != null) timerDaily.Text = ScreenLanguage.Digits(timerDaily, Calculator.ConvertToBestFormat(sec));
            sec -= 1;
            if (sec <= 0) yield break;
            yield return seconds.Next();
            sec = Math.Max(0, sec - (seconds.Take() - 1));
        }
    }

    /// <summary>Bound in the scene: recolours the done image and ends a running countdown.</summary>
    public void SetColorImage()
    {
        if (imageToTransparentInDone != null) imageToTransparentInDone.Color = Color;
        sec = 0;
    }

    /// <summary>Going to the background: the daily reminder for 20:00 tomorrow, repeating.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        var tomorrowAtEight = GameEngine.Current.Time.LocalNow.Date.AddDays(1).AddHours(20);
        ShareController.LocalSchedule(ReminderPurpose, ReminderTitle, ReminderBody, StoredClock.UntilLocal(tomorrowAtEight), CoolDownCalculator.ReminderIcon, true);
    }
}
