/*
 * Checks how the level and coins travel between the game's stored values and the account's user
 * data, through the settings panel's Save and Load buttons and a long press on the player id. A
 * test usually starts the fixture, waits for the login, sets local or backend values, triggers the
 * action and lets the game settle before it reads the stores, the result views and the loading
 * overlay. Actions asked for before a login are held until one succeeds, so several tests delay or
 * fail the login on purpose. Failures are injected by request name and hit the next such request,
 * which makes the moment of FailNext matter.
 */
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game.Tests.Social;

public sealed class BackupTests : IDisposable
{
    private readonly SocialFixture f = new();

    public void Dispose() => f.Dispose();

    private SceneObject Panel => f.Setting.setting!.SceneObject;
    private void Press(string button) => SocialFixture.ButtonIn(Panel, button).Click();

    /// <summary>
    /// Shows the panel without its animation and runs one frame, so that a following Press finds it
    /// open.
    /// </summary>
    private void OpenSettings()
    {
        f.Setting.setting!.Show(instant: true);
        f.Host.Frame();
    }

    /// <summary>
    /// Writes straight to the backend, past the game's own backup code, and fails the test if the
    /// write is refused. Each caller logs in first, and the settling time lets the answer arrive
    /// before the test goes on.
    /// </summary>
    private void WriteUserData(Dictionary<string, string?> data)
    {
        f.Backend.UpdateUserData(new UpdateUserDataRequest { Data = data }, null, e => Assert.Fail(e.ToString()));
        f.Settle(1);
    }

    /// <summary>
    /// Counts only requests for the whole user data, those with no key list; requests that name
    /// their keys are left out.
    /// </summary>
    private int FullUserDataRequests => f.Calls.Requests.OfType<GetUserDataRequest>().Count(r => r.Keys is null);

    /// <summary>
    /// The level is taken from the menu's current stage and the coins from the secure store, and
    /// both are written as text: stage 4 becomes "4".
    /// </summary>
    [Theory]
    [InlineData(true, null, "500")]    // no stored balance: the starting 500
    [InlineData(true, 1234, "1234")]
    [InlineData(false, 80, "80")]      // pressed before the login has answered: carried out once it has
    public void The_backup_stores_the_menus_level_and_the_stored_coins(bool loggedInFirst, int? gold, string storedGold)
    {
        f.Start();
        if (loggedInFirst) f.WaitForLogin();
        if (gold is { } g) f.Engine.SecurePrefs.SetInt("gold", g);
        f.Menu.stage = 4;
        OpenSettings();
        Press("Save");
        // Read right after the click, before any frame runs, so the overlay has to appear at once,
        // even while the login is still pending.
        Assert.True(f.Loading.inShowLoadig);
        f.Settle(3);

        var data = f.StoredUserData();
        Assert.Equal("4", data["level"]);
        Assert.Equal(storedGold, data["gold"]);
        Assert.True(f.Setting.successSave!.IsVisible);
        Assert.False(f.Setting.failSave!.IsVisible);
        Assert.False(f.Setting.setting!.IsVisible);
        Assert.False(f.Loading.inShowLoadig);
        Assert.Equal(f.PlayerId, f.Setting.playfabIdText!.Text);
    }

    [Theory]
    [InlineData("Save")]
    [InlineData("Load")]
    public void Without_a_connection_neither_button_sends_anything_and_the_overlay_goes(string button)
    {
        f.Network.Offline = true;
        f.Start();
        f.Settle();
        // Counted after the start has settled, so that calls made by the start itself are not
        // blamed on the button.
        int calls = f.Calls.Calls.Count;
        OpenSettings();
        Press(button);
        f.Settle();

        Assert.Equal(calls, f.Calls.Calls.Count);
        Assert.False(f.Loading.inShowLoadig);
        // Single also fails the test if the press opened more than one alert.
        Assert.Equal((ShareController.NoInternetTitle, ShareController.NoInternetBody), f.Alerts.Open.Single());
        Assert.True(f.Setting.setting!.IsVisible);
    }

    [Fact]
    public void A_refused_backup_shows_its_failure_and_keeps_the_panel()
    {
        f.Start();
        f.WaitForLogin();
        OpenSettings();
        // Set after the login, so that the refusal falls on the backup's own request.
        f.Backend.Switches.FailNext("UpdateUserData");
        Press("Save");
        f.Settle();

        Assert.True(f.Setting.failSave!.IsVisible);
        Assert.False(f.Setting.successSave!.IsVisible);
        Assert.True(f.Setting.setting!.IsVisible);
        Assert.False(f.StoredUserData().ContainsKey("level"));
        Assert.False(f.Loading.inShowLoadig);
    }

    [Fact]
    public void A_login_that_fails_hides_the_overlay_and_the_backup_waits_for_a_later_login()
    {
        f.Host.Restart();
        // Has to be set before Start, which sets off the login that is meant to fail.
        f.Backend.Switches.FailNext("LoginWithAndroidDeviceID");
        f.Start();
        OpenSettings();
        Press("Save");
        // A short wait: long enough for the login to fail, but ending before the connectivity
        // check tries again.
        f.Settle(0.5);
        Assert.False(f.LoggedIn);
        Assert.False(f.Loading.inShowLoadig);

        // The connectivity check logs in once it finds the connection; the backup goes then.
        Assert.True(f.Host.RunUntil(() => f.LoggedIn, 30));
        // Save is not pressed again; the first press is still remembered and is carried out by
        // this login.
        f.Settle();
        Assert.True(f.StoredUserData().ContainsKey("level"));
        Assert.True(f.Setting.successSave!.IsVisible);
    }

    /// <summary>
    /// A null leaves that key out of the backup. The player starts at level 2 with 300 coins, so a
    /// row that expects 2 and 300 expects nothing to change. The level decides first: with "7.5"
    /// and "900" the restore fails and even the valid coins are not taken.
    /// </summary>
    public static TheoryData<string?, string?, int, int, bool> Backups => new()
    {
        // backup level, backup gold -> stored level, stored gold, restored
        { "7", "900", 7, 900, true },
        { "7", null, 7, 300, true },           // no coins in the backup: the coins stay
        { "7", "lots", 7, 300, true },          // coins that are not a number are skipped
        { null, "900", 2, 300, false },         // no level: a failed restore, and nothing changes
        { "seven", "900", 2, 300, false },
        { "-3", "900", 2, 300, false },
        { "7.5", "900", 2, 300, false },
    };

    [Theory]
    [MemberData(nameof(Backups))]
    public void The_restore_takes_a_whole_level_and_then_the_coins_or_tells_of_its_failure_alone(string? level, string? gold, int storedLevel, int storedGold, bool restored)
    {
        f.Start();
        f.WaitForLogin();
        f.Engine.SecurePrefs.SetInt("gold", 300);
        f.Engine.SecurePrefs.SetInt("selectedLevel", 2);
        f.Menu.stage = 2;
        var data = new Dictionary<string, string?>();
        if (level is not null) data["level"] = level;
        if (gold is not null) data["gold"] = gold;
        if (data.Count > 0) WriteUserData(data);
        OpenSettings();
        Press("Load");
        f.Settle();

        Assert.Equal(storedLevel, f.StoredLevel);
        // The running menu has to follow the stored level, or it would go on showing the old stage
        // until the next start.
        Assert.Equal(storedLevel, f.Menu.stage);
        Assert.Equal(storedGold, f.StoredGold);
        Assert.Equal(restored, f.Setting.successLoad!.IsVisible);
        Assert.Equal(!restored, f.Setting.failLoad!.IsVisible);
        Assert.Equal(!restored, f.Setting.setting!.IsVisible);
        if (restored && gold == "900") Assert.Equal(900, f.CoinView);
        Assert.DoesNotContain(f.Hub.StatisticUpdates!, s => s.StatisticName == "gold");   // this restore writes no statistic
        Assert.False(f.Loading.inShowLoadig);
    }

    [Fact]
    public void A_refused_restore_shows_its_failure_and_changes_nothing()
    {
        f.Start();
        f.WaitForLogin();
        WriteUserData(new() { ["level"] = "7", ["gold"] = "900" });
        f.Engine.SecurePrefs.SetInt("gold", 300);
        OpenSettings();
        // Set after the login and the write, so that it hits the fetch that Load makes.
        f.Backend.Switches.FailNext("GetUserData");
        Press("Load");
        f.Settle();

        Assert.True(f.Setting.failLoad!.IsVisible);
        Assert.False(f.Setting.successLoad!.IsVisible);
        Assert.Equal(300, f.StoredGold);
        // This test stores no level, and StoredLevel reads -1 then.
        Assert.Equal(-1, f.StoredLevel);
    }

    [Fact]
    public void A_long_press_on_the_player_id_fetches_fresh_user_data_and_restores_at_once()
    {
        f.Start();
        f.WaitForLogin();
        f.Engine.SecurePrefs.SetInt("gold", 300);
        // Written after the login: the user data the login brought does not hold it.
        WriteUserData(new() { ["gold"] = "1500", ["level"] = "9" });
        OpenSettings();
        int before = FullUserDataRequests;

        var at = f.Setting.playfabIdText!.RectTransform!.CanvasBounds.Center;
        // Open start dialogs could cover the label and take the press, so they are answered first;
        // the hit test then proves that the label is topmost at that point.
        f.AnswerStartDialogs();
        Assert.Same(f.Setting.playfabIdText, DrawOrder.HitUi(f.Engine.World, at));
        f.Host.PointerDown(at);
        f.Host.Advance(0.6);
        // Checked while the pointer is still down: the restore starts when the hold is long
        // enough, not on release.
        Assert.True(f.Loading.inShowLoadig);
        f.Host.PointerUp(at);
        f.Settle();

        Assert.Equal(before + 1, FullUserDataRequests);
        Assert.Equal(1500, f.StoredGold);
        Assert.Equal(1500, f.CoinView);
        Assert.Equal(9, f.StoredLevel);
        // Unlike the Load button, the long press also sends the restored coins as the "gold"
        // statistic.
        Assert.Equal(1500, f.Hub.StatisticUpdates!.Single(s => s.StatisticName == "gold").Value);
        Assert.Equal(f.PlayerId, f.Setting.playfabIdText.Text);
        Assert.False(f.Loading.inShowLoadig);
        Assert.Contains(GameEvents.GetPlayFabCode, f.AppMetricaEvents());
    }

    /// <summary>
    /// The first login only serves to put data on the account. After the restart the press comes
    /// before the login, whose answer already brings the user data, so no separate full request may
    /// be made.
    /// </summary>
    [Fact]
    public void A_long_press_before_any_login_logs_in_and_restores_from_the_logins_user_data()
    {
        f.Start();
        f.WaitForLogin();
        WriteUserData(new() { ["gold"] = "800", ["level"] = "3" });
        f.Host.Restart();
        f.Start();
        Assert.False(f.LoggedIn);
        OpenSettings();
        f.Setting.playfabIdText!.GetComponent<PlayFabUpdate>()!.Gesture_LongPressed();
        Assert.True(f.Loading.inShowLoadig);
        f.Settle();

        Assert.True(f.LoggedIn);
        Assert.Equal(0, FullUserDataRequests);
        Assert.Equal(800, f.StoredGold);
        Assert.Equal(3, f.StoredLevel);
        Assert.Equal(f.PlayerId, f.Setting.playfabIdText.Text);
        Assert.False(f.Loading.inShowLoadig);
    }

    /// <summary>
    /// Either the fetch fails or it brings values that do not parse. In both cases the local 300
    /// coins and level 2 stay, and the overlay must still go away.
    /// </summary>
    [Theory]
    [InlineData("request fails")]
    [InlineData("not numbers")]
    public void A_long_press_whose_data_cannot_be_used_restores_nothing_and_hides_the_overlay(string kind)
    {
        f.Start();
        f.WaitForLogin();
        f.Engine.SecurePrefs.SetInt("gold", 300);
        f.Engine.SecurePrefs.SetInt("selectedLevel", 2);
        WriteUserData(kind == "not numbers" ? new() { ["gold"] = "a lot", ["level"] = "" } : new() { ["gold"] = "1500", ["level"] = "9" });
        if (kind == "request fails") f.Backend.Switches.FailNext("GetUserData");
        f.Setting.playfabIdText!.GetComponent<PlayFabUpdate>()!.Gesture_LongPressed();
        f.Settle();

        Assert.Equal(300, f.StoredGold);
        Assert.Equal(2, f.StoredLevel);
        Assert.False(f.Loading.inShowLoadig);
    }

    [Fact]
    public void A_restore_whose_login_comes_while_a_board_is_open_goes_in_after_the_board_has_saved()
    {
        f.Start();
        f.WaitForLogin();
        WriteUserData(new() { ["gold"] = "800", ["level"] = "3" });
        f.Engine.SecurePrefs.SetInt("gold", 300);
        // Set on the fixture before Restart so that the new run starts offline and the long press
        // stays pending; the connection is given back below while the board is open.
        f.Offline = true;
        f.Restart();
        f.Setting.playfabIdText!.GetComponent<PlayFabUpdate>()!.Gesture_LongPressed();
        f.Settle();
        Assert.False(f.LoggedIn);

        f.Host.LoadScene("Game");
        f.Network.Offline = false;
        Assert.True(f.Host.RunUntil(() => f.LoggedIn, maxSeconds: 60));
        f.Settle();
        // Leaving the board lets it save first. Coins restored while it was open could be
        // overwritten by that save, so the values are read only once the menu is back.
        f.Host.LoadScene("Menu");
        f.Settle();

        Assert.Equal(800, f.StoredGold);
        Assert.Equal(3, f.StoredLevel);
    }
}
