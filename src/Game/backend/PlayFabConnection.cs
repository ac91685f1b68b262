using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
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
/// The game's one long-lived client of its backend, reached through <see cref="instance"/>. It logs
/// the player in with the device id, keeps the player id, title data, user data and inventory, runs a
/// connectivity check of its own that starts the game clock offline and logs in once a connection is
/// found, and warns while offline. It also holds the statistics queue and the solve counters, the
/// coin payouts, the new-day handlers, the long-press restore from the backup and the game's
/// analytics events and user properties.
/// </summary>
public partial class PlayFabConnection : Behaviour, IStatisticsQueue, IVideoPayout, IGameEvents, IPlayerMarks, IPlayerAccount
{
    public Canvas? dailyCanvases;
    public ProtectedInt dailySolveStaticPrefes;
    public ProtectedInt totalSolveStaticPrefes;

    /// <summary>The game day stored under "dailyDate" at the last pause, read on the first frame.</summary>
    public DateTime dailyDateTime = DateTime.MinValue;

    public static PlayFabConnection? instance;

    public ProtectedInt videoReward;
    public ProtectedInt EndReward;

    /// <summary>The backend player id, set by every successful login; also the player's invite code.</summary>
    public string playfabID = "";

    /// <summary>Build number written into the login event's name.</summary>
    public int version;

    /// <summary>Store name written into the login event's name.</summary>
    public string market = "";

    /// <summary>The player's user data, from the last login or the last <see cref="RequestUserData"/> answer.</summary>
    public static Dictionary<string, UserDataRecord>? userData;

    public bool userdataRecieved;
    public List<ItemInstance>? inventory;
    public bool inventoryCallback;

    /// <summary>Item id of the invite-reward containers.</summary>
    public string friendInviteItemName = "";

    public Template? textToInstanciate;
    public Template? UitextToInstanciate;
    public Transform? positionToinstanciate;
    public bool newDaySetForVideo;
    public bool isEndReward;

    /// <summary>The last connectivity check's result; once true it stays true for the run.</summary>
    public bool internetAvailiblity;

    /// <summary>The connectivity check in progress, if any.</summary>
    public Routine? internetChecker;

    /// <summary>The offline warning loop, once started.</summary>
    public Routine? warnCheckInternet;

    /// <summary>The offline warning.</summary>
    public UIView? internetWarning;

    /// <summary>The daily wheel.</summary>
    public WheelOfFortune? dailyReward;

    /// <summary>The player's coins, the one owner of the balance for the run; the hub's payouts go into it,
    /// and the scenes' builders hand it on.</summary>
    public CoinBalance Coins { get; }

    public PlayFabConnection() => Coins = new CoinBalance(this);

    public bool showdFeedBackForm;
    public bool showdRateUsRequest;

    /// <summary>The backend client's JSON reader and writer.</summary>
    public IJsonSerializer? pluginPlayfab;

    /// <summary>The statistics queue: one entry per name, with its latest value.</summary>
    public List<StatisticUpdate>? StatisticUpdates;

    public bool calledClockInOfflineMode;

    /// <summary>A login request is in flight.</summary>
    public bool loginRequestSent;

    /// <summary>The level index read at login.</summary>
    public ProtectedInt level;

    public Dictionary<string, string>? titleData;
    public bool PlayVideoInVexa;

    /// <summary>The backend's "dailySolve" and "totalSolve", from the last <see cref="GetStatistic"/> answer.</summary>
    public StatisticValue? daily;
    public StatisticValue? total;

    /// <summary>The current game day, stored under "dailyDate" at pause.</summary>
    public DateTime currnetDateForDailyTime = DateTime.MinValue;

    public bool fireBaseDependencyEnable;

    /// <summary>This is the player's first run of the game (set by the main menu).</summary>
    public bool newPlayer;

    bool IPlayerMarks.NewPlayer
    {
        get => newPlayer;
        set => newPlayer = value;
    }

    bool IPlayerMarks.AskedToRate => showdRateUsRequest;
    bool IPlayerMarks.FeedbackFormShown => showdFeedBackForm;

    string IPlayerAccount.PlayerId => playfabID;

    List<ItemInstance>? IPlayerAccount.Inventory
    {
        get => inventory;
        set => inventory = value;
    }

    bool IPlayerAccount.InventoryArrived => inventoryCallback;
    string IPlayerAccount.InviteContainerItem => friendInviteItemName;
    IJsonSerializer? IPlayerAccount.Json => pluginPlayfab;

    public const string DailyDateKey = "dailyDate";
    public const string LoginEventPrefix = "Player_" + "Login_";

    static PlayFabConnection() => GameEngine.ProcessStarted += () =>
    {
        instance = null;
        userData = null;
    };

    private static IBackendClient? Backend => GameEngine.Current.Platform.Get<IBackendClient>();

    /// <summary>Logged in, as the backend client itself reports it.</summary>
    private static bool LoggedIn => Backend?.IsClientLoggedIn() ?? false;

    protected override void Awake()
    {
        if (!ClaimInstance(ref instance, keepAcrossLoads: true)) return;
        Time.TargetFrameRate = 60;
        ProtectedStoreKey.Apply();
        pluginPlayfab = Backend?.Json ?? JsonTextSerializer.Instance;
    }

    protected override void Start()
    {
        // Statistics queued before the first frame are kept.
        StatisticUpdates ??= new List<StatisticUpdate>();
        dailySolveStaticPrefes = SecurePrefs.GetInt("daily", 0);
        totalSolveStaticPrefes = SecurePrefs.GetInt("total", 0);
        dailyDateTime = MyClock.ParseStamp(Prefs.GetString(DailyDateKey, ""));
        CheckConnection();
        if (MyClock.instance != null)
        {
            MyClock.instance.newDayComing += NewDayComing;
            MyClock.instance.new18DayComing += New18DayComing;
        }
        else Log.Warning("The backend hub found no game clock: no day events this run.");
        if (dailyReward != null) dailyReward.reward += DailyReward;
        Login();
    }

    /// <summary>Every flow that waits for a login waits for the backend client's own state; whenever
    /// that is "not logged in" and nothing is under way, a check starts, which logs in once it finds a
    /// connection. So a failed login, or a session the backend ended, is retried.</summary>
    protected override void Update()
    {
        if (!loginRequestSent && internetChecker == null && !LoggedIn && Backend is not null) CheckConnection();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        KeepCounters();
        SendQueue();
    }

    // Switching to another window stores the counters as a pause does; statistics wait for a real leave.
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) KeepCounters();
    }

    /// <summary>Puts the solve counters and their game day into the stores. Called whenever they change,
    /// so that the save that keeps a move's coins and level (a win's, or the one soon after) keeps the
    /// move's solves with them.</summary>
    private void KeepCounters()
    {
        SecurePrefs.SetInt("daily", dailySolveStaticPrefes);
        SecurePrefs.SetInt("total", totalSolveStaticPrefes);
        // Before the clock has a day (no login and no offline start yet) the stored day stays as it was:
        // writing the earliest date would make the next start reset today's solve counter.
        if (currnetDateForDailyTime != DateTime.MinValue) Prefs.SetString(DailyDateKey, MyClock.StampText(currnetDateForDailyTime));
    }

    // ---- login ----

    /// <summary>Sends a login request with the device id, unless one is in flight.</summary>
    public void Login()
    {
        if (loginRequestSent) return;
        var backend = Backend;
        if (backend is null)
        {
            Log.Warning("The device offers no backend client; the game plays offline.");
            return;
        }
        loginRequestSent = true;
        var device = GameEngine.Current.Platform.Get<IDeviceInfo>();
        var request = new LoginWithAndroidDeviceIDRequest
        {
            // Null is the title the backend client is configured for.
            TitleId = null,
            AndroidDeviceId = device?.DeviceUniqueIdentifier,
            OS = device?.OperatingSystem,
            AndroidDevice = device?.DeviceModel,
            CreateAccount = true,
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserData = true, GetTitleData = true },
        };
        backend.LoginWithAndroidDeviceID(request, OnLoginSuccess, OnError);
    }

    public void OnLoginSuccess(LoginResult result)
    {
        var payload = result.InfoResultPayload;
        OnTitleDataReceived(payload?.TitleData ?? new Dictionary<string, string>());
        playfabID = result.PlayFabId;
        userData = payload?.UserData;
        WritePlayerEvent(LoginEventPrefix + market + "_" + version.ToString(CultureInfo.InvariantCulture));
        level = SecurePrefs.GetInt(BoardManager.LevelKey, 1);
        GetInventory();
        UpdateStatistic("level", level);
        IncreamentStatistic("login");
        loginRequestSent = false;
        if (MyClock.instance != null) MyClock.instance._Start();
        GetStatistic();
        if (BannerAdvertise.instance != null) StartRoutine(BannerAdvertise.instance.LoadTitleNewsAndImage());
    }

    /// <summary>A failed login: the overlay goes and the next call may try again. Checks resume if none
    /// runs, so that an offline result that came while this request was in flight does not leave the
    /// game without checks, and so without a login, for the rest of the run.</summary>
    public void OnError(BackendError error)
    {
        if (LoadingError.instance != null) LoadingError.instance.StopLoading();
        loginRequestSent = false;
        CheckConnection();
    }

    public void OnTitleDataReceived(Dictionary<string, string> titleData)
    {
        this.titleData = titleData;
        UpdateForceUpdateRule();
        UpdatePlayVideoInVexa();
    }

    /// <summary>Hands the title data's update rule to the update prompt.</summary>
    public void UpdateForceUpdateRule()
    {
        if (instance == null || instance.titleData is null) return;
        if (!instance.titleData.TryGetValue("ForceOptionalUpdate", out var rule)) return;
        if (ForceOptionaUpdateView.instance != null) ForceOptionaUpdateView.instance.OnAnyUpdateType(rule);
        else Log.Warning("The update rule arrived and there is no update prompt to take it.");
    }

    /// <summary>Reads the title data's "PlayVideoInVexa" as "True" or "False" in any letter case; other text leaves the flag.</summary>
    public void UpdatePlayVideoInVexa()
    {
        if (instance == null || instance.titleData is null) return;
        if (!instance.titleData.TryGetValue("PlayVideoInVexa", out var text)) return;
        if (bool.TryParse(text, out var value)) PlayVideoInVexa = value;
        else Log.Warning($"The title data's PlayVideoInVexa is not true or false: \"{text}\"; the switch stays {PlayVideoInVexa}.");
    }

    /// <summary>A player event of that name; its answer is ignored.</summary>
    public void WritePlayerEvent(string name) =>
        Backend?.WritePlayerEvent(new WritePlayerEventRequest { EventName = name }, null, null);

    public void GetInventory()
    {
        inventoryCallback = false;
        if (GlobalValue.debug) Log.Info("Getting the player inventory...");
        Backend?.GetUserInventory(new GetUserInventoryRequest(), OnGetInventoryCallback, OnApiCallError);
    }

    public void OnGetInventoryCallback(GetUserInventoryResult result)
    {
        if (GlobalValue.debug) Log.Info(string.Format(CultureInfo.InvariantCulture, "Inventory retrieved. You have {0} items.", result.Inventory.Count));
        inventory = result.Inventory;
        PayOwedGifts(result.Inventory);
        if (ReferralCodeDemo.instance != null)
        {
            ReferralCodeDemo.instance.SetPlayFabID(playfabID);
            ReferralCodeDemo.instance.Initilize();
        }
        inventoryCallback = true;
    }

    /// <summary>Hands the player's code to the invite page and refreshes it, while logged in (for scene binding).</summary>
    public void RefreallCodeImHere()
    {
        if (!LoggedIn || ReferralCodeDemo.instance == null) return;
        ReferralCodeDemo.instance.SetPlayFabID(playfabID);
        ReferralCodeDemo.instance.Initilize();
    }

    /// <summary>All of the player's user data; <see cref="userdataRecieved"/> tells whether the answer came.</summary>
    public void RequestUserData()
    {
        Backend?.GetUserData(new GetUserDataRequest { PlayFabId = playfabID, Keys = null },
            result =>
            {
                userData = result.Data;
                userdataRecieved = true;
            },
            _ => userdataRecieved = false);
    }

    /// <summary>The error log of a backend call: its HTTP code, its error code and message, and each detail.</summary>
    public void OnApiCallError(BackendError error) => Log.Error(ErrorReport(error));

    public static string ErrorReport(BackendError error)
    {
        var details = new StringBuilder();
        foreach (var (key, values) in error.ErrorDetails)
            details.AppendFormat(CultureInfo.InvariantCulture, "{0} \n", $"[{key}, {string.Join(", ", values)}]");
        return string.Format(CultureInfo.InvariantCulture, "{0}\n {1}\n {2}\n",
            string.Format(CultureInfo.InvariantCulture, "HTTP:{0}", error.HttpCode),
            string.Format(CultureInfo.InvariantCulture, "ERROR:{0} -- {1}", error.Error, error.ErrorMessage),
            details.ToString());
    }

    // ---- connectivity ----

    /// <summary>Starts a connectivity check, unless a connection has been found and the player is logged
    /// in, a login is in flight or a check runs. A found connection without a login (the login failed
    /// or the session ended) is checked again, so the next check logs in again.</summary>
    public void CheckConnection()
    {
        if ((internetAvailiblity && LoggedIn) || loginRequestSent) return;
        if (GlobalValue.debug) Log.Info("Check internet");
        if (internetChecker != null) return;
        if (GlobalValue.debug) Log.Info("Start coroutin");
        var check = StartRoutine(CheckInternet(OnConnectivity));
        // A check that could not start (an inactive hub) must not block the next one.
        internetChecker = check.IsRunning ? check : null;
    }

    private static IEnumerator CheckInternet(Action<bool> result)
    {
        yield return Wait.Seconds(1f);
        yield return ConnectivityCheck.Run(result);
    }

    private void OnConnectivity(bool result)
    {
        if (GlobalValue.debug) Log.Info("Return coroutin with " + (result ? "True" : "False"));
        internetChecker = null;
        internetAvailiblity = result;
        if (!result)
        {
            if (!calledClockInOfflineMode)
            {
                if (MyClock.instance != null) MyClock.instance._Start();
                calledClockInOfflineMode = true;
            }
            CheckConnection();
            return;
        }
        if (loginRequestSent) return;
        Login();
        if (warnCheckInternet != null)
        {
            StopRoutine(warnCheckInternet);
            if (internetWarning != null && internetWarning.IsVisible) internetWarning.Hide();
        }
    }

    /// <summary>The offline warning, shown now and every 300 s, never over the main menu's help slides.</summary>
    public IEnumerator WarnConnectInternet()
    {
        var menu = SceneObject.FindAll<MenuHandler>().FirstOrDefault();
        while (true)
        {
            if (menu != null && menu.helpElements != null)
            {
                var help = menu.helpElements;
                yield return Wait.Until(() => menu == null || help == null || !help.IsVisible);
            }
            ShowInternetWarning();
            yield return Wait.Seconds(300f);
        }
    }

    public void ShowInternetWarning()
    {
        if (internetWarning != null) internetWarning.Show();
    }

    // ---- new day and the daily wheel ----

    /// <summary>A new game day: today's solve counter restarts when the stored day differs; the wheel
    /// shows with a connection, else the offline warning starts; a board arms its first-video bubble.</summary>
    public void NewDayComing()
    {
        if (MyClock.instance != null) currnetDateForDailyTime = MyClock.instance.time;
        if (DailyDateChanged()) dailySolveStaticPrefes = 0;
        KeepCounters();
        if (internetAvailiblity)
        {
            // On the device's time the game's day is not known: the start check that follows the login
            // decides on the server's time, so a day of the device's clock brings no wheel of its own.
            bool gameDay = MyClock.instance == null || MyClock.instance.timeFromServer;
            if (gameDay && newPlayer) StartRoutine(ShowDailyRewardAfterSeccond(60));
            else if (gameDay) StartRoutine(ShowDailyCoroutin());
        }
        else if (warnCheckInternet is not { IsRunning: true })
        {
            warnCheckInternet = StartRoutine(WarnConnectInternet());
        }
        if (BoardManager.instance != null) BoardManager.instance.SetFirstVideo();
    }

    /// <summary>The double-coin video day: the next ordinary video pays double.</summary>
    public void New18DayComing()
    {
        newDaySetForVideo = true;
        if (BoardManager.instance != null) BoardManager.instance.SetFirstVideo();
    }

    /// <summary>True when the game time's day of the month differs from the day stored at the last pause.</summary>
    public bool DailyDateChanged() => MyClock.instance != null && MyClock.instance.time.Day != dailyDateTime.Day;

    public IEnumerator ShowDailyRewardAfterSeccond(int i)
    {
        yield return Wait.Seconds(i);
        StartRoutine(ShowDailyCoroutin());
    }

    /// <summary>Shows the wheel once the main menu's help slides are closed; on a board at once.</summary>
    public IEnumerator ShowDailyCoroutin()
    {
        var menu = SceneObject.FindAll<MenuHandler>().FirstOrDefault();
        if (menu != null && menu.helpElements != null)
        {
            var help = menu.helpElements;
            yield return Wait.Until(() => menu == null || help == null || !help.IsVisible);
        }
        if (dailyReward != null) dailyReward.Show();
    }

    public void ShowRewardDailyPopUp() => StartRoutine(ShowDailyCoroutin());

    /// <summary>Pays the wheel's prize, hides the wheel, stamps the day and asks for an ad 2 s later.</summary>
    public void DailyReward(WheelOfFortune.FortuneItem fortuneItem)
    {
        if (GlobalValue.debug) Log.Info(Environment.StackTrace);
        StartRoutine(DailyRewardClose());
        var number = CreateUINumber(fortuneItem.reward, Vector3.Zero);
        if (number is not null) Destroy(number, 2f);
        Coins.Pay(fortuneItem.reward);
        SendFirebaseAnalyticsEvent("DailyReward");
        IncreamentStatistic("DailyReward");
        // The prize is the day's the spin was pressed on, though the disc may stop after the day's change.
        if (MyClock.instance != null) MyClock.instance.SetRewardTime(dailyReward != null ? dailyReward.spunAt : null);
        StartRoutine(PlayBannerAfterReward());
    }

    public IEnumerator DailyRewardClose()
    {
        yield return Wait.Seconds(1f);
        if (dailyReward != null) dailyReward.Hide();
    }

    public IEnumerator PlayBannerAfterReward()
    {
        yield return Wait.Seconds(2f);
        if (KorvelinAdController.instance != null) KorvelinAdController.instance.PlayBanner();
    }

    public void SetNewPlayer(bool b) => newPlayer = b;
}
