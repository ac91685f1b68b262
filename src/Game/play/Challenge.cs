using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The timed clue challenge among the level board's child objects. Built so far: its bookkeeping, which
/// runs in every level (the challenge targets a level's progress passes, counted and stored under
/// "challenge"), and the reset and stop the board calls. The offer, its countdowns, prize and penalty
/// come with the challenge's own issue.
/// </summary>
public class Challenge : Behaviour
{
    /// <summary>The challenge's canvas; while it shows, targets past the end threshold still count.</summary>
    public SceneObject? challengePopUp;
    public Animator? animator;
    public bool inChallenge;
    public int numberOfChallenge = 1;
    /// <summary>Step between targets, in percent of the level's letter cells.</summary>
    public float eachPercent = 25f;
    public float currentPercent;
    public float targetPercent;
    public float endChallengeThreshhold = 90f;
    public Sell? selectedSell;
    public int prize;
    public int punish;
    public float timeCountDown;

    protected override void Awake()
    {
        numberOfChallenge = SecurePrefs.GetInt("challenge", 1);
        targetPercent = eachPercent * numberOfChallenge;
        if (challengePopUp != null) animator = challengePopUp.GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void OnDisable() => SecurePrefs.SetInt("challenge", numberOfChallenge);

    /// <summary>The level's solved percentage after a letter cell was put right.</summary>
    public void Inform(float percent)
    {
        var board = BoardManager.instance;
        if (board != null && !board.userProgressFilled)
        {
            if (percent / eachPercent >= numberOfChallenge) numberOfChallenge += 1;
            return;
        }
        currentPercent = percent;
        PassTarget();
    }

    private void PassTarget()
    {
        bool shown = challengePopUp != null && challengePopUp.ActiveInHierarchy;
        if (currentPercent >= targetPercent && (shown || currentPercent < endChallengeThreshhold))
        {
            numberOfChallenge += 1;
            targetPercent = eachPercent * numberOfChallenge;
        }
    }

    /// <summary>During a running challenge: counts a passed target; the prize is the challenge issue's.</summary>
    public void CheckDone()
    {
        if (currentPercent >= targetPercent) PassTarget();
    }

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
}
