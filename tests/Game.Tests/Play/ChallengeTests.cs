/*
 * Plays the challenge on a real board supplied by BoardFixture. Some tests feed Challenge
 * directly, through Inform, SetPrizeAndTimer or SelectQuestion, while others accept a clue and
 * then solve it with swaps or let the host's clock run. Results are read from the challenge's
 * fields, the board's gold and the recorded game events. Gold is sampled after accepting, so later
 * differences consist only of letter coins, prize and penalty.
 */
using Korvelin.Engine;
using TextReader = Korvelin.Game.Pelor.TextReader;

namespace Korvelin.Game.Tests.Play;

/// <summary>The clue challenge: its targets and stored count in every level, and an accepted challenge
/// that pays its prize when the clue is solved in time or takes its penalty when time runs out.</summary>
public class ChallengeTests : IDisposable
{
    private readonly BoardFixture f = new();

    public void Dispose() => f.Dispose();

    private (BoardManager board, Challenge challenge) Open()
    {
        var board = f.Open();
        f.WaitForConnectivity(true);
        var pacing = KorvelinAdController.instance!;
        pacing.isAllowPlayInterstisial = false;   // no paced ad over the board while it is played
        pacing.minimumDelayBetweenInterstisial = 100000;
        return (board, board.challenge!);
    }

    [Fact]
    public void Reports_pass_one_target_at_a_time_and_the_count_is_kept()
    {
        var (_, c) = Open();
        c.ResetChallenge();
        Assert.Equal((1, 25f), (c.numberOfChallenge, c.targetPercent));

        var seen = new List<(int, float)>();
        // 20 is below 25 and changes nothing, and 26 passes the first target. The first 80 is
        // above both 50 and 75 yet passes only 50; it takes the second 80 to pass 75.
        foreach (var p in new[] { 20f, 26f, 80f, 80f })
        {
            c.Inform(p);
            seen.Add((c.numberOfChallenge, c.targetPercent));
        }
        Assert.Equal(new[] { (1, 25f), (2, 50f), (3, 75f), (4, 100f) }, seen);

        f.Host.GoToBackground();
        f.Restart();
        Assert.Equal(4, f.Board.challenge!.numberOfChallenge);
        // The default of -1 tells a missing entry from a stored count.
        Assert.Equal(4, f.Engine.SecurePrefs.GetInt("challenge", -1));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void At_or_above_the_end_threshold_a_target_is_passed_only_while_the_canvas_shows(bool shown, int count)
    {
        var (_, c) = Open();
        c.ResetChallenge();
        // The same report of 95 is made in both cases; only the popup's active state decides
        // whether the count goes from 1 to 2.
        c.challengePopUp!.SceneObject.SetActive(shown);
        c.Inform(95f);
        Assert.Equal(count, c.numberOfChallenge);
    }

    [Fact]
    public void A_restore_catches_the_count_up_one_target_per_cell_without_moving_the_target()
    {
        var right = LevelFixture.Small().LettersInBuildOrder();
        var board = f.Open();
        // The letters must be stored before the restart, since the new board restores from them.
        // 64 % lies beyond 25 and 50 but short of 75, so the count goes from 1 to 3.
        for (int i = 0; i < 7; i++) f.Engine.Prefs.SetString(board.answers[i].Key, right[i]);   // 7 of 11: 64 %

        var c = f.Restart().challenge!;

        Assert.Equal(3, c.numberOfChallenge);
        Assert.Equal(25f, c.targetPercent);
        Assert.Equal(0f, c.currentPercent);
    }

    /// <summary>
    /// Prize and time are the missing letters times their rates: 4 × 5 = 20 coins and 4 × 7.5 = 30
    /// s. The expected penalties match seven tenths of the prize as a whole number: 14, 7, and 2
    /// for 2.1.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 7.5f, 20, 30f, 14)]
    [InlineData(2, 5, 7.5f, 10, 15f, 7)]
    [InlineData(1, 3, 2f, 3, 2f, 2)]
    public void Prize_time_and_penalty_grow_with_the_missing_letters(int missing, int prizePer, float timePer, int prize, float time, int punish)
    {
        var (board, c) = Open();
        var clue = board.questions[0];
        // Overwrites the clue's own count of open letters, so the row alone sets the result.
        clue.numberToDone = missing;
        (c.prizePerAnswer, c.timerPerAnswer, c.selectedSell) = (prizePer, timePer, clue);

        c.SetPrizeAndTimer();
        c.SetPopUpContetn();

        Assert.Equal((prize, time, punish), (c.prize, c.timeCountDown, c.punish));
        Assert.Equal(PersianDigits.Of(time.ToString(System.Globalization.CultureInfo.InvariantCulture)), c.panelTextDetail.timerTextShow!.Text);
        Assert.Equal((PersianDigits.Of(prize), PersianDigits.Of(punish)), (c.panelTextDetail.winTextShow!.Text, c.panelTextDetail.loseTextShow!.Text));
    }

    [Fact]
    public void The_draw_takes_an_open_clue_and_with_none_open_the_first_cell()
    {
        var (board, c) = Open();
        // A fixed seed makes the twenty draws repeatable.
        Challenge.random = new Random(3);
        for (int i = 0; i < 20; i++)
        {
            c.SelectQuestion();
            Assert.True(c.selectedSell is Question or TwoQuestion);
            Assert.Equal(c.sellIdSelected, c.selectedSell!.sellId);
        }
        foreach (var q in board.questions) q.done = true;
        // A two-clue cell stays open for the draw until both halves are done, so both are set.
        foreach (var t in board.twoQuestions) t.toLeft.done = t.toBot.done = true;
        c.SelectQuestion();
        Assert.Equal(0, c.sellIdSelected);
        Assert.IsType<Password>(c.selectedSell);
    }

    /// <summary>Offers the clue as the scene would and presses the accept button.</summary>
    private void Accept(Challenge c, Sell clue)
    {
        // The order matters: prize and time are worked out from the chosen clue, and the popup
        // then shows those numbers.
        c.selectedSell = clue;
        c.SetPrizeAndTimer();
        c.SetPopUpContetn();
        c.challengePopUp!.SceneObject.SetActive(true);
        c.btn!.Click();
    }

    private static Question Clue(BoardManager board, string text) => board.questions.Single(q => q.questionText == text);

    [Fact]
    public void A_challenged_clue_solved_in_time_pays_its_prize_once()
    {
        var (board, c) = Open();
        var clue = Clue(board, "نفی");   // "نه": two letters, 10 coins, 15 s, penalty 7
        Accept(c, clue);

        Assert.True(c.inChallenge);
        Assert.False(c.btn!.SceneObject.ActiveSelf || c.slider!.SceneObject.ActiveSelf || c.panelTextDetail.self!.ActiveSelf);
        Assert.True(c.timerText!.SceneObject.ActiveSelf && c.timerQuestionText!.SceneObject.ActiveSelf);
        Assert.Equal(TextReader.ConvertToPersian("نفی"), c.timerQuestionText.Text);
        Assert.Equal(PersianDigits.Of("15"), c.timerText.Text);
        Assert.Same(clue, board.selectedQuestion);
        Assert.Contains(GameEvents.ChallengeAccepted, f.Events());
        int gold = board.initGold;

        f.Swap(8, 9);    // "ن" home
        f.Swap(10, 8);   // "ه" home: the clue is solved

        Assert.True(clue.done);
        Assert.False(c.inChallenge);
        // Each letter brought home earns one coin, so the two swaps give 2 and the prize adds 10.
        Assert.Equal(gold + 2 + 10, (int)board.initGold);
        // Twenty seconds outlast the 15 s and the extra second, so a countdown still running after
        // the win would show up as a lost 7 coins or a second event.
        f.Host.Advance(20);
        Assert.Equal(gold + 12, (int)board.initGold);
        Assert.Single(f.Events(), e => e == GameEvents.RewardChallenge);
        Assert.DoesNotContain(GameEvents.PunishChallenge, f.Events());
    }

    [Fact]
    public void At_slow_frames_the_challenge_s_time_runs_out_on_time()
    {
        var (board, c) = Open();
        Accept(c, Clue(board, "نفی"));   // 15 s: the penalty a second after showing 0
        // Steps of 0.07 s do not divide a second evenly. The end is due at 16 s, and the checks at
        // 15.95 and 16.15 bracket it; a countdown that lost the remainder at each tick would still
        // be running at the second check.
        f.Host.Advance(15.95, 0.07);
        Assert.Equal(PersianDigits.Of("0"), c.timerText!.Text);
        Assert.True(c.inChallenge);
        f.Host.Advance(0.2, 0.07);
        Assert.False(c.inChallenge);
    }

    [Fact]
    public void A_challenge_whose_time_runs_out_takes_its_penalty_a_second_after_showing_zero()
    {
        var (board, c) = Open();
        Accept(c, Clue(board, "نفی"));
        int gold = board.initGold;
        var shown = new List<string> { c.timerText!.Text };
        for (int s = 1; s <= 15; s++)
        {
            f.Host.Advance(1);
            shown.Add(c.timerText.Text);
        }
        // The list holds sixteen texts, 15 down to 0, one at the start and one after each second.
        // At 0 the challenge is still on and no gold has gone.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => (15 - i).ToString()), shown);
        Assert.True(c.inChallenge);
        Assert.Equal(gold, (int)board.initGold);

        f.Host.Advance(1.1);
        Assert.False(c.inChallenge);
        Assert.Equal(gold - 7, (int)board.initGold);
        Assert.Single(f.Events(), e => e == GameEvents.PunishChallenge);
        f.Host.Advance(0.5);
        Assert.False(c.challengePopUp!.SceneObject.ActiveSelf);   // closed
    }

    [Fact]
    public void On_a_two_clue_cell_only_the_challenged_half_pays()
    {
        var (board, c) = Open();
        var two = board.twoQuestions[0];
        Accept(c, two);
        Assert.True(c.isTop);      // the leftward half "آب" is challenged
        int gold = board.initGold;

        // Both letters of the downward half come home for one coin each, but the challenge goes on
        // because isTop picked the other half.
        f.Swap(7, 3);
        f.Swap(8, 3);              // the downward half "دو" is solved: nothing
        Assert.True(two.toBot.done);
        Assert.True(c.inChallenge);
        Assert.Equal(gold + 2, (int)board.initGold);

        // This single swap brings two letters home, hence 2 more coins besides the prize of 10.
        f.Swap(5, 6);              // "آب": the prize
        Assert.False(c.inChallenge);
        Assert.Equal(gold + 2 + 2 + 10, (int)board.initGold);
    }

    [Fact]
    public void An_accept_without_a_chosen_clue_starts_nothing()
    {
        var (_, c) = Open();
        c.challengePopUp!.SceneObject.SetActive(true);
        // The popup is shown but no clue has been selected, so the click must leave the challenge
        // idle and record no event.
        c.btn!.Click();
        Assert.False(c.inChallenge);
        Assert.DoesNotContain(GameEvents.ChallengeAccepted, f.Events());
    }
}
