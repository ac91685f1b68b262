using System.Collections;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The free solve of a board scene. On the level board one solve is free (it costs 1 coin instead of
/// the solve price) while the board is online; using it starts a cool-down of <see cref="coolDownCount"/>
/// seconds, which is stored with the time of leaving and worked out again from the clock on return.
/// On a scene without a level board (the daily board) the free solve is always there and using it
/// changes nothing.
/// </summary>
public class FreeSolveAnswer : Behaviour
{
    public static FreeSolveAnswer? instance;

    /// <summary>Plain-store key of the time the scene was left.</summary>
    public string lastDatefreeSolveKey = "freeSolveLastDate";

    /// <summary>Plain-store key of the seconds left at that time.</summary>
    public string currentCooldownfreeSolveKey = "freeSolveCooldown";

    public bool hasFreeSolve;

    /// <summary>Length of the cool-down, in seconds.</summary>
    public int coolDownCount = 3600;

    public int currentCooldown;
    public Label? timerText;

    /// <summary>Shown while the solve is free.</summary>
    public Label? descript;

    /// <summary>Shown while the solve costs coins.</summary>
    public Label? descriptForSolveWithPrice;

    public bool inNotFreeStyle;
    public bool inFreeStyle;
    public bool goingPause;

    static FreeSolveAnswer() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (BoardManager.instance != null)
        {
            CheckHasFreeSolve();
            StartTimer();
            return;
        }
        currentCooldown = 0;
        hasFreeSolve = true;
    }

    /// <summary>The cool-down left after the time away: the stored remainder less the seconds since the
    /// scene was left. A missing or unreadable stamp gives a free solve.</summary>
    public void CheckHasFreeSolve()
    {
        if (StoredClock.TryRead(lastDatefreeSolveKey, out var left))
        {
            int remaining = Math.Clamp(Prefs.GetInt(currentCooldownfreeSolveKey, 0), 0, Math.Max(0, coolDownCount));
            // A clock set back makes the time away negative; it counts as no time away, so the
            // cool-down never grows beyond what was left.
            int elapsed = Math.Max(0, StoredClock.SecondsBetween(left, StoredClock.Now()));
            if (remaining > 0 && remaining >= elapsed)
            {
                currentCooldown = remaining - elapsed;
                hasFreeSolve = currentCooldown <= 0;
                return;
            }
        }
        currentCooldown = 0;
        hasFreeSolve = true;
    }

    /// <summary>Starts the countdown; its first second is taken at once.</summary>
    public void StartTimer() => StartRoutine(Countdown());

    private IEnumerator Countdown()
    {
        var seconds = new SecondSteps(realTime: false);
        int passed = 1;
        while (true)
        {
            // The count stops at 0: a free solve has no time left to store.
            currentCooldown = Math.Max(0, currentCooldown - passed);
            hasFreeSolve = currentCooldown <= 0;
            if (hasFreeSolve) yield break;
            if (timerText != null) timerText.Text = ScreenLanguage.Digits(timerText, Calculator.ConvertToBestFormat(currentCooldown));
            yield return seconds.Next();
            passed = seconds.Take();
        }
    }

    /// <summary>Called by a board's solve button after a free solve: the cool-down starts again. Without a
    /// level board nothing happens.</summary>
    public void UseFreeSolve()
    {
        if (BoardManager.instance == null) return;
        hasFreeSolve = false;
        currentCooldown = coolDownCount;
        StopAllRoutines();
        StartTimer();
    }

    protected override void Update()
    {
        var board = BoardManager.instance;
        if (board != null)
        {
            bool online = InternetCheck.instance != null && InternetCheck.instance.hasInternet;
            if (online && hasFreeSolve) SetHasFreeStyle();
            else
            {
                SetNotFreeStyle();
                if (!online && hasFreeSolve && timerText != null) timerText.Text = "";
            }
            return;
        }
        if (!hasFreeSolve) return;
        Show(descript, true);
        inFreeStyle = true;
    }

    public void SetHasFreeStyle()
    {
        if (inFreeStyle) return;
        inFreeStyle = true;
        inNotFreeStyle = false;
        Show(timerText, false);
        Show(descriptForSolveWithPrice, false);
        Show(descript, true);
    }

    public void SetNotFreeStyle()
    {
        if (inNotFreeStyle) return;
        inNotFreeStyle = true;
        inFreeStyle = false;
        Show(timerText, true);
        Show(descriptForSolveWithPrice, true);
        if (timerText != null) timerText.Text = "";
        Show(descript, false);
    }

    private static void Show(Label? label, bool shown)
    {
        if (label != null) label.SceneObject.SetActive(shown);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            StoreState();
            goingPause = true;
            return;
        }
        if (!hasFreeSolve && goingPause) CheckHasFreeSolve();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) StoreState();
    }

    // The scene ends: stored as on a pause, so the next board scene goes on from here.
    protected override void OnDisable() => StoreState();

    private void StoreState()
    {
        Prefs.SetString(lastDatefreeSolveKey, StoredClock.NowText());
        Prefs.SetInt(currentCooldownfreeSolveKey, currentCooldown);
    }
}
