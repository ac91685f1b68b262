/*
 * Plays the daily board on a host whose clock the tests can set, from picking a level to the win.
 * Open stores a level index under today's date, opens the daily scene, waits for the connection
 * and holds off paced ads; the tests then tap and swap cells and read back preferences, alerts,
 * events and scenes. The index has to be stored before the board opens. PickToday reads the clock,
 * so a test that picks for another day moves the clock first.
 */
using System.Globalization;
using Korvelin.Engine;

namespace Korvelin.Game.Tests.Play;

/// <summary>The daily board: today's level with no coins, keys of today's date, its own buttons and
/// share text, and a win that marks today's puzzle done.</summary>
public class DailyBoardTests : IDisposable
{
    /// <summary>
    /// Not readonly, because two tests swap in a fixture with other levels. Dispose releases only
    /// the current one, so a test that replaces it has to dispose the old one itself.
    /// </summary>
    private BoardFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The text is a zero-based index into the level list, stored under the bare date: on the 10th,
    /// index 1 is stored as "1" under "2026-03-10" and opens "new2".
    /// </summary>
    private void PickToday(int index) => f.Engine.Prefs.SetString(Answer.TodayText(), index.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The default of -999 sets a balance that was never stored apart from a stored 0.
    /// </summary>
    private int StoredGold => f.Engine.SecurePrefs.GetInt("gold", -999);

    private BoardManagerDaily Open(int index = 1)
    {
        PickToday(index);
        var board = f.OpenDaily()!;
        f.WaitForConnectivity(true);
        var pacing = KorvelinAdController.instance!;
        pacing.isAllowPlayInterstisial = false;   // no paced ad over the board while it is played
        pacing.minimumDelayBetweenInterstisial = 100000;
        return board;
    }

    [Fact]
    public void Today_s_level_is_built_with_keys_of_today_s_date_and_no_level_board_runs()
    {
        var board = Open(1);

        Assert.Same(board, f.Live);
        Assert.True(BoardManager.instance == null);
        Assert.Equal(("new2", 1), (board.crowssWordID, (int)board.crowssWordIndex));
        Assert.Equal(256, board.allSells.Count);
        Assert.Equal(BoardFixture.SmallWrong, board.answers.Select(a => a.currentAlphabet));
        Assert.All(board.answers, a => Assert.StartsWith("2026-03-10_new2_", a.Key));
        Assert.Equal(board.allSells.OfType<Password>().Count(), board.passwords.Count);
        Assert.False(LoadingError.instance!.inShowLoadig);
        Assert.Equal("sellParent", board.sellsParent!.Name);
    }

    [Fact]
    public void Without_coins_every_swap_is_made_and_nothing_but_the_video_changes_the_balance()
    {
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt("gold", 0);
        var board = Open();
        var before = board.answers.Select(a => a.currentAlphabet).ToArray();

        f.Swap(7, 9);                            // puts nothing right: allowed all the same
        Assert.NotEqual(before, board.answers.Select(a => a.currentAlphabet));
        f.Swap(0, 1);                            // two cells right: earns nothing
        f.Tap(f.Daily.answers[2]);
        board._SolveSelectedAnswer();            // free
        Assert.True(board.answers[2].done);
        board._FindQuestionPriorityBySolvedAnswer();
        Assert.Equal(0, StoredGold);
        Assert.False(Shop.instance!.autmatic);
        Assert.Equal(0, f.QueuedStatistic("dailySolve") ?? 0);

        PlayFabConnection.instance!.newDaySetForVideo = false;
        board.OnUserEarnedReward();              // the rewarded chain's callback
        f.Host.Advance(0.6);
        Assert.Equal(BoardSceneBuilder.VideoRewardAmount, StoredGold);
    }

    [Fact]
    public void Letters_come_back_on_the_same_day_and_the_same_level_starts_afresh_on_another()
    {
        var board = Open();
        f.Swap(0, 1);
        // ToList copies the letters now; a lazy query would read the old board's cells only at the
        // assertion, after the second opening.
        var shown = board.answers.Select(a => a.currentAlphabet).ToList();

        board = f.OpenDaily()!;
        Assert.Equal(shown, board.answers.Select(a => a.currentAlphabet));
        Assert.Equal(2, board.doneAnswer);

        f.Host.Clock.SetWallClock(f.Host.Clock.UtcNow.AddDays(1));
        // Has to follow the clock change, or it would write to the entry of the 10th again. The
        // index is the same, so only the date in the keys separates the fresh letters from the
        // swapped ones.
        PickToday(1);
        board = f.OpenDaily()!;
        Assert.Equal(BoardFixture.SmallWrong, board.answers.Select(a => a.currentAlphabet));
        Assert.All(board.answers, a => Assert.StartsWith("2026-03-11_", a.Key));
    }

    [Fact]
    public void An_index_above_800_is_used_as_it_is_and_its_keys_carry_the_index_past_800()
    {
        f.Dispose();
        var ids = Enumerable.Repeat("new1", 805).Append("new2").ToArray();
        f = new BoardFixture(content: root => LevelFixture.WriteLevelList(root, ids));
        var board = Open(805);
        Assert.Equal(("new2", 805), (board.crowssWordID, (int)board.crowssWordIndex));
        // Past 800 the key gains the remainder, 805 - 800 = 5, right after the level name: "new2"
        // and "5" give "new25". At index 1 the same level has the plain "new2".
        Assert.All(board.answers, a => Assert.StartsWith("2026-03-10_new25_", a.Key));
    }

    [Theory]
    [InlineData(null, BoardManagerDaily.NoPuzzleTitle)]
    [InlineData("seven", BoardManagerDaily.NoPuzzleTitle)]
    [InlineData("2", CrosswordBoard.LevelFailedTitle)]      // the list holds two levels
    public void Without_a_level_for_today_nothing_is_built_the_player_is_told_and_the_back_key_still_leaves(string? stored, string title)
    {
        // Written directly, since PickToday takes only a number. The cases are no entry, text that
        // is not a number, and 2, one past the last valid index of the list.
        if (stored is not null) f.Engine.Prefs.SetString(Answer.TodayText(), stored);
        f.Host.LoadScene(CheckDailyLevel.DailyScene);
        f.Host.Advance(1);

        var board = f.Daily;
        Assert.Empty(board.allSells);
        Assert.Equal(title, Assert.Single(f.Alerts.Open).Title);
        Assert.False(LoadingError.instance!.inShowLoadig);
        f.Alerts.PressButton();
        f.Notifications.AnswerPermissionDialog(allow: true);   // the first scene's dialog, over the board until answered
        f.Host.PressBack();
        f.Host.Frame();
        Assert.Equal(GameApp.MenuSceneOrFallback(), f.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void The_buttons_follow_the_selection_and_the_keyboard_button_opens_the_keyboard_for_a_selected_cell()
    {
        var board = Open();
        Assert.False(board.keyboardBtn!.Interactable);
        Assert.False(board.shareBtn!.Interactable);
        Assert.False(board.solveAnswerBtn!.SceneObject.ActiveSelf);

        board._KeyboardWithKey();                 // nothing selected: nothing
        Assert.False(board.popUpAnswer!.SceneObject.ActiveSelf);

        f.Tap(board.answers[4]);
        Assert.True(board.keyboardBtn.Interactable);
        Assert.True(board.solveAnswerBtn.SceneObject.ActiveSelf && board.solveAnswerBtn.Interactable);
        Assert.True(board.shareBtn.SceneObject.ActiveSelf);
        Assert.False(board.shareBtn.Interactable);
        board.keyboardBtn.Click();
        Assert.True(board.popUpAnswer.SceneObject.ActiveSelf);
        Assert.Contains(GameEvents.OpenKeyboardWithKey, f.Events());

        f.Tap(board.questions[0]);
        Assert.True(board.shareBtn.Interactable);
        Assert.False(board.solveAnswerBtn.SceneObject.ActiveSelf);
        Assert.True(board.popUpQuestion!.SceneObject.ActiveSelf);

        f.Tap(board.answers[4]);                  // a letter tap clears the clue selection first
        f.Tap(board.answers[4]);                  // and this one the letter selection
        Assert.Null(board.selectedAnswer);
        Assert.False(board.shareBtn.Interactable);
        Assert.False(board.solveAnswerBtn.SceneObject.ActiveSelf);
        // Clearing the selection does not disable the keyboard button again, unlike the share
        // button, which is disabled, and the solve button, which is hidden.
        Assert.True(board.keyboardBtn.Interactable);
    }

    [Fact]
    public void The_share_text_carries_both_store_links_and_no_share_event_is_sent()
    {
        f.Engine.Localization.SetLanguage(Localization.English);
        var board = Open();
        f.Tap(board.questions[0]);
        board.shareBtn!.Click();

        // The question goes in through its ToString, so a change to that method alters what
        // players share. The comparison is exact, down to the line break after the last link.
        var expected = "میتونی در بازی Korvelin کمکم کنی\n"
            + "\n"
            + board.questions[0] + "\n"
            + "همین حالا از کافه بازار دانلود کن👇\n"
            + board.bazaarPageLink + "\n"
            + "همین حالا از مایکت دانلود کن👇\n"
            + board.myketPageLink + "\n";
        Assert.Equal(expected, Assert.Single(f.Shares.Shared).Text);
        Assert.True(board.coolDownCalculator!.isCounting);
        Assert.DoesNotContain(GameEvents.ShareQuestion, f.Events());
    }

    [Fact]
    public void The_free_solve_is_always_there_and_using_it_changes_nothing()
    {
        var board = Open();
        var free = FreeSolveAnswer.instance!;
        Assert.True(free.hasFreeSolve);
        Assert.True(free.descript!.SceneObject.ActiveSelf);
        f.Tap(board.answers[0]);
        board._SolveSelectedAnswer();
        // The solve does go through as a free one, as the event shows, yet the flag stays set and
        // no cooldown starts.
        Assert.True(free.hasFreeSolve);
        Assert.Equal(0, free.currentCooldown);
        Assert.Contains(GameEvents.SolveFree, f.Events());
    }

    [Fact]
    public void A_right_letter_written_with_the_arabic_yeh_finds_its_partner_showing_the_persian_one()
    {
        var level = LevelFixture.Small();
        level.Grid[8, 8] = "ي";                  // "نه" becomes "ني"
        // The clone keeps the edit below out of BoardFixture.SmallWrong, which other tests compare
        // against.
        var wrong = (string[])BoardFixture.SmallWrong.Clone();
        wrong[9] = "ی";                           // the only cell with that letter shows the Persian yeh
        f.Dispose();
        f = new BoardFixture(content: root =>
        {
            level.Write(root, "new1", wrongText: string.Join(",", wrong) + ",");
            level.Write(root, "new2", wrongText: string.Join(",", wrong) + ",");
        });
        var board = Open();
        f.Tap(board.answers[10]);
        // Cell 10 wants the Arabic yeh and cell 9 shows the Persian one. A strict comparison would
        // find no partner, so the solve has to treat the two characters as one letter. The letter
        // moves as it is shown, and cell 10 counts as done with the Persian form.
        board._SolveSelectedAnswer();
        Assert.True(board.answers[10].done);
        Assert.Equal("ی", board.answers[10].currentAlphabet);
    }

    [Fact]
    public void The_win_shows_the_panel_and_its_button_marks_the_day_of_the_puzzle_done_and_returns_to_the_menu()
    {
        var right = LevelFixture.Small().LettersInBuildOrder();
        var board = Open();
        // Stores the right letters for all cells but the first two, under the keys of the board
        // just built; the second opening reads them. Cells 0 and 1 hold each other's letters, so
        // one swap then finishes the level.
        for (int i = 2; i < board.answers.Count; i++) f.Engine.Prefs.SetString(board.answers[i].Key, right[i]);
        board = f.OpenDaily()!;
        KorvelinAdController.instance!.imageADShowd = 2;
        Assert.False(board.winCanvas!.ActiveSelf);

        // Picked on the 10th, played on past midnight: the last swap and the win button come on the 11th.
        f.Host.Clock.SetWallClock(new DateTime(2026, 3, 11, 0, 0, 5, DateTimeKind.Utc));
        f.Swap(0, 1);
        Assert.True(board.winCanvas.ActiveSelf);
        Assert.Equal(3, KorvelinAdController.instance.imageADShowd);   // the last stage in the same step
        // Winning alone does not mark the day; the mark is written only once the panel's button is
        // clicked.
        Assert.False(f.Engine.Prefs.HasKey("2026-03-10isDone"));
        Assert.Equal(right[0], f.Engine.Prefs.GetString(board.answers[0].Key));
        Assert.StartsWith("2026-03-10_", board.answers[0].Key);   // the letters stay with the puzzle's day

        board.winCanvas.GetComponentInChildren<Button>()!.Click();
        f.Host.Frame();

        // The mark carries the puzzle's date although the clock already says the 11th. Today's
        // date here would close a puzzle the player has not yet taken.
        Assert.Equal("1", f.Engine.Prefs.GetString("2026-03-10isDone"));
        // The new day is untouched: its panel offers its own puzzle, which opens unsolved.
        Assert.False(f.Engine.Prefs.HasKey("2026-03-11isDone") || f.Engine.Prefs.HasKey("2026-03-11"));
        Assert.Equal(0, KorvelinAdController.instance.imageADShowd);
        Assert.Equal(GameApp.MenuSceneOrFallback(), f.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void The_back_key_leaves_for_the_menu_unless_the_shop_is_open()
    {
        var board = Open();
        Shop.instance!.isOpen = true;
        f.Host.PressBack();
        f.Host.Frame();
        Assert.Same(board, BoardManagerDaily.instance);

        Shop.instance.isOpen = false;
        f.Host.PressBack();
        f.Host.Frame();
        // The local variable still holds the object, so this relies on an overloaded == under
        // which a destroyed object equals null. Assert.Null checks the reference and would fail
        // here.
        Assert.True(board == null);
        Assert.Equal(GameApp.MenuSceneOrFallback(), f.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void Leaving_the_daily_board_schedules_the_reminders_and_returning_cancels_them()
    {
        Open();
        f.Host.GoToBackground();
        Assert.Equal(4 + 2, f.Notifications.Scheduled.Count);
        f.Host.ReturnFromBackground();
        Assert.Empty(f.Notifications.Scheduled);
    }

    [Fact]
    public void Today_s_date_text_is_the_same_in_every_locale()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The query is lazy: each culture is set only as Assert.All walks it, so the walk must
            // stay inside the try for the finally block to undo the change. With fa-IR and ar-SA,
            // whose default calendars are not Gregorian, culture-bound formatting would give
            // another year.
            var texts = new[] { "en-US", "en-GB", "fa-IR", "ar-SA", "de-DE" }.Select(c =>
            {
                CultureInfo.CurrentCulture = new CultureInfo(c);
                return Answer.TodayText();
            });
            Assert.All(texts, t => Assert.Equal("2026-03-10", t));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
