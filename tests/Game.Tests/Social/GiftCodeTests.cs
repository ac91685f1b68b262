/*
 * Checks redeeming a gift code, from the code field on the gift canvas through the login, catalog
 * and purchase requests to the stored gold. A test starts the game on its fixture, submits a code
 * through RedeemGift or the canvas itself, lets the game settle, then reads the balance, the
 * canvas flags and the count of PurchaseItem requests. That count tells a refusal made on the
 * device from one made by the store. StoredGold is null until a balance has been written, so null
 * and 500 mean different things here.
 */
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game.Tests.Social;

/// <summary>
/// xUnit builds a new instance for each test and each theory row, so no balance, inventory or
/// failure switch carries over from one case to the next.
/// </summary>
public sealed class GiftCodeTests : IDisposable
{
    private readonly SocialFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// For tests that need the login finished. Those about a pending, failed or missing login call
    /// f.Start themselves, because waiting here would defeat them.
    /// </summary>
    private void StartLoggedIn()
    {
        f.Start();
        f.WaitForLogin();
    }

    [Fact]
    public void A_gift_is_paid_once_and_the_same_code_again_is_refused_on_the_device()
    {
        StartLoggedIn();
        f.RedeemGift("KORVELIN100");

        // No balance stored yet reads as the starting 500.
        Assert.Equal(600, f.StoredGold);
        Assert.Equal(600, f.CoinView);
        Assert.False(f.GiftOpen);
        Assert.False(f.GiftError);
        Assert.False(f.Gift.inLoading);
        // The code itself is the item id, so a redeemed code can be recognised in the inventory.
        Assert.Contains(f.Hub.inventory!, i => i.ItemId == "KORVELIN100");
        Assert.Equal(2, f.AppMetricaEvents().Count(e => e == GameEvents.GiftSuccess));   // the module's and the menu's
        Assert.True(f.Hub.fireBaseDependencyEnable);
        Assert.Equal(1, f.Engine.Prefs.GetInt(nameof(PropertyKey.successGift), 0));

        f.RedeemGift("KORVELIN100");
        // Still one request after two attempts: the second was refused before anything was sent.
        Assert.Equal(1, f.Calls.Count("PurchaseItem"));
        Assert.True(f.GiftError);
        Assert.True(f.GiftOpen);
        Assert.Equal(600, f.StoredGold);
        Assert.Contains(GameEvents.GiftError, f.AppMetricaEvents());
    }

    [Fact]
    public void A_code_copied_from_a_chat_is_pasted_into_the_field_and_mended_with_the_editing_keys()
    {
        StartLoggedIn();
        f.AllowNotifications();
        f.Menu.LoadGift();
        f.Host.Advance(0.5);   // the loading overlay's hide animation
        var field = f.GiftField;
        // A tap at the field's centre gives it focus the way a player would, and the paste and key
        // presses below go to the focused field.
        f.Host.Tap(field.RectTransform!.CanvasBounds.Center);
        Assert.True(field.IsFocused);

        // Another program put the code on the desktop's clipboard, with the chat's line break.
        f.Host.Clipboard.SetText(" KORVELIN1OO\n");
        // The paste drops the leading space and the line break, so 13 characters become 11.
        f.Host.PressControl(Key.V);
        Assert.Equal("KORVELIN1OO", field.Text);
        // Two letters O where zeros belong: select them and type over.
        f.Host.PressKey(Key.Left, KeyModifiers.Shift);
        // The caret stands at the end after the paste, so two steps left with Shift select "OO",
        // and typing replaces the selection: "KORVELIN1" + "00".
        f.Host.PressKey(Key.Left, KeyModifiers.Shift);
        f.Host.Type("00");
        Assert.Equal("KORVELIN100", field.Text);

        SocialFixture.ButtonIn(f.GiftCanvas, "Submit").Click();
        f.Settle();
        Assert.Equal(600, f.StoredGold);
        Assert.False(f.GiftOpen);
    }

    [Fact]
    public void A_code_copied_from_a_persian_chat_line_comes_without_its_invisible_direction_marks()
    {
        StartLoggedIn();
        f.AllowNotifications();
        f.Menu.LoadGift();
        f.Host.Advance(0.5);
        var field = f.GiftField;
        f.Host.Tap(field.RectTransform!.CanvasBounds.Center);

        // A right-to-left chat wraps a Latin code in marks that show as nothing.
        f.Host.Clipboard.SetText("\u200F\u2067KORVELIN100\u2069\u200F\n");
        // Two marks before the code, two after it and the line break are dropped: 16 characters
        // become 11. One left behind would be invisible in the field yet make it a different code.
        f.Host.PressControl(Key.V);
        Assert.Equal("KORVELIN100", field.Text);

        SocialFixture.ButtonIn(f.GiftCanvas, "Submit").Click();
        f.Settle();
        Assert.Equal(600, f.StoredGold);
        Assert.False(f.GiftError);
    }

    [Fact]
    public void Enter_in_the_code_field_submits_the_code_as_the_button_does()
    {
        StartLoggedIn();
        f.AllowNotifications();
        f.Menu.LoadGift();
        f.TypeAndEnter(f.GiftField, "KORVELIN100");

        Assert.Equal(600, f.StoredGold);
        Assert.False(f.GiftOpen);
        // One request proves that Enter does not submit the code twice.
        Assert.Equal(1, f.Calls.Count("PurchaseItem"));
    }

    [Fact]
    public void A_gift_whose_catalog_item_holds_no_coins_pays_nothing_and_still_shows_plus_zero_and_closes()
    {
        StartLoggedIn();
        f.Menu.LoadGift();
        // Calls the success handler directly with a made-up item, so no backend answer is involved
        // and the catalog item can lack coins.
        f.Menu.ScriptGift_giftSuccess(new() { new ItemInstance { ItemId = "X" } }, new() { new CatalogItem { ItemId = "X" } });
        f.Host.Frame();

        // The balance is 500 and not null: paying zero still writes the starting balance.
        Assert.Equal(500, f.StoredGold);
        Assert.False(f.GiftOpen);
        Assert.Equal(PersianDigits.Of("+0"), SceneObject.FindAll<FloatingText>().Single().text!.Text);
        Assert.Contains(GameEvents.GiftSuccess, f.AppMetricaEvents());
        f.Host.Advance(2.1);
        Assert.Empty(SceneObject.FindAll<FloatingText>());
    }

    [Fact]
    public void A_code_redeemed_in_an_earlier_run_is_refused_once_the_login_brings_the_inventory()
    {
        StartLoggedIn();
        f.RedeemGift("NOWRUZ500");
        Assert.Equal(1000, f.StoredGold);

        f.Restart();
        // The login has to finish first, since it brings the inventory that the refusal depends
        // on.
        f.WaitForLogin();
        f.RedeemGift("NOWRUZ500");

        // Counting starts anew with the restart, so zero means that this run sent no purchase, not
        // that the first run sent none.
        Assert.Equal(0, f.Calls.Count("PurchaseItem"));
        Assert.True(f.GiftError);
        Assert.Equal(1000, f.StoredGold);
    }

    /// <summary>
    /// The second value is the number of PurchaseItem requests expected: 0 where the device stops
    /// the code, 1 where the store refuses it. The long row has 36 characters, and the field keeps
    /// them up to the digit 5.
    /// </summary>
    [Theory]
    [InlineData("NOPE42", 1)]            // no such item: the store refuses
    [InlineData("korvelin100", 1)]       // another letter case is another code, and the store refuses it
    [InlineData("", 0)]                  // nothing typed
    [InlineData("KORVELIN 100", 0)]      // not a gift code's characters: never sent
    [InlineData("'; DROP TABLE items;--", 0)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", 1)]  // longer than a code: the field keeps 32, which name no item
    public void A_code_that_names_no_gift_shows_the_error_and_pays_nothing(string code, int purchases)
    {
        StartLoggedIn();
        // A stored 300 differs both from null and from the starting 500, so a balance that was
        // reset would show as well as one that was paid into.
        f.Engine.SecurePrefs.SetInt("gold", 300);
        f.RedeemGift(code);

        Assert.True(f.GiftError);
        Assert.False(f.Gift.inLoading);
        Assert.False(f.Gift.loadingObject!.ActiveSelf);
        Assert.Equal(300, f.StoredGold);
        Assert.Equal(purchases, f.Calls.Count("PurchaseItem"));

        f.Gift.DisableError();
        Assert.False(f.GiftError);
    }

    [Fact]
    public void Without_a_connection_the_gift_canvas_stays_closed_behind_the_alert_and_the_overlay_is_hidden()
    {
        // Set before the start, so the game has no connection from its first frame.
        f.Network.Offline = true;
        f.Start();
        f.Settle();
        f.Menu.LoadGift();
        f.Host.Frame();

        Assert.False(f.GiftOpen);
        Assert.False(f.Loading.inShowLoadig);
        Assert.Equal((ShareController.NoInternetTitle, ShareController.NoInternetBody), f.Alerts.Open.Single());
    }

    [Fact]
    public void Going_offline_with_the_canvas_open_refuses_the_code_and_pays_nothing()
    {
        StartLoggedIn();
        f.Menu.LoadGift();
        // The connection goes after the canvas has opened, so it is the submit that meets the
        // failure and not LoadGift.
        f.Network.Offline = true;
        f.GiftField.Text = "KORVELIN250";
        SocialFixture.ButtonIn(f.GiftCanvas, "Submit").Click();
        f.Settle();

        Assert.True(f.GiftError);
        // Null, not 500: the failed attempt wrote no balance.
        Assert.Null(f.StoredGold);

        // Back online the same code is still good.
        f.Network.Offline = false;
        f.Gift.DisableError();
        // The field is not filled again: the failed attempt left the code in it.
        SocialFixture.ButtonIn(f.GiftCanvas, "Submit").Click();
        f.Settle();
        Assert.Equal(750, f.StoredGold);
    }

    [Fact]
    public void A_failed_catalog_request_ends_the_attempt_before_the_code_is_used_up()
    {
        StartLoggedIn();
        f.Backend.Switches.FailNext("GetCatalogItems");
        f.RedeemGift("KORVELIN250");

        Assert.True(f.GiftError);
        // The catalog is asked for before the purchase, so its failure leaves the code unspent and
        // the retry below can pay 500 + 250.
        Assert.Equal(0, f.Calls.Count("PurchaseItem"));
        Assert.Null(f.StoredGold);

        f.Gift.DisableError();
        SocialFixture.ButtonIn(f.GiftCanvas, "Submit").Click();
        f.Settle();
        Assert.Equal(750, f.StoredGold);
    }

    [Fact]
    public void Before_any_login_the_module_logs_in_and_redeems_and_a_failed_login_ends_the_attempt()
    {
        f.Start();
        // The first frame's login is on its way; the submit waits for it.
        f.Menu.LoadGift();
        f.GiftField.Text = "KORVELIN100";
        SocialFixture.ButtonIn(f.GiftCanvas, "Submit").Click();
        Assert.True(f.Gift.inLoading);
        f.Settle(3);
        // The balance is read after the wheel is closed, because an open wheel can keep a reward
        // waiting.
        f.CloseWheel();
        Assert.Equal(600, f.StoredGold);

        // A second run whose login fails: the mark goes and the error shows instead of waiting for good.
        f.Host.Restart();
        // Set between the restart and the start so that the very first login meets it; the count
        // of 50 leaves failures over for further tries.
        f.Backend.Switches.FailNext("LoginWithAndroidDeviceID", 50);
        f.Start();
        f.Settle(1);
        Assert.False(f.LoggedIn);
        f.Menu.LoadGift();
        f.GiftField.Text = "KORVELIN250";
        SocialFixture.ButtonIn(f.GiftCanvas, "Submit").Click();
        f.Settle(1);
        Assert.False(f.Gift.inLoading);
        Assert.True(f.GiftError);
        // 600 is the first run's balance, carried over the restart.
        Assert.Equal(600, f.StoredGold);
    }

    [Fact]
    public void Without_permission_to_log_in_a_submit_only_flashes_the_loading_mark()
    {
        f.Network.Offline = true;
        f.Start();
        f.Settle();
        // Cleared while there is still no login and before the connection returns, so the submit
        // finds a working network but may not log in by itself.
        f.Gift.loginAnonymousIfCliendDosentLogin = false;
        f.Network.Offline = false;
        f.GiftCanvas.SetActive(true);
        f.GiftField.Text = "KORVELIN100";
        SocialFixture.ButtonIn(f.GiftCanvas, "Submit").Click();

        Assert.False(f.Gift.inLoading);
        Assert.False(f.Gift.loadingObject!.ActiveSelf);
        // The attempt ends without an error, unlike a login that was tried and failed.
        Assert.False(f.GiftError);
        Assert.Equal(0, f.Calls.Count("PurchaseItem"));
    }

    [Fact]
    public void The_canvas_does_not_close_while_a_code_is_redeemed()
    {
        StartLoggedIn();
        f.Menu.LoadGift();
        f.GiftField.Text = "KORVELIN100";
        SocialFixture.ButtonIn(f.GiftCanvas, "Submit").Click();
        // A single frame leaves the request unanswered, which the checks on closing below rely on.
        f.Host.Frame();
        Assert.True(f.Gift.inLoading);

        f.Host.PressBack();
        f.Host.Frame();
        // Both ways of closing, the back key and the menu's own method, must leave the canvas
        // open.
        f.Menu.DisableGift();
        Assert.True(f.GiftOpen);

        // A second press while it runs starts nothing.
        SocialFixture.ButtonIn(f.GiftCanvas, "Submit").Click();
        f.Settle();
        Assert.Equal(1, f.Calls.Count("PurchaseItem"));
        Assert.Equal(600, f.StoredGold);
        Assert.False(f.GiftOpen);
    }

    [Fact]
    public void The_loading_mark_fills_its_three_dots_in_turn_and_starts_again()
    {
        f.Start();
        var mark = f.Gift.loadingObject!;
        // The canvas is activated as well as the mark, since a child of an inactive object does
        // not run.
        f.GiftCanvas.SetActive(true);
        mark.SetActive(true);
        var images = mark.GetComponentInChildren<CustomizeLogin>()!.GetComponentsInChildren<Image>().ToList();
        Assert.Equal(3, images.Count);

        // 0.5 s × 3 = 1.5 dots: fills of 1, about 0.5 and 0. The range leaves room for the length
        // of a frame.
        f.Host.Advance(0.5);   // speed 3 per second: the first dot is full, the second under way
        Assert.Equal(1, images[0].FillAmount, 2);
        Assert.InRange(images[1].FillAmount, 0.3f, 0.7f);
        Assert.Equal(0, images[2].FillAmount);

        // At 1.1 s the new round is 0.1 s old: 0.1 × 3 = 0.3 of the first dot.
        f.Host.Advance(0.6);   // all three were full at 1 s and started again
        Assert.InRange(images[0].FillAmount, 0.1f, 0.5f);
        Assert.Equal(0, images[1].FillAmount);
        Assert.Equal(0, images[2].FillAmount);
    }
}
