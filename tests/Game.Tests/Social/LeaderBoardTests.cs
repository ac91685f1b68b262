/*
 * Checks the leaderboard pop-up: the all-time and daily boards, the prompt for a display name that
 * comes before them, and how names and figures are drawn in the rows. Seed writes other players
 * into the fixture's database through a second backend, and SetMine writes the player's own
 * figures through the game's. Both must run before Open, because the boards are kept once answered
 * and later figures do not show. Tests then read the rows through Rows and Texts and compare them
 * with text converted as the Persian interface converts it.
 */
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;
using TextReader = Korvelin.Game.Pelor.TextReader;

namespace Korvelin.Game.Tests.Social;

public sealed class LeaderBoardTests : IDisposable
{
    private readonly SocialFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Another player of the same backend, with a display name or none and two solve figures.</summary>
    private void Seed(string device, string? name, int total, int daily)
    {
        // The same title settings as the game's content, so the second backend works by the same
        // rules on the shared database.
        var title = TitleConfig.Load(Path.Combine(f.Engine.Assets.ContentRoot, "backend", "title.json"));
        // A client of its own, because logging in as another player on f.Backend would replace the
        // game's player. With zero latency a frame is enough for an answer.
        using var other = new LocalBackend(f.Engine.MainThread, f.DatabasePath, title, f.Engine.Clock, new BackendSwitches { Latency = 0 });
        other.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = device, CreateAccount = true }, null, e => Assert.Fail(e.ToString()));
        // Lets the login be answered first: the updates below are made in the name of the
        // logged-in player.
        f.Host.Frame();
        other.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = new List<StatisticUpdate> { new() { StatisticName = "totalSolve", Value = total }, new() { StatisticName = "dailySolve", Value = daily } },
        }, null, e => Assert.Fail(e.ToString()));
        if (name is not null) other.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, null, e => Assert.Fail(e.ToString()));
        // Lets the updates be answered before the backend is disposed, so that an error still
        // reaches Assert.Fail.
        f.Host.Frame();
    }

    /// <summary>The player's own figure (all-time and today) and, when given, display name, straight to the backend.</summary>
    private void SetMine(string? name, int total)
    {
        // Needs the game to be logged in. The callbacks are null, so a failure here is silent and
        // shows only in a later assertion. A null name leaves the display name as it is.
        if (name is not null) f.Backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, null, null);
        f.Backend.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = new List<StatisticUpdate> { new() { StatisticName = "totalSolve", Value = total }, new() { StatisticName = "dailySolve", Value = total } },
        }, null, null);
        f.Settle(1);
    }

    /// <summary>
    /// Settles after asking, so the answers have arrived and the rows or the name prompt stand
    /// before a test reads them.
    /// </summary>
    private void Open()
    {
        f.Board.ShowLeaderBoard();
        f.Settle();
    }

    /// <summary>
    /// Searched anew at each use, so it follows a tab switch or a reopening; a list taken earlier
    /// would still hold the old rows. The order is that of the scene, which the tests compare as
    /// the order shown.
    /// </summary>
    private List<EachEntires> Rows => f.Board.parent!.GetComponentsInChildren<EachEntires>().ToList();

    /// <summary>
    /// The row's position label holds the place and its rank label holds the solve figure, despite
    /// the name.
    /// </summary>
    private static (string place, string name, string value) Texts(EachEntires row) => (row.position!.Text, row.name!.Text, row.rank!.Text);

    /// <summary>A row as the Persian interface shows it.</summary>
    private static (string, string, string) Row(string place, string name, string value) => (PersianDigits.Of(place), name, PersianDigits.Of(value));

    /// <summary>
    /// Goes through the same conversion as the label's text; the raw default name would not compare
    /// equal to what a row holds.
    /// </summary>
    private static string Unnamed => TextReader.ConvertToPersian(LeaderBoardPanel.DefaultName);

    private void StartLoggedIn()
    {
        f.Start();
        f.WaitForLogin();
    }

    [Fact]
    public void The_boards_show_the_top_rows_best_first_and_the_players_own_place_and_the_tabs_switch_them()
    {
        StartLoggedIn();
        Seed("device-a", "Alice", 50, 5);
        Seed("device-b", null, 30, 9);
        Seed("device-c", "Bob", 40, 1);
        // Counts 35 on both boards: third all-time, behind 50 and 40, but first today, ahead of 9,
        // 5 and 1. The two tabs therefore give different orders and different own places.
        SetMine("Me123", 35);
        Open();

        Assert.True(f.Board.parentLeadeboard!.IsVisible);
        Assert.True(f.Board.panel!.ActiveSelf);
        Assert.Equal(new[] { Row("1", "Alice", "50"), Row("2", "Bob", "40"), Row("3", "Me123", "35"), Row("4", Unnamed, "30") }, Rows.Select(Texts));
        Assert.Equal(Row("3", "Me123", "35"), Texts(f.Board.playerEntires!));
        Assert.Same(LeaderBoardPanel.TabOn, f.Board.totalBtn!.image!.Sprite);
        Assert.Same(LeaderBoardPanel.TabOff, f.Board.dailyBtn!.image!.Sprite);
        Assert.Contains(GameEvents.LeaderBoardClicked, f.AppMetricaEvents());
        Assert.False(f.Loading.inShowLoadig);

        f.Board.SelectDaily();
        // One frame and no settling: the daily board already came when the pop-up opened, and the
        // tab just shows it.
        f.Host.Frame();
        Assert.Equal(new[] { Row("1", "Me123", "35"), Row("2", Unnamed, "9"), Row("3", "Alice", "5"), Row("4", "Bob", "1") }, Rows.Select(Texts));
        Assert.Equal(Row("1", "Me123", "35"), Texts(f.Board.playerEntires!));
        Assert.Same(LeaderBoardPanel.TabOn, f.Board.dailyBtn.image.Sprite);
        Assert.Same(LeaderBoardPanel.TabOff, f.Board.totalBtn.image.Sprite);
        // Four and not eight: the rows of the other tab are gone from the list.
        Assert.Equal(4, f.Board.leaderBoardEntriesList.Count);
    }

    [Fact]
    public void Switching_tabs_scrolls_back_to_the_top_over_half_a_second()
    {
        StartLoggedIn();
        // All-time figures fall as i grows while daily ones rise, so the tabs order these players
        // in opposite ways. With the player's own row that makes 15 rows.
        for (int i = 0; i < 14; i++) Seed("device-" + i, "Player" + i, 100 - i, i);
        SetMine("Me123", 1);
        Open();
        Assert.Equal(15, Rows.Count);
        var scroll = f.Board.mainScrollRect!;
        // 0 is the bottom of the list and 1 the top, so the scroll back has the whole way to go.
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);

        f.Board.SelectDaily();
        f.Host.Advance(0.25);
        // Halfway in time it must have left the bottom without reaching the top. The wide range
        // does not tie the test to one easing curve.
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.05f, 0.95f);
        // 0.55 s in all, just past the half second.
        f.Host.Advance(0.3);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Enter_in_the_name_field_gives_the_name_as_the_button_does()
    {
        StartLoggedIn();
        // Gives a figure but no name, so opening the boards brings up the prompt.
        SetMine(null, 3);
        f.AllowNotifications();
        Open();
        var field = SocialFixture.FieldIn(f.Board.askName!.SceneObject, "NameField");
        f.Host.Tap(field.RectTransform!.CanvasBounds.Center);
        f.Host.Type("Me123");
        f.Host.PressKey(Key.Enter);
        f.Settle();

        Assert.Equal("Me123", Assert.Single(f.Calls.Requests.OfType<UpdateUserTitleDisplayNameRequest>()).DisplayName);
        Assert.True(f.Board.nameIsSet);
        Assert.False(f.Board.askName.IsVisible);
    }

    /// <summary>
    /// Two refusals are told apart. The device stops names that do not begin with three Latin
    /// letters or digits: "Al Bundy" has a space in third place, while "Ali Reza 2" passes. The
    /// backend refuses others after they were sent, so those rows carry a sent name and a reason
    /// together.
    /// </summary>
    [Theory]
    // typed; sent to the backend (null: nothing); the reason shown when the name is not taken (null: taken)
    [InlineData("ab", null, LeaderBoard.NameStartText)]          // too short: cleared, nothing sent
    [InlineData("abc", "abc", null)]
    [InlineData("Ab9", "Ab9", null)]
    [InlineData("Berlin Tester", "Berlin Tester", null)]
    [InlineData("Ali Reza 2", "Ali Reza 2", null)]
    [InlineData("abc !?", "abc !?", LeaderBoard.NameRefusedText)]  // sent whole; the backend refuses its punctuation
    [InlineData("Ali_1", "Ali_1", LeaderBoard.NameRefusedText)]
    [InlineData("Al Bundy", null, LeaderBoard.NameStartText)]
    [InlineData("علی123", null, LeaderBoard.NameStartText)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "aaaaaaaaaaaaaaaaaaaaaaaaa", null)]   // the entry keeps 25
    public void A_player_without_a_name_is_asked_for_one_before_the_boards_show(string typed, string? sent, string? refused)
    {
        StartLoggedIn();
        Seed("device-a", "Alice", 50, 5);
        SetMine(null, 3);
        Open();
        Assert.False(f.Board.panel!.ActiveSelf);
        Assert.True(f.Board.askName!.IsVisible);
        Assert.Empty(Rows);

        var field = SocialFixture.FieldIn(f.Board.askName.SceneObject, "NameField");
        field.Text = typed;
        SocialFixture.ButtonIn(f.Board.askName.SceneObject, "Confirm").Click();
        f.Settle();

        var requests = f.Calls.Requests.OfType<UpdateUserTitleDisplayNameRequest>().ToList();
        // Compares the whole list of requests: none when the device stopped the name, and exactly
        // one otherwise.
        Assert.Equal(sent is null ? Array.Empty<string>() : new[] { sent }, requests.Select(r => r.DisplayName));
        // A refused name leaves the prompt open with an empty field and no rows behind it. The
        // checks after this block hold just for a name that was taken, hence the return.
        if (refused is not null)
        {
            Assert.Equal("", field.Text);
            Assert.Equal(TextReader.ConvertToPersian(refused), f.Board.askNameMessage!.Text);
            Assert.True(f.Board.askName.IsVisible);
            Assert.False(f.Board.nameIsSet);
            Assert.Empty(Rows);
            return;
        }
        Assert.False(f.Board.askName.IsVisible);
        Assert.True(f.Board.panel.ActiveSelf);
        Assert.True(f.Board.nameIsSet);
        Assert.Equal(sent, f.Board.playerDisplayname);
        // Alice's 50 stands before the player's 3.
        Assert.Equal(new[] { "Alice", sent }, Rows.Select(r => r.name!.Text));
        Assert.Equal(sent, f.Board.playerEntires!.name!.Text);

        // Reopened in the same visit, the name is known; in a later visit the backend has it.
        f.Board.CloseLeaderBoard();
        f.Settle(1);
        Open();
        Assert.False(f.Board.askName.IsVisible);
        Assert.True(f.Board.panel.ActiveSelf);
        // Going through another scene makes the menu load anew, so the name cannot come from what
        // the earlier board remembered.
        f.Host.LoadScene("Empty");
        f.Host.LoadScene("Menu");
        Open();
        Assert.False(f.Board.askName!.IsVisible);
        Assert.Equal(sent, f.Board.playerEntires!.name!.Text);
    }

    /// <summary>Wide letters: every character takes 0.9 of the line height, as broad Persian letters of
    /// the window's fonts come close to.</summary>
    private sealed class WideLetters : Korvelin.Engine.Text.IFontMetrics
    {
        /// <summary>
        /// Counts runes, not chars, so a surrogate pair is one letter. Example: 25 letters at size
        /// 20 measure 25 × 20 × 0.9 = 450.
        /// </summary>
        public float MeasureWidth(string line, float fontSize) => line.EnumerateRunes().Count() * fontSize * 0.9f;
    }

    // A label's text as the window sets it in its rectangle.
    private static (float size, List<string> lines) AsDrawn(Label label, Korvelin.Engine.Text.IFontMetrics metrics)
    {
        // Returns the size that was chosen along with the lines, since best fit may go below the
        // label's FontSize. Widths have to be measured with that returned size.
        var box = label.RectTransform!.LocalRect;
        return Korvelin.Engine.Text.TextLayout.Arrange(label.Text, label.FontSize, label.MinFontSize, label.BestFit, label.Wrap,
            box.Width, box.Height, label.LineSpacing, metrics);
    }

    [Fact]
    public void Long_names_fit_their_boxes_cut_at_their_reading_end_in_the_rows_and_in_the_name_prompt()
    {
        const string shin = "ش";
        // 25 letters is the most that the name entry keeps, so this is the longest name a player
        // can type.
        var longPersian = string.Concat(Enumerable.Repeat(shin, 25));
        var wide = new WideLetters();
        // Set before the start, so the game lays out its labels with the same widths that the test
        // measures with.
        f.Engine.FontMetrics = wide;
        StartLoggedIn();
        Seed("device-a", longPersian, 50, 5);
        Seed("device-b", "Ali", 40, 4);
        SetMine(null, 3);
        f.AllowNotifications();
        Open();

        // The prompt: 25 wide letters typed into the name box show the part of them the box holds.
        var field = SocialFixture.FieldIn(f.Board.askName!.SceneObject, "NameField");
        f.Host.Tap(field.RectTransform!.CanvasBounds.Center);
        f.Host.Type(longPersian);
        // The field keeps the full name while its text component holds just the part that fits, so
        // what is submitted is not shortened by the narrow box.
        Assert.Equal(longPersian, field.Text);
        var shown = field.TextComponent!;
        Assert.True(wide.MeasureWidth(shown.Text, shown.FontSize) <= shown.RectTransform!.LocalRect.Width);
        Assert.True(shown.RightToLeft);

        // A short Latin name replaces the long one to get past the prompt and reach the rows.
        field.Text = "Me123";
        SocialFixture.ButtonIn(f.Board.askName.SceneObject, "Confirm").Click();
        f.Settle();

        // The rows: every name fits its box; the long one is cut with the ellipsis on its left, after a
        // letter that no longer joins on (shin's forms: initial FEB7, medial FEB8, final FEB6).
        foreach (var row in Rows)
        {
            var (size, lines) = AsDrawn(row.name!, wide);
            // One line: a long name is cut, not wrapped into a second line. The half unit below
            // allows for rounding.
            var line = Assert.Single(lines);
            Assert.True(wide.MeasureWidth(line, size) <= row.name!.RectTransform!.LocalRect.Width + 0.5f);
        }
        var cut = Assert.Single(AsDrawn(Rows[0].name!, wide).lines);
        Assert.True(Rows[0].name!.RightToLeft);
        // The text runs in reading order, so the ellipsis comes last and is drawn at the left. The
        // letter before it has the final form; cutting the shaped text without shaping it again
        // would leave a medial form there, joining on to nothing.
        Assert.Matches("^\uFEB7\uFEB8+\uFEB6…$", cut);
        // Names that fit are not cut, even with the wide letters.
        Assert.Equal(new[] { "Ali", "Me123" }, Rows.Skip(1).Select(r => Assert.Single(AsDrawn(r.name!, wide).lines)));
    }

    [Fact]
    public void A_name_shows_the_digits_its_player_wrote_while_places_and_figures_show_the_interface_s()
    {
        StartLoggedIn();
        Seed("device-a", "Ali علی 12", 50, 5);
        SetMine("Me123", 35);
        Open();

        var row = Rows[0];
        Assert.True(row.name!.RightToLeft);
        // Sorted, because a right-to-left label may hold the number as "21". char.IsDigit accepts
        // Persian digits too, so digits that had been converted would be picked up and fail the
        // comparison with "12".
        Assert.Equal("12", string.Concat(row.name.Text.Where(char.IsDigit).Order()));
        Assert.Equal((PersianDigits.Of("1"), PersianDigits.Of("50")), (row.position!.Text, row.rank!.Text));
    }

    [Theory]
    // A name mixing Latin, Persian and numbers, and its row's text drawn from the left, as GNU FriBidi
    // 1.0.8 orders it (printf '%s\n' NAME | fribidi --nopad --nobreak --rtl): each number on its own.
    [InlineData("Sam علی 12 Ali", "Ali 12 \uFBFD\uFEE0\uFECB Sam")]
    [InlineData("Nika نیکا 2 3", "3 2 \uFE8E\uFB91\uFBFF\uFEE7 Nika")]
    public void A_mixed_name_shows_in_the_order_of_the_bidirectional_algorithm(string name, string drawn)
    {
        StartLoggedIn();
        Seed("device-a", name, 50, 5);
        SetMine("Me123", 35);
        Open();

        var row = Rows[0].name!;
        Assert.True(row.RightToLeft);
        // The label holds a right-to-left line from its right edge, with Latin runs and numbers
        // backwards: the first name begins "maS" and ends "21 ilA". Reversing it gives the line as
        // seen from the left, which is the form the expected values are in.
        Assert.Equal(drawn, new string(Assert.Single(AsDrawn(row, new WideLetters()).lines).Reverse().ToArray()));
    }

    /// <summary>
    /// The same failed request must give a different reason for each kind of error: a refused name,
    /// a server failure and a lost connection.
    /// </summary>
    [Theory]
    [InlineData(BackendErrorCode.InvalidDisplayName, LeaderBoard.NameRefusedText)]
    [InlineData(BackendErrorCode.InternalServerError, LeaderBoard.NameNotSavedText)]
    [InlineData(BackendErrorCode.ConnectionError, ShareController.NoInternetBody)]
    public void A_name_the_backend_does_not_take_is_not_taken_and_the_prompt_says_why(BackendErrorCode error, string reason)
    {
        StartLoggedIn();
        Open();
        // Fails one request, whatever the name is, so the second name below goes through with
        // nothing else changed.
        f.Backend.Switches.FailNext("UpdateUserTitleDisplayName", 1, error);
        var field = SocialFixture.FieldIn(f.Board.askName!.SceneObject, "NameField");
        field.Text = "Taken1";
        SocialFixture.ButtonIn(f.Board.askName.SceneObject, "Confirm").Click();
        f.Settle();

        Assert.True(f.Board.askName.IsVisible);
        Assert.False(f.Board.nameIsSet);
        Assert.False(f.Board.panel!.ActiveSelf);
        Assert.Equal("", field.Text);
        Assert.Equal(TextReader.ConvertToPersian(reason), f.Board.askNameMessage!.Text);

        field.Text = "Other1";
        SocialFixture.ButtonIn(f.Board.askName.SceneObject, "Confirm").Click();
        f.Settle();
        Assert.True(f.Board.nameIsSet);
        // The reason for the first refusal is cleared once a name is taken.
        Assert.Equal("", f.Board.askNameMessage.Text);
        Assert.Equal("Other1", f.Board.playerEntires!.name!.Text);
    }

    [Fact]
    public void Without_a_connection_the_alert_shows_and_the_pop_up_stays_closed()
    {
        f.Network.Offline = true;
        f.Start();
        f.Settle();
        f.Board.ShowLeaderBoard();
        f.Settle();

        Assert.Single(f.Alerts.Open);
        Assert.False(f.Board.parentLeadeboard!.IsVisible);
        Assert.False(f.Loading.inShowLoadig);
        // The connection is checked before the boards are asked for, so no request goes out.
        Assert.Equal(0, f.Calls.Count("GetLeaderboard"));
    }

    [Fact]
    public void Answered_boards_are_kept_for_the_visit_and_a_failed_one_is_asked_for_again()
    {
        StartLoggedIn();
        SetMine("Me123", 7);
        f.Backend.Switches.FailNext("GetLeaderboard");   // the all-time top rows
        Open();
        // A failed answer leaves the board marked as not loaded, and that is what makes the next
        // opening ask again.
        Assert.False(f.Board.totalLoaded);
        Assert.Empty(Rows);

        f.Board.CloseLeaderBoard();
        Open();
        Assert.True(f.Board.totalLoaded);
        Assert.Equal(new[] { "Me123" }, Rows.Select(r => r.name!.Text));
        // Sums the requests for the top rows and for the player's own place, so a repeat of either
        // kind would show.
        int asked = f.Calls.Count("GetLeaderboard") + f.Calls.Count("GetLeaderboardAroundPlayer");

        // A new figure is not seen while the boards are kept.
        SetMine(null, 99);
        f.Board.CloseLeaderBoard();
        Open();
        Assert.Equal(asked, f.Calls.Count("GetLeaderboard") + f.Calls.Count("GetLeaderboardAroundPlayer"));
        // The backend has 99 by now, but the row keeps the 7 from the answer that was stored.
        Assert.Equal(PersianDigits.Of("7"), Rows.Single().rank!.Text);
    }

    [Fact]
    public void A_row_shows_its_place_from_one_and_the_default_name_for_a_player_without_one()
    {
        f.Start();
        // A row made straight from the template and filled by hand, so no login or board request
        // is needed.
        var row = LeaderBoardPanel.RowTemplate().Instantiate<EachEntires>(f.Board.parent!.Transform);
        row.SetEntries(new PlayerLeaderboardEntry { Position = 0, DisplayName = "", StatValue = 12 });
        Assert.Equal(Row("1", Unnamed, "12"), Texts(row));
        // Places come counted from zero and are shown one higher: 41 becomes 42. A figure of 0 is
        // shown as a digit, not left blank.
        row.SetEntries(new PlayerLeaderboardEntry { Position = 41, DisplayName = "Zed", StatValue = 0 });
        Assert.Equal(Row("42", "Zed", "0"), Texts(row));
        // A null entry empties all three labels, so a row used before does not keep the last
        // player's text.
        row.SetEntries(null);
        Assert.Equal(("", "", ""), Texts(row));
    }
}
