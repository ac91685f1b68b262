/*
 * Plays the board's solve, hint, share and video buttons on a real board scene and checks coins,
 * quota, events and button states. A test stores gold or a level first, opens the board through
 * BoardFixture, acts on the BoardManager and then advances the host's clock until the ad or payout
 * is through. The rewarded video crosses several singletons: the board starts it, AdMobController
 * shows it, VideoCounter counts it and PlayFabConnection pays it, with isEndReward choosing the
 * larger end-of-level amount. That flag outlives the board, so several tests check that it is
 * cleared.
 */
using Korvelin.Engine;
using TextReader = Korvelin.Game.Pelor.TextReader;

namespace Korvelin.Game.Tests.Play;

/// <summary>The level board's solve, hint, share and video buttons, its first-video bubble and its ad stages.</summary>
public class BoardButtonTests : IDisposable
{
    /// <summary>
    /// Not readonly, because OpenWith and LeaveAd replace the fixture; whoever does so disposes the
    /// old one first, and Dispose takes the last.
    /// </summary>
    private BoardFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Applies the store's key before writing, as no board has been opened yet. Call it before
    /// Open, so that the board starts with the stored value.
    /// </summary>
    private void Store(string key, int value)
    {
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt(key, value);
    }

    /// <summary>
    /// Being offline is chosen when the fixture is built, so that case needs a new one. The board
    /// is handed over only after the connectivity check has settled and one more frame has run,
    /// since the solve button's state depends on both gold and connection.
    /// </summary>
    private BoardManager OpenWith(bool offline, int gold)
    {
        if (offline)
        {
            f.Dispose();
            f = new BoardFixture(offline: true);
        }
        Store("gold", gold);
        var board = f.Open();
        f.WaitForConnectivity(!offline);
        f.Host.Frame();
        return board;
    }

    // ---- solve ----

    public static TheoryData<bool, bool, int, int, int, bool, bool> Solves => new()
    {
        // offline, free solve there, coins, cell, coins after, swapped, free solve left
        { false, true, 500, 0, 501, true, false },    // free: 1 coin, both cells right
        { false, true, 1, 0, 1, false, true },        // free at 1 coin: refused, nothing charged
        { true, true, 500, 2, 496, true, true },      // offline: the price, one cell right
        { false, false, 6, 0, 3, true, false },       // paid at 6: leaves 1, pays back
        { false, false, 5, 0, 5, false, false },      // paid at 5: refused, nothing charged
        { false, true, int.MinValue, 0, int.MinValue, false, true },   // the deepest debt: refused, not wrapped into riches
    };

    [Theory]
    [MemberData(nameof(Solves))]
    public void The_solve_button_puts_the_selected_cell_right_at_its_price_and_never_charges_for_a_refused_swap(
        bool offline, bool freeThere, int gold, int cell, int after, bool swapped, bool freeLeft)
    {
        var board = OpenWith(offline, gold);
        var free = FreeSolveAnswer.instance!;
        if (!freeThere) free.UseFreeSolve();
        var before = f.Shown;
        f.Tap(f.Cell(cell));
        bool online = !offline;
        // The free solve counts only while online; otherwise the player needs more than the price
        // of 5, so exactly 5 isn't enough.
        Assert.Equal((online && freeThere) || 5 < gold, board.solveAnswerBtn!.Interactable);

        // Called directly and not through the button, which is disabled at 5 coins, so that the
        // method's own refusal is tested too.
        board._SolveSelectedAnswer();

        // A cell put right pays one coin back. Free: 500 - 1 + 2 = 501; offline with one cell
        // right: 500 - 5 + 1 = 496; paid at 6 coins: 6 - 5 + 2 = 3.
        Assert.Equal(after, (int)board.initGold);
        Assert.Equal(swapped, !before.SequenceEqual(f.Shown));
        if (swapped)
        {
            Assert.True(f.Cell(cell).done);
            Assert.Null(board.selectedAnswer);
        }
        Assert.Equal(freeLeft, free.hasFreeSolve);
        // A refused swap leaves autmatic on and a completed one leaves it off.
        Assert.Equal(!swapped, Shop.instance!.autmatic);
        // The event goes out for refused presses too, and its kind follows the offer: offline it
        // is the paid one even when a free solve is left.
        Assert.Contains(online && freeThere ? GameEvents.SolveFree : GameEvents.SolvePaid, f.Events());
    }

    // ---- hint ----

    /// <summary>Open clues as "letters left/times shown", "-" for a solved one: the three single clues, then
    /// the two halves (leftward, downward) of the two-clue cell.</summary>
    [Theory]
    [InlineData("2/5 - -", "3/0 -", "single 0")]
    [InlineData("3/5 - -", "3/0 -", "left")]
    [InlineData("1/2 3/0 -", "- -", "single 1")]
    [InlineData("- - -", "- 2/0", "bot")]
    [InlineData("- - -", "- -", "none")]
    public void The_hint_taps_the_clue_with_fewest_letters_left_among_the_least_shown_ties_going_to_the_half(string singles, string halves, string chosen)
    {
        var board = f.Open();
        var two = board.twoQuestions[0];
        var cells = singles.Split(' ');
        Assert.Equal(3, board.questions.Count);
        for (int i = 0; i < 3; i++) Arrange(board.questions[i], cells[i]);
        var h = halves.Split(' ');
        Arrange(two.toLeft, h[0]);
        Arrange(two.toBot, h[1]);
        // The counters are listed as the three single clues (0 to 2), the leftward half (3) and
        // the downward half (4); the index in changed uses the same order.
        var shownBefore = board.questions.Select(q => q.numberShowWithFindBtn).Append(two.toLeft.numberShowWithFindBtn).Append(two.toBot.numberShowWithFindBtn).ToList();

        // Times shown are weighed among the single clues, letters left between a single clue and a
        // half. So 3/0 beats 1/2 among the singles, but a single 2/5 beats a half 3/0, and at 3
        // letters each the half wins.
        board._FindQuestionPriorityBySolvedAnswer();

        var shownAfter = board.questions.Select(q => q.numberShowWithFindBtn).Append(two.toLeft.numberShowWithFindBtn).Append(two.toBot.numberShowWithFindBtn).ToList();
        int changed = chosen switch { "single 0" => 0, "single 1" => 1, "left" => 3, "bot" => 4, _ => -1 };
        // The chosen clue's counter goes up by one and the other four stay, which is what moves
        // the next hint on to another clue.
        for (int i = 0; i < shownAfter.Count; i++) Assert.Equal(shownBefore[i] + (i == changed ? 1 : 0), shownAfter[i]);
        if (changed < 0)
        {
            Assert.Null(board.selectedQuestion);
            return;
        }
        string text = changed < 3 ? board.questions[changed].questionText : changed == 3 ? two.toLeft.questionText : two.toBot.questionText;
        // A half is never the selected question itself: selectedQuestion is then the whole
        // two-clue cell, while the pop-up shows the text of the chosen half.
        Assert.Same(changed < 3 ? board.questions[changed] : two, board.selectedQuestion);
        Assert.True(board.popUpQuestion!.SceneObject.ActiveSelf);
        Assert.Equal(TextReader.ConvertToPersian(text), board.popUpQuestion.questionPopUp!.questionText!.Text);
    }

    /// <summary>
    /// Puts a clue into the state a case describes: "3/5" means three letters left and shown five
    /// times. For "-" the clue is marked done and its counters stay as they were.
    /// </summary>
    private static void Arrange(Question q, string spec)
    {
        q.done = spec == "-";
        if (q.done) return;
        var p = spec.Split('/');
        (q.numberToDone, q.numberShowWithFindBtn) = (int.Parse(p[0]), int.Parse(p[1]));
    }

    private static void Arrange(HalfQuestion q, string spec)
    {
        q.done = spec == "-";
        if (q.done) return;
        var p = spec.Split('/');
        (q.numberToDone, q.numberShowWithFindBtn) = (int.Parse(p[0]), int.Parse(p[1]));
    }

    // ---- share ----

    [Theory]
    [InlineData(Localization.Persian, false)]
    [InlineData(Localization.English, false)]
    [InlineData(Localization.Persian, true)]
    public void The_share_button_sends_the_selected_clue_with_its_solved_letters_and_the_store_link(string language, bool twoClueDownward)
    {
        f.Engine.Localization.SetLanguage(language);
        var board = f.Open();
        f.WaitForConnectivity(true);
        // The event is sent before anything is known to be shareable, so this call and the later
        // click together make the two events counted at the end.
        board.ShareSelectedQuestion();   // nothing selected: only the event
        Assert.Empty(f.Shares.Shared);
        f.Swap(0, 1);              // "باد" and "بار" get their first two letters

        Sell clue = board.questions[0];
        if (twoClueDownward)
        {
            clue = board.twoQuestions[0];
            f.Tap(clue);            // the leftward half first
            f.Tap(clue);            // then the downward one
            Assert.True(board.twoQuestions[0].toBot.selected);
        }
        else f.Tap(clue);
        board.shareBtn!.Click();

        // Only the first line follows the language; the clue and the lines after it are the same
        // in both.
        var expected = (language == Localization.Persian ? "میتونی در بازی Korvelin کمکم کنی" : "Can You Help Me With Crosswords?") + "\n"
            + "\n"
            + clue + "\n"
            + "همین حالا از مایکت دانلود کن👇" + "\n"
            + "https://myket.ir/app/com.korvelin.crossword" + "\n";
        Assert.Equal(expected, Assert.Single(f.Shares.Shared).Text);
        // A two-clue cell describes the half that is selected at that moment, so the text must
        // start with the downward clue after the second tap.
        if (twoClueDownward) Assert.StartsWith("سوال:" + board.twoQuestions[0].toBot.questionText + "?", clue.ToString());
        else
        {
            var q = board.questions[0];
            Assert.Equal("سوال:" + q.questionText + "؟" + "\n" + "جواب:" + string.Concat(q.answers.Select(a => a.done ? a.correctAlphabet : "__ ")), clue.ToString());
            // Without a solved letter the expected answer would be blanks only, and the test
            // wouldn't show that solved letters are sent.
            Assert.Contains(q.answers, a => a.done);
        }
        Assert.Equal(2, f.Events().Count(e => e == GameEvents.ShareQuestion));
    }

    // ---- video ----

    /// <summary>The win's paced ad would cover the screen: the pacing's delay is made to hold it back.</summary>
    private static void NoPacedAds()
    {
        var pacing = KorvelinAdController.instance!;
        pacing.isAllowPlayInterstisial = false;
        pacing.minimumDelayBetweenInterstisial = 100000;
    }

    /// <summary>
    /// The ads are filled before the board opens, and the board is returned only once a rewarded ad
    /// has loaded, because without one a video button does nothing but click.
    /// </summary>
    private BoardManager OpenWithAds()
    {
        f.FillAds();
        var board = f.Open();
        Assert.True(f.Host.RunUntil(() => AdMobController.instance!.isRewardedAdReady(), 20), "no rewarded ad was loaded");
        return board;
    }

    /// <summary>On a fresh board of the second level, a full-screen ad is left <paramref name="after"/> seconds
    /// into it by <paramref name="leave"/>: the early ad stage's interstitial (it cannot be closed for its first
    /// seconds), or a rewarded video from the video button. What the player then has.</summary>
    private (bool showing, bool onBoard, int gold, int quota, bool progressView) LeaveAd(bool rewarded, double after, Action leave)
    {
        // A new fixture for each call gives the close button and the back key the same starting
        // point, so their results can be compared whole. Level index 1 is stored because the first
        // level has no early ad stage.
        f.Dispose();
        f = new BoardFixture();
        Store("selectedLevel", 1);
        var board = OpenWithAds();
        Assert.True(f.Host.RunUntil(() => AdMobController.instance!.isInterstitialAdReady(), 20), "no interstitial was loaded");
        // Switches off the day's doubled first video, so that gold depends only on whether the
        // reward was reached.
        PlayFabConnection.instance!.newDaySetForVideo = false;
        if (rewarded) board.videoBtn!.Click();
        else f.Swap(0, 1);   // 2 of 11 right: the early stage
        // Makes sure the intended ad is on screen; otherwise two runs without any ad would agree
        // and prove nothing.
        Assert.Equal(rewarded ? Korvelin.Services.Ads.AdKind.Rewarded : Korvelin.Services.Ads.AdKind.Interstitial, f.AdNetwork.Showing?.Kind);
        f.Host.Advance(after);
        leave();
        // Gives the closing, and a payout if one is due, time to finish before the state is read.
        f.Host.Advance(1);
        return (f.AdNetwork.Showing is not null, BoardManager.instance != null, board.initGold, VideoCounter.instance!.currentVideoAvailable,
            AdTimerScript.instance != null && AdTimerScript.instance.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 1.0, false)]   // an interstitial in its first seconds
    [InlineData(false, 3.2, true)]    // once its countdown has ended
    [InlineData(true, 1.0, true)]     // a rewarded video, left before its reward
    [InlineData(true, 5.2, true)]     // and after it
    public void The_back_key_on_a_full_screen_ad_does_what_its_close_button_does_and_nothing_while_it_cannot_be_closed(bool rewarded, double after, bool closable)
    {
        // An ad that can't be closed yet may have no close button, and then nothing is clicked;
        // the back key must leave the same state behind.
        var byButton = LeaveAd(rewarded, after, () => f.AdNetwork.Screen.CloseButton?.Click());
        var byBackKey = LeaveAd(rewarded, after, () => f.Host.PressBack());

        // Tuples compare by value, so ad, board, gold, quota and timer view must all agree.
        Assert.Equal(byButton, byBackKey);
        Assert.Equal(closable, !byBackKey.showing);
        Assert.True(byBackKey.onBoard, "the back key left the board under the ad");
    }

    [Fact]
    public void Until_the_ad_service_starts_the_video_buttons_wait_behind_their_spinners()
    {
        // The board is examined straight after the load, while isInitilized is still false; the
        // spinners go and the buttons open once it turns true.
        f.Host.LoadScene("Game");
        var board = BoardManager.instance!;
        Assert.True(board.loadingVideo!.ActiveSelf);
        Assert.False(board.videoBtn!.Interactable);
        Assert.False(board.videoBtnEndGame!.Interactable);

        Assert.True(f.Host.RunUntil(() => PelorApp.Services.Get<IAdController>()!.isInitilized, 15));
        Assert.False(board.loadingVideo.ActiveSelf);
        Assert.False(board.loadingEndVideo!.ActiveSelf);
        Assert.True(board.videoBtn.Interactable && board.videoBtnEndGame.Interactable);
    }

    [Fact]
    public void A_video_with_a_ready_ad_waits_the_buttons_pays_the_video_and_uses_one_of_the_quota()
    {
        var board = OpenWithAds();
        PlayFabConnection.instance!.newDaySetForVideo = false;   // not the day's doubled first video
        int gold = board.initGold, quota = VideoCounter.instance!.currentVideoAvailable;

        board.videoBtn!.Click();
        // Both video buttons are blocked while the ad shows, so a second video can't be started on
        // top of the first.
        Assert.False(board.videoBtn.Interactable || board.videoBtnEndGame!.Interactable);
        Assert.NotNull(f.AdNetwork.Showing);

        // The payout has two steps: just after the reward mark the buttons are back and the quota
        // is down by one, and the coins are checked 0.6 seconds later.
        f.Host.Advance(f.AdNetwork.Switches.RewardSeconds + 0.2);
        Assert.True(board.videoBtn.Interactable && board.videoBtnEndGame!.Interactable);
        Assert.Equal(quota - 1, VideoCounter.instance.currentVideoAvailable);
        f.Host.Advance(0.6);
        Assert.Equal(gold + BoardSceneBuilder.VideoRewardAmount, (int)board.initGold);
        Assert.Contains(GameEvents.RewardVideo, f.Events());
    }

    [Fact]
    public void A_video_closed_before_it_pays_gives_the_buttons_back_and_pays_nothing()
    {
        var board = OpenWithAds();
        PlayFabConnection.instance!.newDaySetForVideo = false;
        int gold = board.initGold, quota = VideoCounter.instance!.currentVideoAvailable;

        board._PlayRewardVideo();   // the end-of-level video, as its button on the win panel does
        // The end-of-level mark is set when the video starts, before it is known whether it will
        // pay. An early close has to take it back, or the next ordinary video would pay the larger
        // amount.
        Assert.True(PlayFabConnection.instance.isEndReward);
        f.Host.Advance(0.5);
        Assert.True(f.AdNetwork.CloseShowingAd());   // closed before its countdown ends
        f.Host.Advance(1);

        Assert.True(board.videoBtn!.Interactable && board.videoBtnEndGame!.Interactable);
        Assert.False(PlayFabConnection.instance.isEndReward);
        Assert.Equal(quota, VideoCounter.instance.currentVideoAvailable);
        Assert.Equal(gold, (int)board.initGold);
    }

    [Fact]
    public void An_end_of_level_video_closed_early_after_the_level_was_left_marks_no_later_payout()
    {
        OpenWithAds();
        // board() looks the instance up when called, so no reference to the board is kept once the
        // level is left.
        board()._PlayRewardVideo();   // the end-of-level video, as its button on the win panel does
        Assert.NotNull(f.AdNetwork.Showing);

        // The level is left while the video shows; the video is then closed before it pays.
        f.Host.LoadScene(GameApp.MenuSceneOrFallback());
        // The board is gone while its video is still showing, so clearing the mark can't depend on
        // the board being there.
        Assert.True(BoardManager.instance == null);
        Assert.True(f.AdNetwork.CloseShowingAd());
        f.Host.Advance(1);
        Assert.False(PlayFabConnection.instance!.isEndReward);

        // The next video, in the menu's free-coin panel, pays the ordinary amount.
        var panel = SceneObject.FindAll<FreeCoinManager>(includeInactive: true).Single();
        Assert.True(f.Host.RunUntil(() => AdMobController.instance!.isRewardedAdReady(), 20), "no rewarded ad was loaded");
        PlayFabConnection.instance.newDaySetForVideo = false;
        // There is no board in the menu to ask for gold, so the stored amount is compared before
        // and after.
        int gold = f.StoredGold;
        panel.ShowFreeCoinCanvas();
        panel.videoButton!.Click();
        f.Host.Advance(f.AdNetwork.Switches.RewardSeconds + 0.8);
        Assert.Equal(gold + BoardSceneBuilder.VideoRewardAmount, f.StoredGold);

        static BoardManager board() => BoardManager.instance!;
    }

    [Fact]
    public void Without_a_ready_ad_the_video_buttons_only_click_and_a_press_of_the_end_of_level_one_marks_no_later_payout()
    {
        // FillAds isn't called here, so the ad service starts but has no video to show.
        var board = f.Open();
        Assert.True(f.Host.RunUntil(() => PelorApp.Services.Get<IAdController>()!.isInitilized, 15));
        int gold = board.initGold;
        PlayFabConnection.instance!.newDaySetForVideo = false;
        board.videoBtn!.Click();
        board._PlayRewardVideo();
        Assert.Null(f.AdNetwork.Showing);
        Assert.True(board.videoBtn.Interactable);
        Assert.False(PlayFabConnection.instance!.isEndReward);

        // A video watched later elsewhere pays the normal amount.
        PlayFabConnection.instance.VideoReward();
        // VideoReward is called by hand in place of a watched video; the ordinary amount shows
        // that the earlier press left no mark behind.
        f.Host.Advance(0.6);
        Assert.Equal(gold + BoardSceneBuilder.VideoRewardAmount, (int)board.initGold);
    }

    [Fact]
    public void The_end_of_level_video_pays_the_end_of_level_amount_and_waits_only_the_board_s_video_button()
    {
        var right = LevelFixture.Small().LettersInBuildOrder();
        var board = f.Open();
        // Writes the right letter for all cells but the first two under their keys. After the
        // restart the board reads them back, so one swap of cells 0 and 1 finishes the level.
        for (int i = 2; i < board.answers.Count; i++) f.Engine.Prefs.SetString(board.answers[i].Key, right[i]);
        f.Restart();
        board = OpenWithAds();
        // Must come before the winning swap, because the win is what would start the paced ad.
        NoPacedAds();
        f.Swap(0, 1);
        Assert.True(board.winCanvas!.ActiveSelf);
        f.Host.Advance(0.5);
        // Gold is read after the win, so that only the video's payment lies between the two
        // amounts.
        int gold = board.initGold;
        PlayFabConnection.instance!.newDaySetForVideo = false;

        board.videoBtnEndGame!.Click();
        Assert.True(PlayFabConnection.instance!.isEndReward);
        // The end-of-level button stays usable here, unlike a press of the board's own video
        // button, which blocks both.
        Assert.False(board.videoBtn!.Interactable);
        Assert.True(board.videoBtnEndGame.Interactable);
        f.Host.Advance(f.AdNetwork.Switches.RewardSeconds + 0.8);

        Assert.Equal(gold + BoardSceneBuilder.EndRewardAmount, (int)board.initGold);
        Assert.False(PlayFabConnection.instance.isEndReward);
    }

    /// <summary>
    /// The bubble needs a double-coin day. An older player sees it at once, while a new player's
    /// wait ends between 89 and 91 seconds.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, false)]
    [InlineData(true, false, 0, true)]
    [InlineData(true, true, 89, false)]
    [InlineData(true, true, 91, true)]
    public void The_first_video_bubble_shows_on_a_double_coin_day_later_for_a_new_player(bool doubleDay, bool newPlayer, double after, bool shown)
    {
        var board = f.Open();
        var hub = PlayFabConnection.instance!;
        hub.newDaySetForVideo = doubleDay;
        hub.newPlayer = newPlayer;
        // Called after both flags are set, because they decide whether and when the bubble
        // appears. Starting a video hides it again.
        board.SetFirstVideo();
        if (after > 0) f.Host.Advance(after);
        Assert.Equal(shown, board.firstVideoBubbleA!.IsVisible);
        if (!shown) return;
        board._PlayVideo();
        Assert.False(board.firstVideoBubbleA.IsVisible);
    }

    // ---- ad stages ----

    [Theory]
    [InlineData(1, new int[0], 0, 1, 1)]      // 2 of 11 right (18 %): the early stage
    [InlineData(0, new int[0], 0, 1, 0)]      // the same on the first level: none
    [InlineData(1, new[] { 0, 1, 5, 6 }, 2, 3, 2)]   // restored at 36 %: none, then 45.5 %: the middle stage
    public void Paced_ads_start_as_the_solved_share_passes_their_marks(int level, int[] restored, int a, int b, int stage)
    {
        // The letters are in the order in which the board builds its cells, so the same index
        // serves for both lists.
        var right = LevelFixture.Small().LettersInBuildOrder();
        Store("selectedLevel", level);
        var board = f.Open();
        if (restored.Length > 0)
        {
            foreach (var i in restored) f.Engine.Prefs.SetString(board.answers[i].Key, right[i]);
            // Letters are read when a board opens, so a restart is needed to bring the written
            // ones in; doneAnswer then confirms the starting share.
            board = f.Restart();
            Assert.Equal(restored.Length, board.doneAnswer);
        }
        var pacing = KorvelinAdController.instance!;
        // Restoring 4 of 11 cells is already past the early mark, yet it starts no ad.
        Assert.Equal(0, pacing.imageADShowd);

        f.Swap(a, b);

        // The counter holds the stage reached, not the number of ads: from 4 of 11 one more right
        // cell makes 5 of 11, 45.5 %, and it goes straight from 0 to 2.
        Assert.Equal(stage, pacing.imageADShowd);
        Assert.Equal(stage == 0, pacing.isAllowPlayInterstisial);   // a stage asks the pacing for its ad
    }
}
