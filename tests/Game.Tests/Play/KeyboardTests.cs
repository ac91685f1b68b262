/*
 * Checks the letter keyboard, the clue bubble and the camera's zoom and pan limits by driving a
 * headless game with taps, key clicks, wheel turns and drags. KeyboardTests and
 * CameraDragAndZoomTests play on a BoardFixture that each test opens first; xUnit makes a new
 * class instance per test, so no board is shared between tests. In the keyboard tests a double tap
 * selects a cell and opens the keyboard, each refresh draws a partner cell for a key, and pressing
 * the key swaps the two cells' letters. CameraPanTests needs no board: it builds a bare camera on
 * a host and reads the computed bounds directly.
 */
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game.Tests.Play;

/// <summary>
/// Cell numbers follow LettersInBuildOrder, row by row over the grid: 0 to 2 are "باد", 3 and 4 the
/// rest of "بار", 5 and 6 "آب", 7 and 8 "دو" (its first letter replaced by "ئ" here), 9 and 10
/// "نه". The expected letters and partners below depend on this numbering.
/// </summary>
public class KeyboardTests : IDisposable
{
    // Cell 10 shows "ئ", a letter the alphabet lacks: the right letter of cell 7 (where the small level has "د").
    private static readonly string[] Wrong = BoardFixture.SmallWrong.Take(10).Append("ئ").ToArray();

    private static LevelFixture Level()
    {
        // Small() builds a new fixture at each call, so changing its Grid touches no other test.
        // Words keeps "دو", which leaves the clue text as it was, while the answer grid and
        // LettersInBuildOrder take the new letter.
        var level = LevelFixture.Small();
        level.Grid[4, 3] = "ئ";
        return level;
    }

    /// <summary>
    /// The wrong letters are passed in, so Write does not derange the right ones itself; the
    /// closing comma matches the format that WrongText writes.
    /// </summary>
    private readonly BoardFixture f = new(content: root =>
        Level().Write(root, "new1", wrongText: string.Join(",", Wrong) + ","));

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Read through f.Board at each use, so that after a restart or a new level it gives the
    /// current board's keyboard.
    /// </summary>
    private PopUpAnswer Keyboard => f.Board.popUpAnswer!;

    /// <summary>
    /// Single throws when no key or more than one key has the letter, so each lookup also checks
    /// that the letter has exactly one key.
    /// </summary>
    private WordBouttun Key(string letter) => Keyboard.wordBtns!.Single(k => k.wordCount!.word == letter);

    private void Press(string letter) => Key(letter).instance!.btn!.Click();

    /// <summary>
    /// Cell 3 shows "د", and with cell 10 changed to "ئ" no other cell shows it. That makes "د" the
    /// case of a key that has a partner but must stay disabled.
    /// </summary>
    [Fact]
    public void Keys_follow_the_alphabet_with_extra_keys_for_missing_letters_and_disable_letters_no_open_cell_shows()
    {
        f.Open();
        f.DoubleTap(f.Cell(3));

        Assert.True(Keyboard.SceneObject.ActiveInHierarchy);
        var letters = Keyboard.wordBtns!.Select(k => k.wordCount!.word).ToList();
        // The keys are split at the alphabet's length: the first part must match it in order, and
        // what is left must be the one extra letter.
        Assert.Equal(LetterKeyboard.PersianAlphabet, letters.Take(LetterKeyboard.PersianAlphabet.Length));
        Assert.Equal(new[] { "ئ" }, letters.Skip(LetterKeyboard.PersianAlphabet.Length));
        Assert.Equal(Pelor.TextReader.ConvertToPersian("ئ"), Key("ئ").instance!.text!.Text);

        Assert.False(Key("ژ").instance!.IsInteractable);                 // no cell shows it
        Assert.Null(Key("ژ").selectedAnswer);
        Assert.True(Key("ئ").instance!.IsInteractable);
        Assert.Same(f.Cell(10), Key("ئ").selectedAnswer);
        Assert.False(Key("د").instance!.IsInteractable);                 // the selected cell's own letter
        Assert.NotNull(Key("د").selectedAnswer);                          // ... still has a partner drawn
        Assert.True(Key("ر").instance!.IsInteractable);
        // Cells 0 and 4 both show "ا" and the partner is drawn among them, so either one is right.
        Assert.Contains(Key("ا").selectedAnswer, new[] { f.Cell(0), f.Cell(4) });
    }

    [Fact]
    public void A_double_tap_selects_the_cell_opens_the_keyboard_and_pans_the_camera_to_it()
    {
        f.Open();
        var cell = f.Cell(0);   // in view when the board opens
        var target = SetCameraBoundriesWhenCameraResize.instance!.panTarget!;
        // Worked out once, before the first tap, so both taps land on the same point and count as
        // a double tap with no time passed between them.
        var at = Camera2D.Main!.WorldToCanvas(cell.position);
        Assert.False(f.Engine.Gestures.IsPointerOverUi(at));
        f.Host.Tap(at);
        f.Host.Tap(at);

        Assert.Same(cell, f.Board.selectedAnswer);
        Assert.Same(SellFactory.instance!.Theme.highLightSprite, cell.spriteRendere!.Sprite);
        Assert.True(Keyboard.SceneObject.ActiveSelf);
        // The pan moves the pan target, not the camera's own transform, so the tween is looked for
        // there; after 0.25 it must have arrived exactly.
        Assert.True(Tweens.IsTweening(target.Transform));
        f.Host.Advance(0.25);
        Assert.Equal(cell.position, new Vector2(target.Transform.Position.X, target.Transform.Position.Y));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_a_cell_selected_a_double_tap_on_another_never_swaps_it_selects_that_cell_and_opens_the_keyboard(bool daily)
    {
        CrosswordBoard board;
        if (daily)
        {
            f.Engine.Prefs.SetString(Answer.TodayText(), "0");
            board = f.OpenDaily()!;
        }
        else board = f.Open();
        var before = f.Shown;
        // Coins are compared for the level board alone; on the daily board this value is not used.
        int gold = f.Board is { } level ? level.initGold : 0;

        f.Tap(f.Cell(0));
        f.DoubleTap(f.Cell(1));   // cells 0 and 1 hold each other's letters: a swap would solve both and pay
        // Gives any action delayed by the taps time to happen, so a late swap would be caught too.
        f.Host.Advance(1);

        Assert.Equal(before, f.Shown);
        // A swap would save letters under the cells' keys, so neither key may exist.
        Assert.False(f.Engine.Prefs.HasKey(f.Cell(0).Key) || f.Engine.Prefs.HasKey(f.Cell(1).Key));
        if (!daily) Assert.Equal(gold, (int)f.Board.initGold);
        Assert.Same(f.Cell(1), board.selectedAnswer);
        Assert.Same(SellFactory.instance!.Theme.highLightSprite, f.Cell(1).spriteRendere!.Sprite);
        Assert.NotSame(SellFactory.instance.Theme.highLightSprite, f.Cell(0).spriteRendere!.Sprite);
        Assert.True(board.popUpAnswer!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_key_press_swaps_the_selected_cell_with_a_cell_showing_the_key_letter_and_the_keyboard_stays_open()
    {
        f.Open();
        f.DoubleTap(f.Cell(0));   // shows "ا", right letter "ب"; "ب" is shown by cells 1 and 5

        Press("ب");

        Assert.Equal("ب", f.Cell(0).currentAlphabet);
        Assert.True(f.Cell(0).done);
        // The partner is cell 1 or cell 5, whichever was drawn, and it must now hold the "ا" that
        // cell 0 gave away.
        Assert.Contains("ا", new[] { f.Cell(1).currentAlphabet, f.Cell(5).currentAlphabet });
        Assert.Null(f.Board.selectedAnswer);
        Assert.True(Keyboard.SceneObject.ActiveSelf);
        // The exact sum depends on the draw: with cell 1 both cells come right, but cell 5 needs
        // "آ", so there cell 0 alone does. Either way the total must rise above the starting 500.
        Assert.True((int)f.Board.initGold > 500);
    }

    [Fact]
    public void Partners_are_drawn_again_at_every_refresh()
    {
        f.Open();
        f.DoubleTap(f.Cell(7));   // "ا" is shown by cells 0 and 4
        var drawn = new HashSet<Answer>();
        // If both cells are equally likely, the chance that 40 draws miss one of them is 2 ×
        // 0.5^40, about two in a million million.
        for (int i = 0; i < 40; i++)
        {
            Keyboard.UpdateKeyboardKeysState();
            drawn.Add(Key("ا").selectedAnswer!);
        }
        Assert.Equal(new HashSet<Answer> { f.Cell(0), f.Cell(4) }, drawn);
    }

    [Fact]
    public void A_key_press_with_no_selection_does_nothing()
    {
        f.Open();
        f.DoubleTap(f.Cell(3));
        // Drops the selection after the double tap has set up the keys, so the press finds a key
        // but no cell to swap.
        f.Board.SetSelectedAnswer(null);
        var before = f.Shown;
        int gold = f.Board.initGold;

        Press("ب");

        Assert.Equal(before, f.Shown);
        Assert.Equal(gold, (int)f.Board.initGold);
    }

    [Fact]
    public void A_key_press_at_zero_coins_is_refused_with_letters_and_selection_unchanged()
    {
        ProtectedStoreKey.Apply();
        // Set before the board opens, so that play starts with no coins. Cell 3 needs "ا", so "ب"
        // would put nothing right and the move would have to be paid for.
        f.Engine.SecurePrefs.SetInt("gold", 0);
        f.Open();
        f.DoubleTap(f.Cell(3));
        var before = f.Shown;

        Press("ب");

        Assert.Equal(before, f.Shown);
        Assert.Same(f.Cell(3), f.Board.selectedAnswer);
        Assert.True(Shop.instance!.autmatic);
    }

    [Fact]
    public void The_keyboard_button_hides_and_shows_the_keys_and_the_close_button_closes_the_keyboard()
    {
        f.Open();
        f.DoubleTap(f.Cell(3));
        var hidden = 0;
        Keyboard.onKeyboardHide!.AddListener(() => hidden++);
        var toggle = Keyboard.Transform.Find("Handle/Toggle")!.SceneObject;
        var arrow = toggle.GetComponentInChildren<Label>()!;
        // Cleared just before the toggling, so that errors logged while the board opened do not
        // count.
        Log.ClearHistory();

        toggle.GetComponent<Button>()!.Click();
        // Hiding switches off the animator's object and leaves the handle usable; the close button
        // below switches off the whole keyboard.
        Assert.False(Keyboard.animator!.ActiveSelf);
        Assert.Equal((1, "▴"), (hidden, arrow.Text));
        toggle.GetComponent<Button>()!.Click();
        Assert.True(Keyboard.animator.ActiveSelf);
        Assert.Equal("▾", arrow.Text);
        Assert.DoesNotContain(Log.History, e => e.Level == LogLevel.Error);   // showing and hiding log nothing wrong

        Keyboard.Transform.Find("Handle/Close")!.SceneObject.GetComponent<Button>()!.Click();
        Assert.False(Keyboard.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Taps_on_a_two_clue_cell_alternate_its_clues_leftward_first_and_skip_a_solved_half()
    {
        f.Open();
        var two = f.Board.twoQuestions[0];
        var bubble = f.Board.popUpQuestion!;
        var theme = SellFactory.instance!.Theme;
        // A local function, so each check reads the bubble's text as it is after the latest tap.
        string Shown() => bubble.questionPopUp!.questionText!.Text;

        f.Tap(two);
        Assert.Equal(Pelor.TextReader.ConvertToPersian("مایه حیات"), Shown());
        Assert.Same(theme.highlightSpriteTwoQuestionTop, two.HigLightSprite!.Sprite);
        Assert.Same(theme.leftArrowHighlight, two.toLeft.answers![0].arrowSpriteRendrer1!.Sprite);
        f.Tap(two);
        Assert.Equal(Pelor.TextReader.ConvertToPersian("عدد پس از یک"), Shown());
        Assert.Same(theme.highlightSpriteTwoQuestionBot, two.HigLightSprite.Sprite);
        Assert.Same(theme.leftArrow, two.toLeft.answers[0].arrowSpriteRendrer1!.Sprite);
        Assert.Same(theme.botArrowHighlight, two.toBot.answers![0].arrowSpriteRendrer!.Sprite);
        f.Tap(two);
        Assert.Equal(Pelor.TextReader.ConvertToPersian("مایه حیات"), Shown());

        // Solve the leftward half ("آب", cells 5 and 6 hold each other's letters): every tap shows the other.
        f.Swap(5, 6);
        // The last clue shown was the leftward one, so the next tap would give the downward clue
        // in any case; it is the second tap that proves the solved half is skipped.
        Assert.True(two.toLeft.done);
        f.Tap(two);
        Assert.Equal(Pelor.TextReader.ConvertToPersian("عدد پس از یک"), Shown());
        f.Tap(two);
        Assert.Equal(Pelor.TextReader.ConvertToPersian("عدد پس از یک"), Shown());
        Assert.Same(bubble.Transform.Parent, two.Transform);
    }

    [Fact]
    public void A_single_clue_tap_highlights_its_first_arrow_and_the_bubble_closes_on_a_letter_tap()
    {
        f.Open();
        var down = f.Board.questions.First(q => q.direction == Direction.bot);
        f.Tap(down);
        Assert.Same(SellFactory.instance!.Theme.botArrowHighlight, down.answers[0].arrowSpriteRendrer!.Sprite);
        Assert.Same(SellFactory.instance.Theme.highlightSpriteQuestion, down.highLightSprite!.Sprite);
        Assert.True(f.Board.popUpQuestion!.SceneObject.ActiveSelf);

        f.Tap(f.Cell(9));
        // Lets the bubble finish closing before its state is read.
        f.Host.Advance(0.3);
        Assert.False(f.Board.popUpQuestion.SceneObject.ActiveSelf);
        Assert.Null(down.highLightSprite.Sprite);
        Assert.Same(SellFactory.instance.Theme.botArrow, down.answers[0].arrowSpriteRendrer!.Sprite);
    }

    [Fact]
    public void Keys_are_rebuilt_without_duplicates_for_the_next_level()
    {
        var small = Level().LettersInBuildOrder();
        var board = f.Open();
        // Saves the right letters of cells 2 to 10, so after the restart cells 0 and 1 alone are
        // wrong and the single swap below wins the level.
        for (int i = 2; i < board.answers.Count; i++) f.Engine.Prefs.SetString(board.answers[i].Key, small[i]);
        board = f.Restart();
        int keys = Keyboard.wordBtns!.Count;
        Assert.Equal(LetterKeyboard.PersianAlphabet.Length, keys);    // "ئ" was restored away
        f.Swap(0, 1);
        board.winCanvas!.GetComponentInChildren<Button>()!.Click();
        f.Host.RunUntil(() => board.userProgressFilled && board.answers.Count > 0, 5);
        f.Host.Frame();

        var words = Keyboard.wordBtns!.Select(k => k.wordCount!.word).ToList();
        Assert.Equal(words.Distinct().Count(), words.Count);
        Assert.Equal(LetterKeyboard.PersianAlphabet.Length, words.Count);
        // Destroyed keys may still be listed among the children, so they are left out; the live
        // ones must match the key list in number.
        Assert.Equal(words.Count, Keyboard.parent!.Transform.Children.Count(c => !c.SceneObject.IsDestroyed));
    }
}

public class CameraDragAndZoomTests : IDisposable
{
    private readonly BoardFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_wheel_zooms_within_the_limits_and_drags_pan_within_the_bounds_of_that_zoom()
    {
        f.Open();
        var camera = Camera2D.Main!;
        var bounds = camera.GetComponent<CameraBoundaries>()!;
        var pan = SetCameraBoundriesWhenCameraResize.instance!;
        var middle = new Vector2(540, 900);

        // More turns than the zoom range needs, so the size must stop exactly at the limit. Each
        // boundary vector holds two ends: Y applies at the widest zoom and X at the closest.
        for (int i = 0; i < 20; i++) f.Host.Wheel(-1, middle);
        Assert.Equal(BoardCamera.MaxZoom, camera.OrthographicSize);
        Assert.Equal(pan.leftBoundies.Y, bounds.Left, 4);
        Assert.Equal(pan.topBoundries.Y, bounds.Top, 4);

        for (int i = 0; i < 30; i++) f.Host.Wheel(1, middle);
        Assert.Equal(BoardCamera.MinZoom, camera.OrthographicSize);
        Assert.Equal(pan.leftBoundies.X, bounds.Left, 4);
        Assert.Equal(pan.rightBoundries.X, bounds.Right, 4);
        Assert.Equal(pan.topBoundries.X, bounds.Top, 4);
        Assert.Equal(pan.botBoundries.X, bounds.Bottom, 4);

        // Drag the world far to the left and down: the camera stops at the right and top bounds.
        for (int i = 0; i < 6; i++) f.Host.Drag(new Vector2(300, 900), new Vector2(1000, 1500), 10);
        f.Host.Frame();
        // Each drag moves the pointer by +700 in x and the camera goes the opposite way, so it
        // ends at the left bound; six drags are enough to reach both limits.
        Assert.Equal(bounds.Left, camera.Transform.Position.X, 3);
        Assert.Equal(bounds.Top, camera.Transform.Position.Y, 3);
    }
}

public class CameraPanTests : IDisposable
{
    private readonly Korvelin.Engine.Hosting.HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a camera of size 6 at the origin with the given zoom limits. In each boundary vector
    /// X is the bound at minZoom and Y the bound at maxZoom.
    /// </summary>
    private (SetCameraBoundriesWhenCameraResize pan, Camera2D camera) Make(float min, float max)
    {
        var core = CameraCore.Create("Camera", 6, Vector2.Zero);
        var pan = (SetCameraBoundriesWhenCameraResize)core.SceneObject.AddComponent(new SetCameraBoundriesWhenCameraResize
        {
            minZoom = min,
            maxZoom = max,
            leftBoundies = new Vector2(-4, -1),
            rightBoundries = new Vector2(4, 1),
            topBoundries = new Vector2(5, 2),
            botBoundries = new Vector2(-5, -2),
        });
        host.Frame();
        pan.UpdateBoundaries();
        return (pan, core.Camera!);
    }

    /// <summary>
    /// Between the limits the bounds are interpolated: size 8 lies halfway from 4 to 12, so left is
    /// -4 + 0.5 × 3 = -2.5 and top is 5 - 0.5 × 3 = 3.5. Sizes 2 and 30 lie outside and get the end
    /// values.
    /// </summary>
    [Theory]
    [InlineData(4f, -4f, 4f, 5f, -5f)]
    [InlineData(2f, -4f, 4f, 5f, -5f)]
    [InlineData(12f, -1f, 1f, 2f, -2f)]
    [InlineData(30f, -1f, 1f, 2f, -2f)]
    [InlineData(8f, -2.5f, 2.5f, 3.5f, -3.5f)]
    public void Boundaries_follow_the_zoom_and_hold_their_end_values_at_and_beyond_the_limits(float size, float left, float right, float top, float bottom)
    {
        var (pan, camera) = Make(4, 12);
        // Set after Make has called UpdateBoundaries and with no frame run since, so the bounds
        // must follow the camera's present size when read.
        camera.OrthographicSize = size;
        var b = pan.boundariesExtension!;
        Assert.Equal((left, right, top, bottom), (b.Left, b.Right, b.Top, b.Bottom));
    }

    /// <summary>
    /// With both limits at 6 the zoom range is zero, and a plain interpolation at size 6 would
    /// divide 0 by 0 and give NaN. Sizes up to the limit take the X end, larger ones the Y end.
    /// </summary>
    [Theory]
    [InlineData(6f, -4f)]
    [InlineData(3f, -4f)]
    [InlineData(9f, -1f)]
    public void Equal_zoom_limits_give_one_end_or_the_other_and_never_a_broken_bound(float size, float left)
    {
        var (pan, camera) = Make(6, 6);
        camera.OrthographicSize = size;
        Assert.Equal(left, pan.boundariesExtension!.Left);
        Assert.False(float.IsNaN(pan.boundariesExtension.Top));
    }

    [Fact]
    public void Without_a_pan_target_the_pan_does_nothing()
    {
        var (pan, camera) = Make(4, 12);
        EngineObject.Destroy(SceneObject.Find(CameraCore.PanTargetName));
        // Runs a frame after the destroy call, before the camera's position is noted, so the pan
        // is asked for with the target gone.
        host.Frame();
        var before = camera.Transform.Position;
        pan.MoveToSpeceficSell(new SceneObject("Somewhere") { });
        host.Advance(0.3);
        Assert.Equal(before, camera.Transform.Position);
    }
}
