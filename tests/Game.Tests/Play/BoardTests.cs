/*
 * Plays the crossword board from end to end on the headless host: taps and swaps go in, and cells,
 * coins, stored values, alerts and logs are checked. A test prepares level files through the
 * fixture's content callback and stored values through Store, both before the board scene loads,
 * because the board reads them while it builds. SaveRightLetters brings a level close to its win
 * and takes effect at the next load, so a restart follows it. WinWitness rides on the win panel to
 * catch the balance at that moment. BoardDevOperationTests covers the board's solve-all and
 * unsolve-all operations.
 */
using Korvelin.Engine;

namespace Korvelin.Game.Tests.Play;

/// <summary>Notes the live balance at the moment the win panel comes up.</summary>
public sealed class WinWitness : Behaviour
{
    public int? goldWhenShown;
    /// <summary>
    /// The ??= keeps the balance of the first showing, so a later enabling cannot overwrite it.
    /// With no board alive the field stays null.
    /// </summary>
    protected override void OnEnable() => goldWhenShown ??= BoardManager.instance?.initGold;
}

public class BoardTests : IDisposable
{
    /// <summary>
    /// Not readonly: a test that needs other content or an offline start disposes this fixture and
    /// puts its own here, and Dispose then cleans up whichever is current.
    /// </summary>
    private BoardFixture f = new();

    public void Dispose() => f.Dispose();

    private void Store(string key, int value)
    {
        // The store's key is applied here because tests call Store before a scene has loaded, and
        // the value has to be written under the key the game later reads with.
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt(key, value);
    }

    /// <summary>Saves right letters for every cell but <paramref name="except"/>, as earlier swaps would have.</summary>
    private void SaveRightLetters(params int[] except)
    {
        // Opens the board only to learn the cells' progress keys; the letters go straight into the
        // preferences and the open board does not change. The caller has to restart or reload to
        // see them. The letters come from the small fixture, so the level being played must use
        // that grid.
        var small = LevelFixture.Small().LettersInBuildOrder();
        var board = f.Open();
        for (int i = 0; i < board.answers.Count; i++)
            if (!except.Contains(i)) f.Engine.Prefs.SetString(board.answers[i].Key, small[i]);
    }

    [Fact]
    public void The_stored_level_is_loaded_built_and_restored_from_its_scrambled_letters()
    {
        var board = f.Open();

        // The fixture stores no index and no coins, so these are the starting values: the first
        // listed level and 500 coins.
        Assert.Equal(("new1", 0, 500), (board.crowssWordID, (int)board.crowssWordIndex, (int)board.initGold));
        Assert.Equal(BoardFixture.SmallWrong, f.Shown);
        Assert.All(board.answers, a => Assert.False(a.done));
        Assert.Equal(PersianDigits.Of("1"), board.levelNumberView!.text!.Text);
        Assert.Equal(PersianDigits.Of("500"), board.goldUpdate!.text!.Text);
        Assert.False(LoadingError.instance!.inShowLoadig);
        Assert.Equal("sellParent", board.sellsParent!.Name);
        // The tally holds every unsolved cell under the letter it shows.
        Assert.Equal(11, board.wordCount!.Sum(w => w.answersThatHaveThisWord!.Count));
    }

    /// <summary>
    /// A swap pays 1 coin for each cell it puts right, so 0 and 1 give 500 + 1 + 1 = 502. One that
    /// rights neither cell costs 3 online (497) and 5 offline (495).
    /// </summary>
    public static TheoryData<bool, int, int, int, bool[]> Swaps => new()
    {
        // offline, first, second, coins after (from 500), which of the two are right
        { false, 0, 1, 502, new[] { true, true } },
        { false, 2, 3, 501, new[] { true, false } },
        { false, 8, 7, 501, new[] { true, false } },
        { false, 7, 9, 497, new[] { false, false } },
        { true, 7, 9, 495, new[] { false, false } },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void A_swap_pays_for_every_cell_it_puts_right_and_costs_when_it_puts_none_right(bool offline, int first, int second, int coins, bool[] right)
    {
        // The offline switch is given to the fixture's constructor here, so the default fixture is
        // replaced before anything is opened.
        f.Dispose();
        f = new BoardFixture(offline);
        var board = f.Open();
        // The price of a swap that rights nothing depends on connectivity, so the check must have
        // answered before the swap is made.
        f.WaitForConnectivity(!offline);
        var before = f.Shown;

        f.Swap(first, second);

        Assert.Equal(before[second], f.Cell(first).currentAlphabet);
        Assert.Equal(before[first], f.Cell(second).currentAlphabet);
        Assert.Equal(right, new[] { f.Cell(first).done, f.Cell(second).done });
        Assert.Equal(coins, (int)board.initGold);
        Assert.Equal(PersianDigits.Of(coins), board.goldUpdate!.text!.Text);
        // The coin statistic is queued only when the swap righted a cell; a swap that just cost
        // coins leaves none in the queue.
        Assert.Equal(right.Any(r => r) ? coins : null, f.QueuedStatistic("gold"));
        Assert.Null(board.selectedAnswer);
        // Both cells' letters are kept under their progress keys.
        Assert.Equal(f.Cell(first).currentAlphabet, f.Engine.Prefs.GetString(f.Cell(first).Key));
        Assert.Equal(f.Cell(second).currentAlphabet, f.Engine.Prefs.GetString(f.Cell(second).Key));
        // A right cell locks and leaves the tally.
        foreach (var i in new[] { first, second }.Where((_, k) => right[k]))
        {
            // With its tap recogniser disabled, a solved cell can no longer be picked for a swap
            // that would take its right letter away.
            Assert.False(f.Cell(i).tap!.Enabled);
            Assert.DoesNotContain(board.wordCount!, w => w.answersThatHaveThisWord!.Contains(f.Cell(i)));
        }
    }

    /// <summary>
    /// The balance only has to be above zero, not cover the price: with 1 coin the swap goes
    /// through and costs 3, leaving 1 - 3 = -2. At 0 or below the swap is refused and the balance
    /// stays as it was.
    /// </summary>
    [Theory]
    [InlineData(1, true, -2)]
    [InlineData(0, false, 0)]
    [InlineData(-4, false, -4)]
    public void A_swap_needs_a_balance_above_zero(int gold, bool allowed, int after)
    {
        Store("gold", gold);
        var board = f.Open();
        f.WaitForConnectivity(true);
        var before = f.Shown;

        // Neither cell becomes right in this swap, so no payment blurs the check of the balance.
        f.Swap(7, 9);

        Assert.Equal(after, (int)board.initGold);
        if (allowed)
        {
            Assert.NotEqual(before, f.Shown);
            Assert.Null(board.selectedAnswer);
            Assert.False(Shop.instance!.autmatic);
        }
        else
        {
            Assert.Equal(before, f.Shown);
            Assert.Same(f.Cell(7), board.selectedAnswer);   // the first cell stays selected
            Assert.True(Shop.instance!.autmatic);           // the zero-coin shop was asked for
            Assert.False(f.Engine.Prefs.HasKey(f.Cell(7).Key));
        }
    }

    [Fact]
    public void Tapping_the_selected_cell_deselects_it_and_the_buttons_follow_the_selection()
    {
        var board = f.Open();
        f.Tap(f.Cell(4));
        Assert.Same(f.Cell(4), board.selectedAnswer);
        Assert.Same(SellFactory.instance!.Theme.highLightSprite, f.Cell(4).spriteRendere!.Sprite);
        Assert.True(board.solveAnswerBtn!.SceneObject.ActiveSelf);
        Assert.True(board.solveAnswerBtn.Interactable);           // 5 < 500
        Assert.False(board.shareBtn!.SceneObject.ActiveSelf);

        // Tap lets the double-tap time run out, so this counts as a second single tap and not as a
        // double tap, which would open the keyboard.
        f.Tap(f.Cell(4));
        Assert.Null(board.selectedAnswer);
        Assert.Same(SellFactory.instance.Theme.falseSprite, f.Cell(4).spriteRendere!.Sprite);
        Assert.False(board.solveAnswerBtn.SceneObject.ActiveSelf);
        Assert.True(board.shareBtn.SceneObject.ActiveSelf);
        Assert.False(board.shareBtn.Interactable);

        // A clue tap clears the letter selection and opens the bubble over the clue.
        f.Tap(f.Cell(4));
        var clue = board.questions[0];
        f.Tap(clue);
        Assert.Null(board.selectedAnswer);
        Assert.Same(clue, board.selectedQuestion);
        Assert.True(board.shareBtn.Interactable);
        Assert.True(board.popUpQuestion!.SceneObject.ActiveSelf);
        // The bubble is moved under the clue it belongs to. The win has to move it back to the
        // board, because clue cells are destroyed when the next level is built.
        Assert.Same(clue.Transform, board.popUpQuestion.Transform.Parent);
    }

    [Fact]
    public void The_swap_that_solves_the_last_clue_shows_the_win_panel_before_its_reward_and_counts_the_level_once()
    {
        // Cells 0 and 1 hold each other's letters in the scrambled fixture, so leaving just these
        // two open makes one swap win the level.
        SaveRightLetters(except: new[] { 0, 1 });
        f.Host.Restart();
        // The scene is loaded directly because Open returns only after the progress is restored,
        // and the witness has to be on the win panel before anything could show it. The Open
        // inside SaveRightLetters has already stamped the day's wheel.
        f.Host.LoadScene("Game");
        var witness = (WinWitness)BoardManager.instance!.winCanvas!.AddComponent(new WinWitness());
        f.Host.RunUntil(() => BoardManager.instance!.userProgressFilled, 5);
        var board = f.Board;
        Assert.False(board.winCanvas!.ActiveSelf);
        int gold = board.initGold;

        f.Swap(0, 1);   // both cells of the last open clues become right

        Assert.True(board.winCanvas.ActiveSelf);
        Assert.Equal(gold, witness.goldWhenShown);   // shown before the swap paid
        Assert.Equal(gold + 2, (int)board.initGold);
        Assert.Equal(1, (int)board.crowssWordIndex); // both right checks saw the won level: counted once
        Assert.Equal(PersianDigits.Of("2"), board.levelNumberView!.text!.Text);
        Assert.False(board.popUpQuestion!.SceneObject.ActiveSelf);
        Assert.Same(board.Transform, board.popUpQuestion.Transform.Parent);
        var sink = (Korvelin.Services.Analytics.ReportAnalyticsSink)f.Engine.Platform.Get<Korvelin.Engine.Platform.IReportAnalytics>()!;
        // The win is reported by one LevelEnd event, although two cells became right in the same
        // swap.
        Assert.Single(File.ReadAllLines(sink.FilePath), l => l.Contains("\"LevelEnd\""));

        // Going to the background writes the live index and coins to the protected store, so the
        // stored values are read after it.
        f.Host.GoToBackground();
        Assert.Equal(1, f.StoredLevel);
        Assert.Equal(gold + 2, f.StoredGold);
    }

    [Fact]
    public void A_level_is_counted_as_won_once_when_the_winning_swap_also_rights_a_letter_of_no_clue()
    {
        // A lone letter at (10, 10) belongs to no clue; it starts with the letter of cell 0, and cell 0
        // (the last open letter) with the lone letter's.
        var level = LevelFixture.Small();
        // The added cell comes last in build order, after the small grid's 11 letters, and so gets
        // index 11.
        level.Grid[10, 10] = "ز";
        var right = level.LettersInBuildOrder();
        var wrong = right.ToArray();
        (wrong[0], wrong[11]) = (wrong[11], wrong[0]);
        f.Dispose();
        // The callback runs after the fixture has written its standard levels, so this overwrites
        // new1 and leaves the level list as it is.
        f = new BoardFixture(content: root => level.Write(root, "new1", wrongText: string.Join(",", wrong) + ","));
        var board = f.Open();
        // Cells 1 to 10 are stored with their right letters. After the restart only 0 and 11 still
        // hold each other's letter, so one swap rights both.
        for (int i = 1; i < 11; i++) f.Engine.Prefs.SetString(board.answers[i].Key, right[i]);
        board = f.Restart();
        Assert.Equal(12, board.answers.Count);
        Assert.Null(f.Cell(11).questions);

        f.Swap(0, 11);

        Assert.True(f.Cell(0).done && f.Cell(11).done);
        Assert.True(board.winCanvas!.ActiveSelf);
        // Two cells become right in one swap, and one of them has no clue list, yet the index
        // moves from 0 to 1 and not to 2.
        Assert.Equal(1, (int)board.crowssWordIndex);
        f.Host.GoToBackground();
        Assert.Equal(1, f.StoredLevel);   // the next level, not the one after it
    }

    [Fact]
    public void The_win_button_builds_the_next_level_in_place()
    {
        SaveRightLetters(except: new[] { 0, 1 });
        f.Host.Restart();
        var board = f.Open();
        f.Swap(0, 1);
        // Copied, because the board's own list holds the next level's cells after the rebuild.
        var oldCells = board.allSells.ToList();
        int keys = board.popUpAnswer!.wordBtns!.Count;
        // A count above zero is planted so that the check below can see the next level reset it.
        KorvelinAdController.instance!.imageADShowd = 2;

        f.Host.Frame();
        board.winCanvas!.GetComponentInChildren<Button>()!.Click();
        f.Host.RunUntil(() => board.answers.Count > 0, 5);
        f.Host.Frame();

        Assert.Same(board, BoardManager.instance);
        Assert.Equal(("new2", 1), (board.crowssWordID, (int)board.crowssWordIndex));
        // The references themselves are not null; the engine's == reports a destroyed object as
        // equal to null.
        Assert.All(oldCells, c => Assert.True(c == null));
        Assert.Equal(256, board.allSells.Count);
        // 16 x 16 cells numbered 0 to 255 in list order: numbering starts again with the new level
        // and no old cell is left in the list.
        Assert.Equal(Enumerable.Range(0, 256), board.allSells.Select(s => s.sellId));
        Assert.Equal(BoardFixture.SmallWrong, f.Shown);
        Assert.Equal(keys, board.popUpAnswer.wordBtns.Count);                       // one set of keys
        Assert.Equal(keys, board.popUpAnswer.parent!.Transform.Children.Count(c => !c.SceneObject.IsDestroyed));
        Assert.Equal(0, KorvelinAdController.instance.imageADShowd);
        Assert.Equal(0, board.doneAnswer);
        Assert.False(board.winCanvas.GetComponent<UIView>()!.IsVisible);
        // Progress keys begin with the level's id, so letters placed on new2 cannot be mistaken
        // for those of new1.
        Assert.All(board.answers, a => Assert.StartsWith("new2_", a.Key));
    }

    [Theory]
    [InlineData("a letter twice")]
    [InlineData("a letter of no cell")]
    public void Stored_letters_that_are_not_the_level_s_own_rearranged_are_dropped_and_the_level_starts_afresh(string damage)
    {
        var board = f.Open();
        f.Swap(2, 3);
        // Cell 0's stored letter damaged: it loses its own letter to one another cell holds, or to none.
        f.Engine.Prefs.SetString(board.answers[0].Key, damage == "a letter twice" ? f.Cell(3).currentAlphabet : "ژ");
        var warnings = new List<string>();
        void Note(LogEntry e)
        {
            // Guarded by a lock because log entries may be raised from another thread than the
            // test's.
            if (e.Level == LogLevel.Warning) lock (warnings) warnings.Add(e.Message);
        }
        // Log is static and outlives the test, so the handler listens only during the restart and
        // is taken off in the finally even if the restart throws.
        Log.Logged += Note;
        try { board = f.Restart(); }
        finally { Log.Logged -= Note; }

        // One bad letter drops the whole level's progress, the valid swap of cells 2 and 3
        // included, because the stored letters are only usable as a full rearrangement.
        Assert.Equal(BoardFixture.SmallWrong, f.Shown);
        Assert.Contains(warnings, w => w.StartsWith("Level \"new1\"", StringComparison.Ordinal));
        Assert.All(board.answers, a => Assert.False(f.Engine.Prefs.HasKey(a.Key)));

        // From there the level keeps its progress as any other.
        f.Swap(0, 1);
        var shown = f.Shown;
        board = f.Restart();
        Assert.Equal(shown, f.Shown);
        Assert.True(f.Cell(0).done && f.Cell(1).done);
    }

    [Fact]
    public void A_second_press_of_the_win_button_while_it_closes_builds_the_next_level_once()
    {
        SaveRightLetters(except: new[] { 0, 1 });
        var board = f.Restart();
        KorvelinAdController.instance!.isAllowPlayInterstisial = false;
        f.Swap(0, 1);
        Assert.True(board.winCanvas!.ActiveSelf);
        f.Host.Advance(0.5);
        var next = board.winCanvas.GetComponentInChildren<Button>()!;

        next.Click();
        f.Host.Frame();
        Assert.True(next.IsInteractable);   // the panel is still closing
        // The button still accepts presses while the panel closes, so the guard against a second
        // build cannot rest on the button being disabled.
        next.Click();
        f.Host.RunUntil(() => board.answers.Count > 0 && board.userProgressFilled, 5);
        f.Host.Advance(1);

        Assert.Equal(("new2", 1), (board.crowssWordID, (int)board.crowssWordIndex));
        Assert.Equal(256, board.allSells.Count);
        Assert.Equal(11, board.answers.Count);
        // Counts the children of the cell parent as well as the list: a second build would leave
        // 512 live cells here even if the list had been replaced.
        Assert.Equal(256, board.sellsParent!.Transform.Children.Count(c => !c.SceneObject.IsDestroyed));
        Assert.Equal(BoardFixture.SmallWrong, f.Shown);
    }

    [Fact]
    public void Saved_letters_come_back_after_a_restart_and_a_restore_that_solves_everything_wins_once()
    {
        var board = f.Open();
        f.Swap(2, 3);
        f.Swap(5, 6);
        var shown = f.Shown;
        int gold = board.initGold;
        int solves = PlayFabConnection.instance!.dailySolveStaticPrefes;

        board = f.Restart();

        Assert.Equal(shown, f.Shown);
        Assert.Equal(gold, (int)board.initGold);
        Assert.True(f.Cell(2).done && f.Cell(5).done && f.Cell(6).done);
        // The first swap rights only cell 2 and the second rights both 5 and 6, which makes three.
        Assert.Equal(3, board.doneAnswer);
        Assert.Equal(solves, (int)PlayFabConnection.instance!.dailySolveStaticPrefes);   // restored cells count no solves

        // With no exception given, every cell is stored right, so the next start finds a level
        // that is won by the restore alone, without a swap.
        SaveRightLetters();
        board = f.Restart();
        Assert.True(board.winCanvas!.ActiveSelf);
        Assert.Equal(1, (int)board.crowssWordIndex);
        f.Host.GoToBackground();
        Assert.Equal(1, f.StoredLevel);
    }

    /// <summary>
    /// The fixture lists new1 and new2, so index 1 is new2. A negative index is played as 0.
    /// </summary>
    [Theory]
    [InlineData(1, "new2")]
    [InlineData(-3, "new1")]
    public void The_stored_index_picks_the_level_and_one_below_zero_plays_the_first(int stored, string id)
    {
        Store("selectedLevel", stored);
        var board = f.Open();
        Assert.Equal(id, board.crowssWordID);
        Assert.Equal(256, board.allSells.Count);
    }

    [Fact]
    public void An_index_past_the_last_stage_shows_the_end_of_levels_alert_and_builds_nothing()
    {
        // The list has two levels, at 0 and 1, so 2 is the first index past the end.
        Store("selectedLevel", 2);
        Store("gold", 77);
        Log.ClearHistory();
        f.Host.LoadScene("Game");
        f.Host.Advance(1);
        var board = f.Board;

        // The files it asks for are those of the scene's own level: the normal path logs no error.
        Assert.Equal("new1", board.crowssWordID);
        Assert.DoesNotContain(Log.History, e => e.Level == LogLevel.Error);

        Assert.True(board.playerReachedEndGame);
        Assert.Empty(board.allSells);
        Assert.Equal(("اتمام مراحل", "به زودی مراحل جدید اضافه می شود"), Assert.Single(f.Alerts.Open));
        Assert.Equal(PersianDigits.Of("77"), board.goldUpdate!.text!.Text);   // the balance is still read and shown
        // The level number shown is the index plus one, here 2 + 1, even though no such level
        // exists.
        Assert.Equal(PersianDigits.Of("3"), board.levelNumberView!.text!.Text);
        Assert.False(LoadingError.instance!.inShowLoadig);
        Assert.True(f.Alerts.PressButton());
        Assert.Empty(f.Alerts.Open);
    }

    [Fact]
    public void Winning_the_last_level_then_pressing_the_win_button_shows_the_end_of_levels_alert()
    {
        Store("selectedLevel", 1);
        // Index 1 is already stored, so the letters are saved under new2's keys. They fit because
        // both fixture levels are written from the same small grid.
        SaveRightLetters(except: new[] { 0, 1 });
        f.Host.Restart();
        var board = f.Open();
        Assert.Equal("new2", board.crowssWordID);
        f.Swap(0, 1);
        board.winCanvas!.GetComponentInChildren<Button>()!.Click();
        f.Host.Advance(0.5);
        Assert.Equal(("اتمام مراحل", "به زودی مراحل جدید اضافه می شود"), Assert.Single(f.Alerts.Open));
        Assert.Empty(board.allSells);
    }

    /// <summary>Ways a level's files can be missing, unreadable or disagree with one another.</summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "missing", "cannot be loaded" },
        { "undecipherable", "cannot be built" },
        { "a scrambled letter short", "its scrambled-letter file has 10 letters for 11 letter cells" },
        { "a corrupt scrambled file", "its scrambled-letter file has 0 letters for 11 letter cells" },
        { "scrambled letters of another grid", "its scrambled letters are not the letters of its grid" },
        { "a block written on two lines", "is neither one letter nor \"÷\"" },
        { "a clue text short", "its clue file has 1 horizontal and 3 vertical clues for 2 horizontal and 3 vertical clue cells" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_fails_to_load_or_build_hides_the_overlay_tells_the_player_and_keeps_the_progress(string fault, string log)
    {
        f.Dispose();
        f = new BoardFixture(content: root =>
        {
            // The faults go into new2, while new1 stays intact; the stored index 1 below selects
            // the damaged level.
            string Level(string suffix) => Path.Combine(root, "vexa", "new", "new2" + suffix + ".txt");
            var small = LevelFixture.Small();
            var key = LevelCipher.ReadKey(root);
            var grid = small.AnswerGridText().Split(',');
            switch (fault)
            {
                case "missing": File.Delete(Level("_E")); break;
                // Enciphered under a key given here and not the one read from the content folder.
                // The file is there to load, so the fault comes up when the level is built.
                case "undecipherable": File.WriteAllText(Level("_E"), LevelCipher.Encrypt("x÷y", "0123456789abcdef")); break;
                case "a scrambled letter short": File.WriteAllText(Level("_Wrong"), string.Join(",", BoardFixture.SmallWrong.Skip(1)) + ","); break;
                case "a corrupt scrambled file": File.WriteAllBytes(Level("_Wrong"), new byte[] { 0x50, 0x4B, 0x03, 0x04, 0xFF, 0x00 }); break;
                // The count stays at 11, so only a comparison of the letters themselves with those
                // of the grid can find this fault.
                case "scrambled letters of another grid": File.WriteAllText(Level("_Wrong"), string.Join(",", BoardFixture.SmallWrong.Skip(1).Prepend("ک")) + ","); break;
                // The fourth grid entry is replaced and the number of entries kept. The line break
                // sits inside the entry, so trimming its ends does not mend it.
                case "a block written on two lines": File.WriteAllText(Level(""), string.Join(",", grid.Take(3).Append("÷\r\n÷").Concat(grid.Skip(4)))); break;
                // Keeps the vertical half of the clue text and cuts the horizontal half to one
                // clue, enciphered under the right key so that the file reads well and only the
                // counts disagree.
                default: File.WriteAllText(Level("_E"), LevelCipher.Encrypt("وزش هوا÷" + small.ClueText().Split('÷')[1], key)); break;
            }
        });
        Store("selectedLevel", 1);
        Store("gold", 321);
        f.Engine.Prefs.SetString("new2_17", "ب");   // a letter placed on this level earlier
        Log.ClearHistory();

        f.Host.LoadScene("Game");
        f.Host.Advance(1);

        var board = f.Board;
        Assert.False(LoadingError.instance!.inShowLoadig);
        Assert.Contains(Log.History, e => e.Level == LogLevel.Error && e.Message.Contains("\"new2\"") && e.Message.Contains(log));
        Assert.Equal((BoardManager.LevelFailedTitle, BoardManager.LevelFailedBody), Assert.Single(f.Alerts.Open));
        Assert.Empty(board.allSells);
        // Inactive cells are searched too, so a half-built grid that was merely hidden would fail
        // here.
        Assert.Empty(SceneObject.FindAll<Sell>(includeInactive: true));
        f.Host.GoToBackground();
        // The background save still runs after a failed level, and must write back the same index
        // and coins.
        Assert.Equal((1, 321), (f.StoredLevel, f.StoredGold));
        Assert.Equal("ب", f.Engine.Prefs.GetString("new2_17"));
    }

    [Fact]
    public void Playing_a_level_through_to_the_next_and_back_to_the_menu_logs_no_error()
    {
        // Cleared before the board opens, so errors from loading and building count as well.
        Log.ClearHistory();
        var board = f.Open();
        var right = LevelFixture.Small().LettersInBuildOrder();

        f.DoubleTap(f.Cell(3));                                   // the keyboard, its toggle and a key
        var toggle = board.popUpAnswer!.Transform.Find("Handle/Toggle")!.SceneObject.GetComponent<Button>()!;
        // Pressed twice so that both directions of the toggle run and the keyboard is back in its
        // first state for the key press.
        toggle.Click();
        toggle.Click();
        board.popUpAnswer.wordBtns!.First(k => k.instance!.IsInteractable && k.wordCount!.word == right[3]).instance!.btn!.Click();
        board._FindQuestionPriorityBySolvedAnswer();              // the hint, then the clue's share
        board.shareBtn!.Click();
        f.Tap(f.Cell(0));
        board.solveAnswerBtn!.Click();
        // Takes the first open cell and swaps it with an open cell that shows its right letter.
        // Such a cell exists because the letters shown are a rearrangement of the right ones and
        // solved cells already hold their own. A round solves at least one cell, so the loop ends.
        while (board.answers.FirstOrDefault(a => !a.done) is { } open)
            f.Swap(board.answers.IndexOf(open), board.answers.FindIndex(a => !a.done && a.currentAlphabet == right[board.answers.IndexOf(open)]));
        Assert.True(board.winCanvas!.ActiveSelf);
        board.winCanvas.GetComponentInChildren<Button>()!.Click();
        Assert.True(f.Host.RunUntil(() => board.userProgressFilled && board.answers.Count > 0 && !board.winCanvas.ActiveSelf, 5));
        f.Host.Advance(1);
        f.Host.PressBack();                                       // the keyboard, still open, closes first
        Assert.False(board.popUpAnswer.SceneObject.ActiveSelf);
        f.Host.PressBack();
        f.Host.Advance(2);

        Assert.Equal(GameApp.MenuScene, f.Engine.Scenes.ActiveScene);
        Assert.DoesNotContain(Log.History, e => e.Level == LogLevel.Error);
    }

    /// <summary>A one-file level of the board's 16 x 16 cells: "سرد" downwards and "باد" leftwards from a shared
    /// "ب" near the top-right corner, and a clue cell further in whose arrow points at no letters.</summary>
    private static void WriteOneFileLevel(string root, string id)
    {
        // The cells start out as fillers and the level is laid over them. The clue at [0, 1] heads
        // ب ر ف down column 1 and the clue at [1, 0] heads ب ا د along row 1; they share [1, 1],
        // which makes five letters.
        var tops = new string[16, 16];
        for (int r = 0; r < 16; r++)
            for (int c = 0; c < 16; c++)
                tops[r, c] = "#/5/o";
        tops[0, 1] = "سرد/1/o";
        tops[1, 0] = "گرم/1/o";
        tops[1, 1] = "ب/0/3";
        tops[1, 2] = "ا/0/o";
        tops[1, 3] = "د/0/o";
        tops[2, 1] = "ر/0/o";
        tops[3, 1] = "ف/0/o";
        // Its neighbours are all fillers, so there is no letter cell for this clue to link to.
        tops[5, 5] = "تنها/1/o";
        // A row has 32 entries: the 16 cells and then 16 that hold only a slash. Entries are
        // joined by bars and rows by asterisks.
        var rows = Enumerable.Range(0, 16).Select(r =>
            string.Join("|", Enumerable.Range(0, 16).Select(c => tops[r, c]).Concat(Enumerable.Repeat("/", 16))));
        File.WriteAllText(Path.Combine(root, "vexa", id.ToUpperInvariant() + ".txt"), string.Join("*", rows));
        // Read row by row, the grid's letters are ب ا د ر ف; this order gives none of them its own
        // place.
        File.WriteAllText(Path.Combine(root, "vexa", (id + "_Wrong").ToUpperInvariant() + ".txt"), "ا,د,ب,ف,ر,");
    }

    [Fact]
    public void A_clue_that_links_to_no_letters_counts_as_solved_so_the_hint_passes_it_and_the_level_is_won()
    {
        f.Dispose();
        f = new BoardFixture(content: root =>
        {
            WriteOneFileLevel(root, "l1");
            LevelFixture.WriteLevelList(root, "l1", "new2");
        });
        var board = f.Open();
        Assert.Equal("l1", board.crowssWordID);
        var lone = (Question)board.allSellsArray[5, 5];
        Assert.Empty(lone.answers);
        Assert.True(lone.done);

        // Four requests are more than the level's three clues, so a hint that goes round the clues
        // would have reached the lone one.
        for (int i = 0; i < 4; i++)
        {
            board._FindQuestionPriorityBySolvedAnswer();
            Assert.NotSame(lone, board.selectedQuestion);
        }
        // The right letters are taken from the built cells, since this level is not the small
        // fixture.
        var right = board.answers.Select(a => a.correctAlphabet).ToList();
        while (board.answers.FirstOrDefault(a => !a.done) is { } open)
            f.Swap(board.answers.IndexOf(open), board.answers.FindIndex(a => !a.done && a.currentAlphabet == right[board.answers.IndexOf(open)]));
        Assert.True(board.winCanvas!.ActiveSelf);
        Assert.Equal(1, (int)board.crowssWordIndex);
    }

    [Fact]
    public void A_level_saved_with_windows_line_endings_and_a_trailing_newline_builds_as_without_and_is_won()
    {
        f.Dispose();
        f = new BoardFixture(content: root =>
        {
            foreach (var suffix in new[] { "", "_Wrong" })
            {
                var file = Path.Combine(root, "vexa", "new", "new1" + suffix + ".txt");
                // Puts a line break after each comma and one at the end of the file, so nearly
                // every entry starts with white space that the reader has to drop.
                File.WriteAllText(file, File.ReadAllText(file).Replace(",", ",\r\n") + "\r\n");
            }
        });
        var board = f.Open();
        Assert.Equal(BoardFixture.SmallWrong, f.Shown);
        Assert.Equal(11, board.answers.Count);
        // A line break left in a right letter would not show on the board, but no swapped letter
        // could then match it and the level could not be won.
        Assert.Equal(LevelFixture.Small().LettersInBuildOrder(), board.answers.Select(a => a.correctAlphabet));

        var right = LevelFixture.Small().LettersInBuildOrder();
        while (board.answers.FirstOrDefault(a => !a.done) is { } open)
            f.Swap(board.answers.IndexOf(open), board.answers.FindIndex(a => !a.done && a.currentAlphabet == right[board.answers.IndexOf(open)]));
        Assert.True(board.winCanvas!.ActiveSelf);
        // The history is not cleared in this test, so the search is narrowed to errors about this
        // level.
        Assert.DoesNotContain(Log.History, e => e.Level == LogLevel.Error && e.Message.Contains("Level \"new1\""));
    }

    [Fact]
    public void Leaving_stores_index_and_coins_and_the_back_key_returns_to_the_main_menu()
    {
        var board = f.Open();
        f.Swap(0, 1);
        f.Host.PressBack();
        // The coins are already stored when the back press returns; the change of scene only comes
        // with the next frame.
        Assert.Equal(502, f.StoredGold);
        Assert.Equal(0, f.StoredLevel);
        f.Host.Frame();
        Assert.Equal(GameApp.MenuScene, f.Engine.Scenes.ActiveScene);
        Shell.MenuParts.PlayButton.Click();
        // Waits for a board other than the old one, which would otherwise meet the condition at
        // once.
        f.Host.RunUntil(() => BoardManager.instance != null && BoardManager.instance != board && BoardManager.instance.userProgressFilled, 5);
        Assert.True(board == null);
        Assert.Equal(502, (int)f.Board.initGold);
        Assert.True(f.Cell(0).done && f.Cell(1).done);
    }

    [Fact]
    public void The_back_key_does_nothing_while_the_shop_is_open()
    {
        var board = f.Open();
        Shop.instance!.isOpen = true;
        f.Host.PressBack();
        // Leaving would take effect in the next frame, so without this one the check would pass
        // even if the back key had worked.
        f.Host.Frame();
        Assert.Same(board, BoardManager.instance);
    }

    [Fact]
    public void Coins_paid_by_other_earners_while_the_board_is_open_go_through_the_board_and_are_kept()
    {
        var board = f.Open();
        PlayFabConnection.instance!._Reward(10);
        Assert.Equal(510, (int)board.initGold);
        Assert.Equal(510, f.QueuedStatistic("gold"));

        PlayFabConnection.instance.VideoReward();
        // The video's coins arrive after a delay, so time has to pass before the balance is read.
        f.Host.Advance(0.6);
        Assert.Equal(540, (int)board.initGold);   // the video pays 30 into the live balance

        f.Host.GoToBackground();
        Assert.Equal(540, f.StoredGold);
    }

    [Fact]
    public void Without_a_board_a_payout_goes_into_the_stored_balance()
    {
        // The board scene is loaded just to bring up the hub, which lives on when the empty scene
        // replaces the board.
        f.Host.LoadScene("Game");
        f.Host.Frame();
        var hub = PlayFabConnection.instance!;
        f.Engine.Scenes.Register(new Frame.LambdaScene("Empty", () => new SceneObject("Nothing")));
        f.Host.LoadScene("Empty");
        Assert.True(BoardManager.instance == null);
        ProtectedStoreKey.Apply();
        // With no stored balance the payout starts from the initial 500: 500 + 10 + 30 = 540.
        f.Engine.SecurePrefs.DeleteKey("gold");

        hub._Reward(10);
        hub.VideoReward();
        f.Host.Advance(0.6);

        Assert.Equal(540, f.StoredGold);
        Assert.Equal(540, f.QueuedStatistic("gold"));
    }
}

/// <summary>
/// Solving all goes through the paying path, as the balance check shows, and unsolving reopens the
/// cells. Once all are solved, a single solve finds no open cell to trade with and only logs that.
/// </summary>
public class BoardDevOperationTests : IDisposable
{
    private readonly BoardFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Solving_all_puts_every_cell_right_with_its_coins_and_unsolving_opens_them_again()
    {
        var board = f.Open();
        f.WaitForConnectivity(true);
        // Cleared so that the message looked for below can only come from the operations of this
        // test.
        Log.ClearHistory();

        board._SolveAllCrowssWord();
        Assert.All(board.answers, a => Assert.True(a.done));
        Assert.True(board.initGold > 500);
        Assert.Equal(LevelFixture.Small().LettersInBuildOrder(), f.Shown);

        // Nothing unsolved is left to trade letters with.
        board._SolveForTest(board.answers[0]);
        Assert.True(Log.Contains("dident find " + board.answers[0].correctAlphabet));

        board._UnSolveAllCrowssWord();
        Assert.All(board.answers, a => Assert.False(a.done));
    }
}
