/*
 * Exercises invite codes from entry to payout: refused and accepted redeems, copying, pasting and
 * sharing a code, the page without a connection, and the rows that list rewards. A typical test
 * starts a SocialFixture, waits for the login, acts as the player would and then checks the page,
 * the stored gold and the recorded backend requests. Where two players are needed, they run one
 * after the other on a shared database file, each with a folder of its own. The last class checks
 * the same payout while a level board is open.
 */
using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using TextReader = Korvelin.Game.Pelor.TextReader;

namespace Korvelin.Game.Tests.Social;

public sealed class ReferralTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this lists only the running test's
    /// folders.
    /// </summary>
    private readonly List<string> folders = new();

    public void Dispose()
    {
        // The tests' using blocks have closed their games by now, so no folder is deleted under a
        // running one.
        foreach (var folder in folders) SocialFixture.Delete(folder);
    }

    /// <summary>
    /// Folders made here outlive a single fixture, which lets one player's data be opened again by
    /// a second fixture in the same test.
    /// </summary>
    private string Folder()
    {
        var folder = SocialFixture.NewFolder();
        folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// Looks at the latest script request, so after several redeems it gives the last code sent. It
    /// throws when no script was called or the parameter has no such entry.
    /// </summary>
    private static string Sent(SocialFixture f) =>
        ((Dictionary<string, string>)f.Calls.Requests.OfType<ExecuteCloudScriptRequest>().Last().FunctionParameter!)["referralCode"];

    [Theory]
    [InlineData("blank", ReferralCodeDemo.BlankMessage)]
    [InlineData("own", ReferralCodeDemo.YourselfMessage)]
    [InlineData("own with spaces", ReferralCodeDemo.YourselfMessage)]
    [InlineData("nobody", ReferralCodeDemo.InvalidMessage)]
    [InlineData("quote", ReferralCodeDemo.InvalidMessage)]
    public void A_refused_code_shows_its_message_pays_nothing_and_the_page_works_again(string kind, string message)
    {
        using var f = new SocialFixture();
        f.Start();
        f.WaitForLogin();
        // A player's id is also their invite code and is known only after login, so the codes are
        // built here and not in the attributes. The "quote" code would add a second field if it
        // were pasted into JSON unescaped; it must arrive as one ordinary unknown code. "nobody"
        // takes the default arm.
        string code = kind switch
        {
            "blank" => "",
            "own" => f.PlayerId,
            "own with spaces" => "  " + f.PlayerId + " ",
            "quote" => "\"}, {\"referralCode\": \"x",
            _ => "0123456789ABCDEF",
        };
        // Counted after the login has filled the inventory, so any later difference comes from the
        // redeem.
        int items = f.Hub.inventory!.Count;
        f.RedeemReferral(code);

        Assert.Equal(code, Sent(f));   // as typed: the script decides
        Assert.True(f.Page.error!.ActiveSelf);
        Assert.Equal(TextReader.ConvertToPersian(message), f.ErrorText);
        // The page locks itself while a redeem is under way; the button, the flag and the loading
        // picture must all be released or the player could not try again.
        Assert.True(f.Page.redeem!.Interactable);
        Assert.False(f.Page.inLoading);
        Assert.False(f.Page.loading!.ActiveSelf);
        Assert.Equal(items, f.Hub.inventory.Count);
        // Null and not a number: a refusal writes no balance at all, not even the unchanged
        // starting one.
        Assert.Null(f.StoredGold);
        Assert.Equal(0, f.Calls.Count("UnlockContainerInstance"));
        Assert.Contains(GameEvents.AcceptRefrallCode, f.AppMetricaEvents());

        f.Page.DisableError();
        Assert.False(f.Page.error.ActiveSelf);
    }

    /// <summary>
    /// The words are looked for anywhere in the details, and text with neither of them, empty or
    /// null included, ends at the invalid message without throwing.
    /// </summary>
    [Theory]
    [InlineData("The referral code is blank", ReferralCodeDemo.BlankMessage)]
    [InlineData("blank, and yourself too", ReferralCodeDemo.BlankMessage)]   // "blank" is tested first
    [InlineData("you cannot refer yourself", ReferralCodeDemo.YourselfMessage)]
    [InlineData("Blank", ReferralCodeDemo.InvalidMessage)]                   // the tests are case-sensitive
    [InlineData("Yourself", ReferralCodeDemo.InvalidMessage)]
    [InlineData("", ReferralCodeDemo.InvalidMessage)]
    [InlineData(null, ReferralCodeDemo.InvalidMessage)]
    public void The_refusal_message_follows_what_the_details_say(string? details, string message)
    {
        var refusal = new ReferralCodeDemo.ErrorThrow { errorDetails = details };
        Assert.Equal(message, refusal.GetErrorMsg());
        Assert.Equal(message, refusal.errorMessage);
    }

    [Fact]
    public void Enter_in_the_code_field_redeems_the_code_as_the_button_does()
    {
        using var f = new SocialFixture();
        f.Start();
        f.WaitForLogin();
        f.AllowNotifications();
        f.Menu.OpenRefrallPage();
        f.Page.ShowImportCode();
        // Submits from the field and never presses the button, so the request checked next can
        // only come from Enter.
        f.TypeAndEnter(f.ReferralField, "NOBODY42");

        Assert.Equal("NOBODY42", Sent(f));
        Assert.Equal(TextReader.ConvertToPersian(ReferralCodeDemo.InvalidMessage), f.ErrorText);
    }

    /// <summary>
    /// Three runs share one database: the owner's first run creates the player and yields the code,
    /// the friend redeems it, and the owner comes back to be paid. Both go from 500 to 700, each by
    /// opening one container worth 200.
    /// </summary>
    [Fact]
    public void A_redeemed_code_pays_the_redeemer_at_once_and_its_owner_at_the_next_login_each_through_one_container()
    {
        var steps = new Steps();
        var db = Path.Combine(Folder(), "shared.db");
        string ownerFolder = Folder(), friendFolder = Folder();
        string owner;
        using (var a = new SocialFixture(db, ownerFolder))
        {
            a.Start();
            a.WaitForLogin();
            owner = a.PlayerId;
        }

        using (var b = new SocialFixture(db, friendFolder))
        {
            b.Start();
            b.WaitForLogin();
            // The entry is offered to a player who has redeemed nothing yet; it must be gone once
            // the code is accepted.
            Assert.True(b.Page.ImportCodeImage!.SceneObject.ActiveSelf);
            steps.Step("the friend redeems the owner's code and is paid at once", () =>
            {
                b.RedeemReferral(owner);

                Assert.Equal(700, b.StoredGold);   // the starting 500 and the invite's 200
                Assert.Equal(700, b.CoinView);
                // Single also shows that the queue holds one entry for gold, with the latest
                // balance.
                Assert.Equal(700, b.Hub.StatisticUpdates!.Single(s => s.StatisticName == "gold").Value);
                Assert.Equal(1, b.Calls.Count("UnlockContainerInstance"));   // asked for once, though found twice
            });
            steps.Step("the reward is listed and the page takes no second code", () =>
            {
                Assert.True(b.Invites.obj!.ActiveSelf);
                // Throws if the reward was listed twice, so it guards the row as the call count
                // guards the payment.
                var row = b.Invites.parent!.GetComponentsInChildren<InviteItemPrefab>().Single();
                Assert.Equal(PersianDigits.Of("200"), row.goldText!.Text);
                Assert.Equal(Korvelin.Game.Pelor.TextReader.ConvertToPersian("با کد دعوت دوستت وارد بازی شدی"), row.descriptionText!.Text);
                Assert.True(b.Page.wasReferralBageFound);
                Assert.False(b.Page.ImportCodeImage.SceneObject.ActiveSelf);
                Assert.True(b.Page.redeem!.Interactable);
                Assert.False(b.Page.error!.ActiveSelf);
                Assert.DoesNotContain(b.Hub.inventory!, i => i.ItemId == "FriendInvite");   // used up
            });

            steps.Step("a second code is refused by the script: the player has redeemed one", () =>
            {
                // The helper redeems although the page has hidden the entry, so it is the script's
                // refusal that is tested and not just the page's.
                b.RedeemReferral(owner);
                Assert.Equal(TextReader.ConvertToPersian(ReferralCodeDemo.InvalidMessage), b.ErrorText);
                Assert.Equal(700, b.StoredGold);
            });

            steps.Step("the next run finds no container left to open", () =>
            {
                // The count below was 1 before this restart, so the record starts anew with the
                // run and 0 means that the used container was not opened again.
                b.Restart();
                b.WaitForLogin();
                Assert.Equal(0, b.Calls.Count("UnlockContainerInstance"));
                Assert.Equal(700, b.StoredGold);
                Assert.False(b.Page.ImportCodeImage.SceneObject.ActiveSelf);
            });
        }

        // Reuses the owner's folder, which makes this the same player as in the first run; a new
        // folder would log in a stranger with nothing to collect.
        using (var a = new SocialFixture(db, ownerFolder))
        {
            steps.Step("the owner is paid at the next login", () =>
            {
                a.Start();
                a.WaitForLogin();
                // The login is over before the container's answer and its row have arrived, hence
                // the extra settling.
                a.Settle(1);
                Assert.Equal(700, a.StoredGold);
                var row = a.Invites.parent!.GetComponentsInChildren<InviteItemPrefab>().Single();
                Assert.Equal(Korvelin.Game.Pelor.TextReader.ConvertToPersian("دوستت با کد دعوت تو وارد بازی شد"), row.descriptionText!.Text);
                Assert.Equal(1, a.Calls.Count("UnlockContainerInstance"));
            });
        }
    }

    [Fact]
    public void Copy_puts_the_code_on_the_clipboard_once_known_and_paste_fills_the_entry_within_its_limit()
    {
        using var f = new SocialFixture();
        // Cut off before the start, so the game comes up without a login and knows no code of its
        // own.
        f.Network.Offline = true;
        f.Start();
        f.Settle();
        var overlay = f.Engine.Platform.Get<Korvelin.Services.Native.NativeOverlay>()!;
        f.Clipboard.SetText("earlier");
        f.Page.CopyCode();
        Assert.Equal("earlier", f.Clipboard.GetText());   // no code yet: the clipboard is left alone
        Assert.Null(overlay.ToastText);

        f.Network.Offline = false;
        // No button is pressed: the game has to log in by itself once the connection is back, and
        // the wait goes on until the inventory has arrived.
        Assert.True(f.Host.RunUntil(() => f.Hub.inventoryCallback, 30));
        f.Page.CopyCode();
        Assert.Equal(f.PlayerId, f.Clipboard.GetText());
        Assert.Equal(f.PlayerId, f.Page.playFabIDText!.Text);
        Assert.Equal(ReferralCodeDemo.CopiedText, overlay.ToastText);   // said in a toast, as a share is
        // A tenth of a second past the toast's time keeps the check off the exact moment it ends.
        f.Host.Advance(Korvelin.Services.Native.NativeOverlay.ToastSeconds + 0.1);
        Assert.Null(overlay.ToastText);

        // Far longer than the field allows, so the paste must be cut at MaxCodeLength and not
        // refused.
        f.Clipboard.SetText(new string('A', 1000));
        f.Page.PasteClipBoard();
        Assert.Equal(new string('A', ReferralCodeDemo.MaxCodeLength), f.ReferralField.Text);

        // A code copied from a chat line: as Ctrl+V takes it, without its break, spaces and direction marks.
        f.Clipboard.SetText("\u200F K7Q2\r\nX9\u200F\n");
        f.Page.PasteClipBoard();
        // The inner \r\n leaves a single space between the two halves, while the outer space, the
        // last \n and both direction marks leave nothing.
        Assert.Equal("K7Q2 X9", f.ReferralField.Text);
    }

    [Fact]
    public void Share_sends_the_seven_line_invite_with_the_code_and_waits_for_the_code_before_that()
    {
        using var f = new SocialFixture();
        f.Network.Offline = true;
        f.Start();
        f.Settle();
        f.Page._ShareCode();
        f.Host.Frame();
        Assert.Empty(f.Share.Shared);
        Assert.Single(f.Alerts.Open);
        f.Alerts.PressButton();

        f.Network.Offline = false;
        // The alert's button was first pressed while still offline; this press comes with the
        // connection back, and the share is tried again only after the login has supplied the
        // code.
        f.Alerts.PressButton();
        f.WaitForLogin();
        f.Page._ShareCode();
        f.Host.Frame();

        var text = f.Share.Shared.Single().Text;
        // Seven lines give eight parts, because the text ends with a line break and Split returns
        // an empty last part. The code stands alone on the third line.
        Assert.Equal(new[]
        {
            MenuHandler.InviteLine1, MenuHandler.InviteLine2, f.PlayerId,
            MenuHandler.InviteBazaarLine, "https://cafebazaar.ir/app/com.korvelin.vexa/?l=fa",
            MenuHandler.InviteMyketLine, "https://myket.ir/app/com.korvelin.vexa", "",
        }, text.Split('\n'));
        Assert.NotNull(f.Share.Shared.Single().PicturePath);
        // Two separate constants with nearly the same name; a share must report both.
        var events = f.AppMetricaEvents();
        Assert.Contains(GameEvents.ShareRefreallCode, events);
        Assert.Contains(GameEvents.ShareRefrallCode, events);
    }

    [Fact]
    public void A_redeem_call_that_fails_unlocks_the_page_again_and_offline_says_so()
    {
        using var f = new SocialFixture();
        f.Start();
        f.WaitForLogin();
        // Makes the call itself fail, unlike a script that runs and refuses the code. The page
        // therefore has no refusal to show and only unlocks.
        f.Backend.Switches.FailNext("ExecuteCloudScript");
        f.RedeemReferral("0123456789ABCDEF");
        Assert.True(f.Page.redeem!.Interactable);
        Assert.False(f.Page.inLoading);
        Assert.False(f.Page.error!.ActiveSelf);
        Assert.Empty(f.Alerts.Open);

        // Without a connection the button must come back as well, but now an alert names the
        // cause, which the failed call above did not bring up.
        f.Network.Offline = true;
        f.Page.ShowImportCode();
        f.Page.redeem.Click();
        f.Settle();
        Assert.True(f.Page.redeem.Interactable);
        Assert.Equal(ShareController.NoInternetTitle, f.Alerts.Open.Single().Title);
    }

    [Fact]
    public void Opening_the_page_without_a_connection_shows_the_alert_instead()
    {
        using var f = new SocialFixture();
        f.Network.Offline = true;
        f.Start();
        f.Settle();
        f.Menu.OpenRefrallPage();
        f.Host.Frame();
        // The page's own flag and its scene object are checked together, since one could change
        // without the other.
        Assert.False(f.Page.show);
        Assert.False(f.PageRoot.ActiveSelf);
        Assert.Single(f.Alerts.Open);
        f.Alerts.PressButton();

        f.Network.Offline = false;
        f.Settle();
        f.Menu.OpenRefrallPage();
        f.Settle(1);
        Assert.True(f.Page.show);
        Assert.True(f.Page.uiElement!.IsVisible);

        f.Host.PressBack();
        f.Settle(1);
        Assert.False(f.Page.show);
        Assert.False(f.PageRoot.ActiveSelf);
    }

    /// <summary>
    /// With null the "GD" entry is missing altogether and not 0, so the payout has to cope with an
    /// absent key.
    /// </summary>
    private static UnlockContainerInstanceResult Unlocked(uint? coins) => new()
    {
        VirtualCurrency = coins is { } c ? new Dictionary<string, uint> { ["GD"] = c } : new Dictionary<string, uint>(),
    };

    [Fact]
    public void Rewards_wait_for_the_wheel_then_come_newest_on_top_in_alternating_rows()
    {
        using var f = new SocialFixture();
        f.Start();
        // A known balance to add to: 40 + 200 + 50 gives the 290 expected once the wheel is gone.
        f.Engine.SecurePrefs.SetInt("gold", 40);
        f.Wheel.Show(instant: true);
        f.Invites.ShowYouAreRedeemed(Unlocked(200), "first");
        f.Invites.ShowYouAreRedeemed(Unlocked(50), "second");
        // Well beyond the two frames a payout needs below, so it is the open wheel that holds the
        // rewards back.
        f.Settle(3);
        Assert.Equal(40, f.StoredGold);
        Assert.False(f.Invites.obj!.ActiveSelf);

        f.Wheel.Hide(instant: true);
        f.Host.Frame(2);
        Assert.Equal(290, f.StoredGold);
        Assert.Equal(290, f.CoinView);
        var rows = f.Invites.parent!.GetComponentsInChildren<InviteItemPrefab>().ToList();
        Assert.Equal(new[] { "second", "first" }, rows.Select(r => r.descriptionText!.Text));
        // Colours follow the order of arrival: the first row is white, the second grey, the third
        // white again. A row keeps its colour when a newer one is put above it.
        Assert.Equal(new[] { InviteItemPrefab.MidGrey, Color.White }, rows.Select(r => r.image!.Color));

        // A container that held no coins adds a row of 0 and leaves the balance.
        f.Invites.ShowYouAreRedeemed(Unlocked(null), "empty");
        f.Host.Frame(2);
        Assert.Equal(290, f.StoredGold);
        var top = f.Invites.parent.GetComponentsInChildren<InviteItemPrefab>().First();
        Assert.Equal(PersianDigits.Of("0"), top.goldText!.Text);
        Assert.Equal(Color.White, top.image!.Color);
        Assert.Equal(3, f.Invites.count);

        f.Invites.Disable();
        Assert.False(f.Invites.obj.ActiveSelf);
    }

    /// <summary>
    /// Wraps the items as a JSON element, the form in which a script's answer reaches the handler.
    /// Called without arguments it gives an empty list, which is not the same as no result.
    /// </summary>
    private static ExecuteCloudScriptResult Granted(params (string itemId, string instanceId)[] items) => new()
    {
        FunctionName = ReferralCodeDemo.RedeemFunction,
        FunctionResult = JsonSerializer.SerializeToElement(
            items.Select(i => new ItemInstance { ItemId = i.itemId, ItemInstanceId = i.instanceId }).ToList(), JsonTextSerializer.Options),
    };

    [Fact]
    public void A_result_of_two_containers_and_another_item_joins_the_inventory_and_opens_each_container_once()
    {
        using var f = new SocialFixture();
        f.Start();
        f.WaitForLogin();
        int before = f.Hub.inventory!.Count;
        // Handed straight to the handler with made-up instance ids. The badge sits between the
        // containers to show that items are picked by id and not by position.
        f.Menu.Script_onReedeemRefrall(Granted(("FriendInvite", "c1"), ("referralBadge", "b1"), ("FriendInvite", "c2")));
        f.Settle();

        // All three stay, the containers too, because their unlocks failed and used nothing up.
        Assert.Equal(before + 3, f.Hub.inventory.Count);
        var asked = f.Calls.Requests.OfType<UnlockContainerInstanceRequest>().Select(r => r.ContainerItemInstanceId).ToList();
        Assert.Equal(new[] { "c1", "c2" }, asked);   // the backend knows neither: the failures are ignored
        Assert.Null(f.StoredGold);
        Assert.False(f.Page.error!.ActiveSelf);
        Assert.True(f.Page.wasReferralBageFound);
    }

    [Theory]
    [InlineData("script error")]
    [InlineData("empty list")]
    [InlineData("nothing")]
    public void A_result_that_grants_nothing_leaves_the_inventory_and_the_page_works_again(string kind)
    {
        using var f = new SocialFixture();
        f.Start();
        f.WaitForLogin();
        int before = f.Hub.inventory!.Count;
        // The handler is called without a redeem before it, so the lock a redeem would have set is
        // set by hand.
        f.Page.LockUI();
        var result = kind switch
        {
            "script error" => new ExecuteCloudScriptResult { Error = new ScriptExecutionError { Error = "JavascriptException", Message = "boom" } },
            "empty list" => Granted(),
            _ => new ExecuteCloudScriptResult(),
        };
        f.Menu.Script_onReedeemRefrall(result);

        Assert.Equal(before, f.Hub.inventory.Count);
        Assert.True(f.Page.redeem!.Interactable);
        Assert.False(f.Page.inLoading);
        // Only an empty list counts as a refusal and shows the message; a script error or a
        // missing result just unlocks the page.
        Assert.Equal(kind == "empty list", f.Page.error!.ActiveSelf);
        if (kind == "empty list") Assert.Equal(TextReader.ConvertToPersian(ReferralCodeDemo.InvalidMessage), f.ErrorText);
    }

    [Fact]
    public void After_two_returns_to_the_menu_each_handler_runs_once()
    {
        using var f = new SocialFixture();
        f.Start();
        f.WaitForLogin();
        // Each round leaves one old menu behind. Had both kept their handlers, the single share
        // below would come out as three.
        for (int i = 0; i < 2; i++)
        {
            f.Host.LoadScene("Empty");
            f.Host.LoadScene("Menu");
        }
        f.Settle();
        f.Page._ShareCode();
        f.Host.Frame();
        Assert.Single(f.Share.Shared);

        // The gift canvas is made anew with each menu; its one success is paid once.
        f.RedeemGift("KORVELIN250");
        // The starting 500 and one payment of 250; a second payment would have made it 1000.
        Assert.Equal(750, f.StoredGold);
    }
}

/// <summary>
/// Covers the case where the open board, and not the store, holds the current balance.
/// </summary>
public sealed class InviteRewardOnBoardTests
{
    [Fact]
    public void An_invite_reward_paid_while_a_level_board_is_open_goes_through_the_board_and_is_kept_when_it_closes()
    {
        using var f = new Korvelin.Game.Tests.Play.BoardFixture();
        var board = f.Open();
        int before = board.initGold;
        // Reads the field afresh at each call, so it gives the balance after the payment, unlike
        // the copy in before.
        int Balance() => board.initGold;
        FreindInvites.instance!.ShowYouAreRedeemed(new UnlockContainerInstanceResult { VirtualCurrency = new() { ["GD"] = 200 } }, "reward");
        // The reward is not paid inside the call above but in the frames that follow.
        f.Host.Frame(2);
        Assert.Equal(before + 200, Balance());

        // Written straight into the store, the board's own save on leaving would have overwritten it.
        f.Restart();
        // Read from the store after the restart, so this is the figure the closing board saved.
        Assert.Equal(before + 200, f.Engine.SecurePrefs.GetInt("gold", 0));
    }
}
