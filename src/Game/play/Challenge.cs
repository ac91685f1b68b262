using System.Collections;
using System.Globalization;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The challenge offer's panel: its object and the texts of time, prize and penalty.</summary>
public sealed class panelDetail
{
    public SceneObject? self;
    public Label? timerTextShow;
    public Label? winTextShow;
    public Label? loseTextShow;
}

/// <summary>
/// The timed clue challenge among the level board's child objects. Its bookkeeping runs in every level:
/// the board reports the solved share at each letter put right, and the challenge counts the targets
/// (steps of <see cref="eachPercent"/>) the level passes, stored under "challenge". A challenge itself is
/// a clue chosen with a prize and a time that grow with its missing letters: once accepted it counts
/// down, paying the prize when the clue is solved in time and taking the penalty when time runs out.
/// The game opens no offer; only the scene's accept button starts a challenge.
/// </summary>
public class Challenge : Behaviour
{
    public const string StoreKey = "challenge";

    /// <summary>The draw of the challenged clue; a test may put a seeded one here.</summary>
    public static Random random = new();

    public panelDetail panelTextDetail = new();
    /// <summary>Time left to accept.</summary>
    public Slider? slider;
    /// <summary>The accept button.</summary>
    public Button? btn;
    /// <summary>Seconds left in a running challenge.</summary>
    public Label? timerText;
    /// <summary>The challenged clue.</summary>
    public Label? timerQuestionText;
    /// <summary>The challenge's canvas; while it shows, targets past the end threshold still count.</summary>
    public Canvas? challengePopUp;
    public Animator? animator;
    public bool inChallenge;
    public int numberOfChallenge = 1;
    /// <summary>Step between targets, in percent of the level's letter cells.</summary>
    public float eachPercent = 25f;
    public float currentPercent;
    public float targetPercent;
    public float endChallengeThreshhold = 90f;
    public float timeForAcceptChallenge = 10f;
    public int sellIdSelected;
    public Sell? selectedSell;
    /// <summary>For a two-clue cell: the leftward half is challenged (else the downward one).</summary>
    public bool isTop;
    public int prizePerAnswer = 5;
    public int prize;
    public int punish;
    public float timerPerAnswer = 7.5f;
    public float timeCountDown;
    public Routine? countDownForAcceptingChallenge;
    public Routine? countDownTime;
    public AudioClip? audio;
    public AudioClip? clickAudio = Sounds.Click;

    /// <summary>The level board the challenge belongs to (it is among the board's child objects).</summary>
    public BoardManager? board;

    static Challenge() => GameEngine.ProcessStarted += () => random = new Random();

    protected override void Awake()
    {
        numberOfChallenge = SecurePrefs.GetInt(StoreKey, 1);
        targetPercent = eachPercent * numberOfChallenge;
        if (challengePopUp != null) animator = challengePopUp.GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void OnDisable() => SecurePrefs.SetInt(StoreKey, numberOfChallenge);

    // Closing the app runs no disable step; every close passes through the background, so the count is
    // kept there too.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SecurePrefs.SetInt(StoreKey, numberOfChallenge);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) SecurePrefs.SetInt(StoreKey, numberOfChallenge);
    }

    private void SendEvent(string name) => board?.services.Events?.SendFirebaseAnalyticsEvent(name);

    private static string Number(Label shownOn, float value) => ScreenLanguage.Digits(shownOn, value.ToString(CultureInfo.InvariantCulture));

    // ---- bookkeeping ----

    /// <summary>The level's solved percentage after a letter cell was put right.</summary>
    public void Inform(float percent)
    {
        if (board != null && !board.userProgressFilled)
        {
            // Restored cells report one by one: the count catches up by at most one per cell.
            if (percent / eachPercent >= numberOfChallenge) numberOfChallenge += 1;
            return;
        }
        currentPercent = percent;
        PassTarget();
    }

    private void PassTarget()
    {
        bool shown = challengePopUp != null && challengePopUp.SceneObject.ActiveInHierarchy;
        if (currentPercent >= targetPercent && (shown || currentPercent < endChallengeThreshhold))
        {
            numberOfChallenge += 1;
            targetPercent = eachPercent * numberOfChallenge;
        }
    }

    /// <summary>The board has loaded its next level.</summary>
    public void ResetChallenge()
    {
        StopChallenge();
        currentPercent = 0;
        numberOfChallenge = 1;
        targetPercent = eachPercent;
    }

    public void StopChallenge()
    {
        if (animator != null && animator.SceneObject.ActiveInHierarchy) animator.SetTrigger("close");
        inChallenge = false;
        timeCountDown = 0;
        StopAllRoutines();
        selectedSell = null;
        prize = 0;
        punish = 0;
    }

    // ---- the offer ----

    /// <summary>The game shows no offer.</summary>
    public void ShowChallenge()
    {
    }

    /// <summary>Draws one open clue: every open single clue once, every open half of a two-clue cell once.</summary>
    public void SelectQuestion()
    {
        var ids = new Dictionary<int, int>();
        if (board != null)
        {
            foreach (var q in board.questions)
                if (!q.done) ids[ids.Count] = q.sellId;
            foreach (var t in board.twoQuestions)
            {
                if (!t.toLeft.done) ids[ids.Count] = t.sellId;
                if (!t.toBot.done) ids[ids.Count] = t.sellId;
            }
        }
        int key = random.Next(0, ids.Count);
        sellIdSelected = ids.TryGetValue(key, out var id) ? id : 0;
        selectedSell = board?.allSells.FirstOrDefault(s => s.sellId == sellIdSelected);
    }

    /// <summary>Prize, time and penalty of the chosen clue, by its missing letters.</summary>
    public void SetPrizeAndTimer()
    {
        int n;
        switch (selectedSell)
        {
            case TwoQuestion two:
                if (!two.toLeft.done)
                {
                    isTop = true;
                    two.SetSelect(true);
                    n = two.toLeft.numberToDone;
                }
                else if (!two.toBot.done)
                {
                    isTop = false;
                    two.SetSelect(false);
                    n = two.toBot.numberToDone;
                }
                else return;
                break;
            case Question one:
                n = one.numberToDone;
                break;
            default:
                return;
        }
        prize = n * prizePerAnswer;
        timeCountDown = timerPerAnswer * n;
        punish = (int)(float)(prize * 0.7);
    }

    public void SetPopUpContetn()
    {
        if (panelTextDetail.timerTextShow != null) panelTextDetail.timerTextShow.Text = Number(panelTextDetail.timerTextShow, timeCountDown);
        if (panelTextDetail.winTextShow != null) panelTextDetail.winTextShow.Text = ScreenLanguage.Number(panelTextDetail.winTextShow, prize);
        if (panelTextDetail.loseTextShow != null) panelTextDetail.loseTextShow.Text = ScreenLanguage.Number(panelTextDetail.loseTextShow, punish);
        if (slider != null)
        {
            slider.MaxValue = timeForAcceptChallenge;
            slider.Value = timeForAcceptChallenge;
        }
    }

    /// <summary>The time left to accept, on the slider; at its end the canvas closes.</summary>
    public IEnumerator CountDownForAcceptingChallenge()
    {
        if (slider != null)
        {
            slider.MinValue = 0;
            slider.MaxValue = timeForAcceptChallenge;
            slider.Value = timeForAcceptChallenge;
        }
        float remaining = timeForAcceptChallenge;
        var seconds = new SecondSteps(realTime: false);
        int passed = 1;
        while (remaining > 0)
        {
            remaining = Math.Max(0, remaining - passed);
            if (slider != null) slider.Value = remaining;
            yield return seconds.Next();
            passed = seconds.Take();
        }
        if (animator != null) animator.SetTrigger("close");
    }

    // ---- a running challenge ----

    /// <summary>Bound to the accept button. Without a chosen clue there is nothing to accept.</summary>
    public void ChallengeAccepted()
    {
        if (selectedSell == null) return;
        SendEvent(GameEvents.ChallengeAccepted);
        Audio.PlayClipAtPoint(clickAudio, Transform.Position);
        inChallenge = true;
        if (btn != null) btn.SceneObject.SetActive(false);
        if (slider != null) slider.SceneObject.SetActive(false);
        // The offer's card would cover the board the player is racing on.
        if (panelTextDetail.self != null) panelTextDetail.self.SetActive(false);
        if (timerText != null) timerText.SceneObject.SetActive(true);
        if (timerQuestionText != null) timerQuestionText.SceneObject.SetActive(true);
        StopAllRoutines();
        countDownTime = StartRoutine(CountDownTimer());
        var sell = selectedSell;
        if (sell == null) return;   // already solved: paid at once
        if (timerQuestionText != null) Pelor.TextReader.ConvertToPersian(timerQuestionText, sell.GetQuestionText());
        board?.services.Pan?.MoveToSpeceficSell(sell);
        ShowChallengedClue(sell);
    }

    /// <summary>A tap on the running challenge shows the challenged clue again.</summary>
    public void _ClickOnChallenge()
    {
        if (inChallenge && selectedSell != null) ShowChallengedClue(selectedSell);
    }

    /// <summary>Taps the clue; on a two-clue cell the other half is marked first, so the bubble shows the challenged one.</summary>
    private void ShowChallengedClue(Sell sell)
    {
        if (sell is TwoQuestion two)
        {
            two.toBot.selected = isTop;
            two.toLeft.selected = !isTop;
        }
        sell.TapHandler(null, null);
    }

    public void CloseChallenge()
    {
        if (animator != null) animator.SetTrigger("close");
    }

    /// <summary>The challenge's seconds, shown from the whole time down to 0; after them the penalty.</summary>
    public IEnumerator CountDownTimer()
    {
        CheckDone();
        if (!inChallenge) yield break;
        float remaining = timeCountDown;
        var seconds = new SecondSteps(realTime: false);
        while (remaining >= 0)
        {
            if (timerText != null) timerText.Text = Number(timerText, remaining);
            yield return seconds.Next();
            remaining -= seconds.Take();
        }
        var sell = selectedSell;
        if (board != null && sell != null)
            board.Punish(punish, new System.Numerics.Vector3(sell.position, 0), true);
        SendEvent(GameEvents.PunishChallenge);
        StopChallenge();
    }

    /// <summary>During a running challenge, at every report and when it starts: a passed target is
    /// counted, and a solved challenged clue pays the prize and ends the challenge.</summary>
    public void CheckDone()
    {
        if (currentPercent >= targetPercent) PassTarget();
        bool solved = selectedSell switch
        {
            TwoQuestion two => isTop ? two.toLeft.done : two.toBot.done,
            Question one => one.done,
            _ => false,
        };
        if (!solved) return;
        // Solved by a move, the prize is paid once the move's own coins are (the player sees both at once).
        if (board != null)
            board.PayChallengePrize(prize, new System.Numerics.Vector3(selectedSell!.position, 0));
        SendEvent(GameEvents.RewardChallenge);
        StopChallenge();
    }
}
