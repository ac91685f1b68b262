using System.Collections;
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The ordinary level board of the scenes "Game" (Persian levels) and "GameEn1" (the English board):
/// it picks the level from the stored index, loads its files behind the loading overlay, has the grid
/// built and the letters restored, keeps the live coin balance, stores index and coins when the player
/// leaves, detects the win and builds the next level in the same scene.
/// </summary>
public class BoardManager : CrosswordBoard, ILiveBalance
{
    public const string EnglishLevelId = "eng1";
    public const string LevelKey = "selectedLevel";
    public const string ShareLinePersian = "میتونی در بازی Korvelin کمکم کنی";
    public const string ShareLineEnglish = "Can You Help Me With Crosswords?";
    public const string ShareMyketLine = "همین حالا از مایکت دانلود کن👇";

    public static BoardManager? instance;

    public SceneObject? loadingVideo;
    public SceneObject? loadingEndVideo;
    public bool isEnglishScene;
    public LevelNumberView? levelNumberView;
    public string[] levelsName = Array.Empty<string>();
    public Label? videoBtnCooldownText;
    public Button? videoBtnEndGame;
    public Label? videoBtnEndGameCooldownText;

    public ProtectedInt initGold = CoinBalance.Default;
    public ProtectedInt rewardAmount = 1;
    public ProtectedInt punishAmount = 5;
    public ProtectedInt punishAmountWithInternet = 3;
    public ProtectedInt solveAnswerAmount = 5;
    public GoldUpdate? goldUpdate;

    /// <summary>The running application's identifier: its store page opens after the end-of-levels
    /// alert, and the share text links to it.</summary>
    public string appPagePackage = "com.korvelin.crossword";

    /// <summary>The Myket store's web link prefix for app pages.</summary>
    public string myketAppPagePrefix = "https://myket.ir/app/";

    /// <summary>Where the floating amounts of this board come from.</summary>
    public string floatingNumberTemplate = "Number";

    // The level now on the board has been counted as won; later checks must not count it again.
    private bool levelWon;

    // The next level is loading: a second press of the win button (during the panel's closing
    // animation) must not start a second load, which would build the level twice over.
    private bool nextLevelLoading;

    static BoardManager() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        ProtectedStoreKey.Apply();
        if (!ClaimInstance(ref instance, keepAcrossLoads: false)) return;
        // While the board is open its live balance is the balance: payouts from elsewhere come to it.
        services.Coins?.Open(this);
        if (isEnglishScene)
        {
            if (popUpAnswer != null) popUpAnswer.Initilize();
        }
        else StartRoutine(LoadData(StartAfterLoadingData));
        ConnectBoardParts();
    }

    protected override void Start()
    {
        if (!isEnglishScene) return;
        initGold = CoinBalance.Stored(initGold);
        if (goldUpdate != null) goldUpdate.UpdateGold(initGold);
        FillUserProgressEnglish();
    }

    protected override void OnDisable()
    {
        if (instance != this) return;
        DisconnectAdService();
        SaveData();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && instance == this) SaveData();
    }

    // Switching to another window is not leaving, but what a pause stores is stored.
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && instance == this) SaveData();
    }

    protected override void Update()
    {
        UpdateTimeRemainingVideo();
        if (BackKeyLeavesBoard) LoadMainMenuScene();
    }

    // ---- loading ----

    /// <summary>The level id of an index: above 800 the ids start again from the beginning.</summary>
    private string LevelIdOf(int index) => levelsName[index > 800 ? index - 800 : index];

    private bool HasLevelId(int index)
    {
        int at = index > 800 ? index - 800 : index;
        return at >= 0 && at < levelsName.Length;
    }

    /// <summary>The first load: level index and coins from the stores, then the level's files.</summary>
    public IEnumerator LoadData(Action onLoadingFinishedAction)
    {
        int stored = SecurePrefs.GetInt(LevelKey, 0);
        if (stored < 0)
        {
            Log.Warning($"The stored level index {stored} is below 0; level 1 is played.");
            stored = 0;
        }
        crowssWordIndex = stored;
        if (levelNumberView != null) levelNumberView.ShowLevelNumber(crowssWordIndex);
        var stages = services.Stages;
        if ((stages != null && stages.numberOfStages < crowssWordIndex) || !HasLevelId(crowssWordIndex))
            ReachEndOfLevels();
        else crowssWordID = LevelIdOf(crowssWordIndex);
        initGold = CoinBalance.Stored(initGold);
        if (goldUpdate != null) goldUpdate.UpdateGold(initGold);
        RequestLevelFiles();
        yield return WaitForLevelFiles(onLoadingFinishedAction);
    }

    /// <summary>The load of the next level, after a win.</summary>
    public IEnumerator LoadData(int levelNumber, Action onLoadingFinishedAction)
    {
        crowssWordID = LevelIdOf(levelNumber);
        RequestLevelFiles();
        yield return WaitForLevelFiles(onLoadingFinishedAction);
    }

    private void ReachEndOfLevels()
    {
        playerReachedEndGame = true;
        if (GlobalValue.debug) Log.Info("error end of game");
        ShowEndOfLevelsAlert();
    }

    private void ShowEndOfLevelsAlert() =>
        ShareController.MessagePopUp("اتمام مراحل", "به زودی مراحل جدید اضافه می شود", OnMessageClose);

    /// <summary>The first build, once the first load is in.</summary>
    public void StartAfterLoadingData()
    {
        if (shareBtn != null) shareBtn.Interactable = false;
        if (services.Events is { FirebaseReady: true } events) events.SendFirebaseAnalyticsEvent("Open_CrowsWord_Scene");
        if (playerReachedEndGame) return;
        StartFreshGrid();
        BuildLevel();
    }

    /// <summary>Builds the loaded level, restores its letters and makes its keys.</summary>
    private void BuildLevel()
    {
        levelWon = false;
        nextLevelLoading = false;
        if (!BuildGrid())
        {
            LevelFilesFailed($"Level \"{crowssWordID}\" was not built.");
            return;
        }
        FillUserProgress();
        if (popUpAnswer != null) popUpAnswer.Initilize();
        SendContentViewEvent();
    }

    /// <summary>The English board's restore: every cell's saved letter, shown as it is.</summary>
    public void FillUserProgressEnglish()
    {
        if (!StoredLettersFit((stored, _) => stored))
        {
            DropStoredLetters();
            userProgressFilled = true;
            return;
        }
        foreach (var a in answers.ToArray())
        {
            if (!Prefs.HasKey(a.Key)) continue;
            // A restored letter moves the cell in the tally, as a swap would, so keys and partners stay true.
            RemoveFromWordCount(a);
            a.SetTextEnglish(Prefs.GetString(a.Key));
            AddToWordCount(a);
            CheckCell(a);
        }
        userProgressFilled = true;
    }

    /// <summary>Offered for binding in the scene: builds the keyboard.</summary>
    public void SetAnswerPopUp()
    {
        if (popUpAnswer != null) popUpAnswer.Initilize();
    }

    /// <summary>Sends nothing and changes nothing; kept for the level-built hook.</summary>
    public void SendContentViewEvent()
    {
    }

    // ---- leaving ----

    /// <summary>Stores the level index and the live balance (never on the English board: once past its
    /// first level its index would otherwise overwrite the Persian board's stored level).</summary>
    public void SaveData()
    {
        if (!StoresBalance) return;
        KeepLevelAndCoins();
        SecurePrefs.Save();
    }

    // The level index and the live balance go into the store as they change, so that whatever save comes
    // next (soon after a move, at a win, at a payment) holds them; the store reaches the disk when it saves.
    private void KeepLevelAndCoins()
    {
        if (!StoresBalance) return;
        SecurePrefs.SetInt(LevelKey, crowssWordIndex);
        services.Coins?.Keep(initGold);
    }

    /// <summary>Stores, then returns to the main menu (the level board itself while the game has no menu).</summary>
    public void LoadMainMenuScene()
    {
        SaveData();
        Scenes.Load(GameApp.MenuSceneOrFallback());
    }

    // ---- winning ----

    /// <summary>After every check that found a cell right: a solved level advances the index once and shows the win panel.</summary>
    public override void CheckIfWin()
    {
        if (levelWon || !IsAllQuestionDone()) return;
        levelWon = true;
        crowssWordIndex += 1;
        KeepLevelAndCoins();
        winToSave = true;
        if (levelNumberView != null) levelNumberView.ShowLevelNumber(crowssWordIndex);
        ShowWinPanel();
    }

    public void ShowWinPanel()
    {
        ReparentPopUpQuestion();
        services.Events?.SendFirebaseAnalyticsEvent("LevelEnd");
        ShowWinCanvas();
    }

    /// <summary>Bound to the win panel's button: clears the board and builds the next level in place.</summary>
    public override void OpenNextLevel()
    {
        if (nextLevelLoading) return;
        Sell.count = 0;
        foreach (var s in allSells) Destroy(s.SceneObject);
        if (services.AdPacing is { } pacing) pacing.Stage = 0;
        doneAnswer = 0;
        allSells.Clear();
        answers.Clear();
        questions.Clear();
        twoQuestions.Clear();
        wordCount?.Clear();
        selectedAnswer = null;
        selectedQuestion = null;
        if (popUpAnswer != null) popUpAnswer.ClearKeys();
        if (winCanvas != null)
        {
            var view = winCanvas.GetComponent<UIView>();
            if (view != null) view.Hide();
            else winCanvas.SetActive(false);
        }
        var stages = services.Stages;
        if ((stages == null || stages.isStageExist(crowssWordIndex)) && HasLevelId(crowssWordIndex))
        {
            nextLevelLoading = true;
            StartRoutine(LoadData(crowssWordIndex, () =>
            {
                if (shareBtn != null) shareBtn.Interactable = false;
                if (challenge != null) challenge.ResetChallenge();
                BuildLevel();
            }));
        }
        else ShowEndOfLevelsAlert();
    }

    /// <summary>Close of the end-of-levels alert: the game's page in the store.</summary>
    public void OnMessageClose(int n)
    {
        if (GlobalValue.debug) Log.Info("openAppPage");
        Pelor.BazarIntent.ViewAppPage(appPagePackage);
    }

    // ---- selection and coins ----

    protected override void ShowSelectionButtons(Answer? answer)
    {
        if (answer == null)
        {
            ShowNoSelectionButtons();
            return;
        }
        SetButtonShown(solveAnswerBtn, true);
        bool free = services.FreeSolve is { hasFreeSolve: true };
        if (solveAnswerBtn != null) solveAnswerBtn.Interactable = (services.Online && free) || solveAnswerAmount < initGold;
        SetButtonShown(shareBtn, false);
    }

    public override void DisablePopUps()
    {
        base.DisablePopUps();
        if (goldUpdate != null) goldUpdate.Open();
    }

    public override void ShowPopUpQuestion()
    {
        if (goldUpdate != null) goldUpdate.Close();
        base.ShowPopUpQuestion();
    }

    public override bool CanMoveAnswer() => initGold > 0;

    /// <summary>The coin rule of a swap, by the cells' state after their checks: every cell it put right
    /// pays <see cref="rewardAmount"/> (the first cell's first), and one that put neither right costs the
    /// punishment at the first cell. No floating amounts: the coin counter shows the change.</summary>
    protected override void SettleSwap(Answer first, Answer second)
    {
        var here = new Vector3(first.position, 0);
        var there = new Vector3(second.position, 0);
        if (first.done) Reward(here, false);
        if (second.done) Reward(there, false);
        if (!first.done && !second.done) Punish(here, false);
        if (prizeDue is { } due)
        {
            prizeDue = null;
            Reward(due.amount, due.at, true);
        }
    }

    // The prize of a challenged clue the move under way solved, paid once the swap's own coins are.
    private (int amount, Vector3 at)? prizeDue;

    /// <summary>A challenged clue's prize, with a floating amount at the clue: paid at once, or, when a
    /// move solved the clue, once that move's swap has settled, so that a move's coins change the balance
    /// at its end and in one place.</summary>
    public void PayChallengePrize(int amount, Vector3 at)
    {
        if (MoveUnderWay)
        {
            prizeDue = (amount + (prizeDue?.amount ?? 0), at);
            return;
        }
        Reward(amount, at, true);
    }

    /// <summary>Bound to the keyboard button: shows or hides the keyboard's keys.</summary>
    public void _KeyboardWithKey()
    {
        if (popUpAnswer != null) popUpAnswer.ToggleKeyboard();
    }

    public override void AnswerDone(Answer answer)
    {
        doneAnswer += 1;
        if (userProgressFilled) services.Statistics?.CountSolvedLetter(services.Online);
    }

    /// <summary>After every check that found a cell right: a running challenge checks its clue; otherwise
    /// the challenge counts the targets passed and the rate-us offer is considered.</summary>
    public override void InFormChallenge()
    {
        if (challenge != null && challenge.inChallenge)
        {
            challenge.CheckDone();
            return;
        }
        if (answers.Count == 0) return;
        float percent = (float)((double)doneAnswer / answers.Count) * 100f;
        if (challenge != null) challenge.Inform(percent);
        CheckIfUserRateApp(percent);
    }

    private void SetGold(ProtectedInt value, bool gain)
    {
        initGold = value;
        if (goldUpdate != null) goldUpdate.UpdateGold(initGold);
        if (gain) services.Coins?.Gained(initGold);
        KeepLevelAndCoins();
        // Coins paid from outside a move (a video, the wheel) reach the disk soon, as a move's do.
        GameEngine.Current.SaveStoresSoon();
    }

    // Every change of the live balance: summed where every payout's sum is.
    private void AddGold(long amount, bool gain) => SetGold(CoinBalance.Plus(initGold, amount), gain);

    /// <summary>A swap's reward for a cell it put right.</summary>
    public void Reward(Vector3 position, bool createNumber)
    {
        AddGold(rewardAmount, gain: true);
        if (createNumber) CreateNumber(false, rewardAmount, position);
    }

    /// <summary>A swap's cost when it put no cell right: less while the board is online.</summary>
    public void Punish(Vector3 position, bool createNumber)
    {
        int amount = services.Online ? punishAmountWithInternet : punishAmount;
        AddGold(-(long)amount, gain: false);
        if (createNumber) CreateNumber(true, amount, position);
    }

    public void Reward(int amount, Vector3 position, bool createNumber)
    {
        AddGold(amount, gain: true);
        if (createNumber) CreateNumber(false, amount, position);
    }

    public void Punish(int amount, Vector3 position, bool createNumber)
    {
        AddGold(-(long)amount, gain: false);
        if (createNumber) CreateNumber(true, amount, position);
    }

    /// <summary>A floating amount from the pool at a world position; nothing when the pool is exhausted.</summary>
    public void CreateNumber(bool minus, int amount, Vector3 position)
    {
        var number = services.Numbers?.GetObjectForType(floatingNumberTemplate, true);
        if (number == null) return;
        number.Transform.Position = position;
        number.GetComponent<FloatingText>()?.Init(minus, amount);
    }

    /// <summary>Coins earned elsewhere (videos, fixed rewards) while the board is open: paid through the
    /// balance, which brings them to this board's live balance.</summary>
    public void Reward(ProtectedInt reward) => services.Coins?.Pay(reward);

    /// <summary>The daily wheel's prize while the board is open, paid as <see cref="Reward(ProtectedInt)"/>.</summary>
    public void DailyReward(WheelOfFortune.FortuneItem fortuneItem) => services.Coins?.Pay(fortuneItem.reward);

    /// <summary>Whether this board stores its live balance when it closes (the English board does not:
    /// its swaps are played for nothing).</summary>
    private bool StoresBalance => !(isEnglishScene || crowssWordID == EnglishLevelId);

    bool ILiveBalance.KeepsBalance => StoresBalance;

    // A payout from outside the board joins its live balance; the balance queues the statistic.
    ProtectedInt ILiveBalance.TakePayout(int amount)
    {
        AddGold(amount, gain: false);
        return initGold;
    }

    // ---- the solve, share and video buttons ----

    private void SendEvent(string name) => services.Events?.SendFirebaseAnalyticsEvent(name);

    /// <summary>Bound to the solve button: swaps the selected cell with a cell showing its right letter,
    /// for 1 coin while a free solve is there and the board is online (the free solve is then used up),
    /// otherwise for <see cref="solveAnswerAmount"/>.</summary>
    public override void _SolveSelectedAnswer()
    {
        var free = services.FreeSolve;
        bool isFree = services.Online && free is { hasFreeSolve: true };
        SendEvent(isFree ? GameEvents.SolveFree : GameEvents.SolvePaid);
        PlayClickAudio();
        var selected = selectedAnswer;
        if (selected == null && !isFree) return;
        var partner = selected == null ? null : FindSolvePartner(selected, yehCounts: true);
        if (selected != null && partner != null)
        {
            int cost = isFree ? 1 : solveAnswerAmount;
            // A charge that leaves no coins would be followed by a refused swap: nothing is charged and
            // a free solve is kept; the zero-coin shop opens as for any swap refused for want of coins.
            if (CoinBalance.Plus(initGold, -cost) <= 0)
            {
                services.Shop?.AutomaticShowShop();
                return;
            }
            Punish(cost, new Vector3(selected.position, 0), false);
            SwapLetters(selected, partner);
        }
        if (isFree) free!.UseFreeSolve();
    }

    /// <summary>Bound to the share button: the selected clue with its solved letters and the game's
    /// store link, through the share cool-down.</summary>
    public override void ShareSelectedQuestion()
    {
        SendEvent(GameEvents.ShareQuestion);
        if (selectedQuestion == null) return;
        PlayClickAudio();
        bool persian = GameEngine.Current.Localization.CurrentLanguage == Localization.Persian;
        var text = (persian ? ShareLinePersian : ShareLineEnglish) + "\n"
            + "\n"
            + selectedQuestion + "\n"
            + ShareMyketLine + "\n"
            + myketAppPagePrefix + appPagePackage + "\n";
        ShareText(text);
    }

    /// <summary>Bound to the end-of-level video button: the video pays the end-of-level amount.</summary>
    public void _PlayRewardVideo()
    {
        HideFirstVideoBubble();
        PlayClickAudio();
        if (!VideoReady()) return;
        // Marked only for a video that plays: a mark left by a press without one would make the next
        // video anywhere pay the end-of-level amount.
        if (services.Payouts is { } payouts) payouts.EndOfLevelNext = true;
        if (videoBtn != null) videoBtn.Interactable = false;
        adService!.ShowRewardedChain(OnUserEarnedReward, OnVideoNotRewarded);
    }

    protected override void OnVideoNotRewarded()
    {
        // An end-of-level video that did not pay leaves no mark for the next video elsewhere, also
        // when the board is gone by the time it ends.
        if (services.Payouts is { } payouts) payouts.EndOfLevelNext = false;
        base.OnVideoNotRewarded();
    }

    /// <summary>Offered for binding: both video buttons work again.</summary>
    public void FailedToLoadAnyAd(string message)
    {
        SetVideoButtonsInteractable(true);
    }

    protected override void SetVideoButtonsInteractable(bool interactable)
    {
        base.SetVideoButtonsInteractable(interactable);
        if (videoBtnEndGame != null) videoBtnEndGame.Interactable = interactable;
    }

    /// <summary>With the ad service ready the video buttons work; until then their spinners show.</summary>
    public override void DisableRequestAdBtn(bool instanceIsInitlized)
    {
        if (!instanceIsInitlized)
        {
            if (loadingVideo != null) loadingVideo.SetActive(true);
            if (loadingEndVideo != null) loadingEndVideo.SetActive(true);
        }
        base.DisableRequestAdBtn(instanceIsInitlized);
    }

    public override void OnMobileAdInitFailed()
    {
        if (loadingVideo != null) loadingVideo.SetActive(false);
        if (loadingEndVideo != null) loadingEndVideo.SetActive(false);
        base.OnMobileAdInitFailed();
    }

    public override void OnMobileAdInit()
    {
        if (loadingVideo != null) loadingVideo.SetActive(false);
        if (loadingEndVideo != null) loadingEndVideo.SetActive(false);
        base.OnMobileAdInit();
    }

    /// <summary>The countdown texts of the video buttons follow the video quota.</summary>
    public void UpdateTimeRemainingVideo()
    {
        var quota = services.VideoQuota;
        if (quota == null) return;
        bool available = quota.isVideoAvailable();
        foreach (var label in new[] { videoBtnCooldownText, videoBtnEndGameCooldownText })
        {
            if (label == null) continue;
            label.SceneObject.SetActive(!available);
            if (!available) label.Text = ScreenLanguage.Digits(label, quota.GetRemainingTime());
        }
    }

    /// <summary>Past half of a level the rate-us panel is offered, once the player has not been asked.</summary>
    public void CheckIfUserRateApp(float percent)
    {
        if (percent > 50 && services.RateUs is { } rateUs && services.Player is { AskedToRate: false })
            rateUs.ShowRateUs();
    }

    /// <summary>Kept for level tools that hand over wrongly placed letters; the board fills its letters itself.</summary>
    public void FillAnswersAlphabet(string[] wrongCrowssWordSells, CrowssWordType type)
    {
    }
}

public enum CrowssWordType
{
    standard = 0,
    processed = 1,
}
