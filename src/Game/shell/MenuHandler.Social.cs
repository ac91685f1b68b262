using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

// The main menu's side of the gift codes and the invitations: opening the gift canvas and the invite
// page, paying a redeemed gift, sharing the invite, taking in a redeemed referral code and unlocking
// the invite containers found.
public partial class MenuHandler
{
    public const string InviteLine1 = "به بازی Korvelin بیا";
    public const string InviteLine2 = "کد دعوت:";
    public const string InviteBazaarLine = "همین حالا از کافه بازار دانلود کن👇";
    public const string InviteMyketLine = "همین حالا از مایکت دانلود کن👇";

    /// <summary>The coin currency of the backend.</summary>
    public const string CoinCurrency = "GD";

    /// <summary>How far above the camera a gift's floating amount appears, in world units.</summary>
    public const float GiftNumberRise = 2.3f;

    /// <summary>The game's Cafe Bazaar and Myket pages in the invite message.</summary>
    public string inviteBazaarLink = CafeBazarIntent.WebPrefix + MarketIntentFactory.AppPackage + "/?l=fa";
    public string inviteMyketLink = "https://myket.ir/app/" + MarketIntentFactory.AppPackage;

    /// <summary>
    /// Builds the menu's social panels and hands them to <paramref name="menu"/>, as the menu scene holds
    /// them: the gift canvas (its own canvas at <paramref name="giftOrder"/>), the leaderboard and the
    /// settings panel's cloud backup on <paramref name="canvas"/>, the floating amount and the invite
    /// picture. The panels take the menu's roles. The invite page itself lives for the whole run and is
    /// made with the first scene.
    /// </summary>
    public static (LeaderBoard leaderBoard, Setting setting) BuildSocialPanels(MenuHandler menu, Transform canvas, int giftOrder)
    {
        var (giftCanvas, _, _, close) = GiftPanel.Build(giftOrder);
        menu.gift = giftCanvas;
        close.OnClick.AddListener(menu.DisableGift);
        GameEngine.Current.BackKey.ClaimFor(giftCanvas.SceneObject, () => giftCanvas != null && giftCanvas.SceneObject.ActiveSelf, menu.DisableGift);
        menu.textNumber ??= FloatingNumber.Template();
        menu.friendInviteTexuture ??= InvitePicture();
        var board = LeaderBoardPanel.Build(canvas, menu.services);
        menu.leaderBoard = board;
        var setting = SettingsPanel.Build(canvas, menu, menu.services);
        return (board, setting);
    }

    /// <summary>The picture shared with the invite: a gold coin on the game's night blue.</summary>
    public static Picture InvitePicture(int size = 256)
    {
        var px = new byte[size * size * 4];
        var night = Palette.Night;
        var gold = Palette.Accent;
        var rim = Palette.AccentDark;
        float c = (size - 1) / 2f, r = size * 0.36f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                var col = d <= r * 0.82f ? gold : d <= r ? rim : night;
                int i = (y * size + x) * 4;
                px[i] = col.R;
                px[i + 1] = col.G;
                px[i + 2] = col.B;
                px[i + 3] = 255;
            }
        return new Picture(size, size, px);
    }

    private static bool LoggedIn => GameEngine.Current.Platform.Get<IBackendClient>()?.IsClientLoggedIn() ?? false;

    /// <summary>The gift module: the first among the gift canvas's children, inactive ones included.</summary>
    public PlayFabGift_Module? GiftModule => gift != null ? gift.SceneObject.GetComponentInChildren<PlayFabGift_Module>(includeInactive: true) : null;

    // ---- wiring: made on every first frame of the menu, removed whenever it is disabled ----

    public void SetRefrallDelegate()
    {
        var page = services.InvitePage;
        if (page == null) return;
        page.login += RefrallLogin;
        page.shareCode += Script_shareCode;
        page.callBackFromAthenticate += InventoryArrived;
        page.onReedeemRefrall += Script_onReedeemRefrall;
        page.onContainerUnlockAccept += UnlockContainer;
    }

    public void SetGiftDelegate()
    {
        var module = GiftModule;
        if (module == null) return;
        module.giftAlreadyUsed += ScriptGift_giftAlreadyUsed;
        module.giftSuccess += ScriptGift_giftSuccess;
        module.noGiftExist += ScriptGift_noGiftExist;
    }

    /// <summary>Removes what <see cref="SetRefrallDelegate"/> and <see cref="SetGiftDelegate"/> added.</summary>
    public void RemoveGiftAndRefrallDelegates()
    {
        var module = GiftModule;
        if (module != null)
        {
            module.giftAlreadyUsed -= ScriptGift_giftAlreadyUsed;
            module.giftSuccess -= ScriptGift_giftSuccess;
            module.noGiftExist -= ScriptGift_noGiftExist;
        }
        var page = services.InvitePage;
        if (page != null)
        {
            page.login -= RefrallLogin;
            page.shareCode -= Script_shareCode;
            page.callBackFromAthenticate -= InventoryArrived;
            page.onReedeemRefrall -= Script_onReedeemRefrall;
            page.onContainerUnlockAccept -= UnlockContainer;
        }
    }

    private void RefrallLogin() => services.Account?.Login();

    private bool InventoryArrived() => services.Account is { InventoryArrived: true };

    // ---- the gift canvas ----

    /// <summary>The overlay flashed, the connection tested, a login started without waiting for it.
    /// False (with the no-internet alert) when there is no connection.</summary>
    private bool ReadyForSocial()
    {
        if (services.Loading is { } loading)
        {
            loading.ShowLoading();
            loading.StopLoading();
        }
        if (!services.Online)
        {
            ShareController.NoInternetAlert();
            return false;
        }
        if (!LoggedIn) services.Account?.Login();
        return true;
    }

    public void LoadGift()
    {
        if (!ReadyForSocial()) return;
        PlayClick();
        if (gift != null) gift.SceneObject.SetActive(true);
        SendEvent(GameEvents.GiftClicked);
    }

    /// <summary>Pays the coins the redeemed gift's catalog item bundles, and closes the canvas. A grant
    /// this device has paid already (at a login, after its first answer was lost) pays nothing more.</summary>
    public void ScriptGift_giftSuccess(List<ItemInstance> items, List<CatalogItem>? catalogItems)
    {
        var granted = items?.FirstOrDefault();
        var entry = granted is null ? null : catalogItems?.FirstOrDefault(c => c.ItemId == granted.ItemId);
        uint amount = granted is not null && GrantLedger.IsPaid(granted.ItemInstanceId) ? 0 : GrantLedger.GiftCoins(entry);
        int coins = (int)Math.Min(amount, int.MaxValue);
        // The menu's gift is not reported as the "gold" statistic (the next payout's report carries it).
        services.Coins?.Pay(coins, queueStatistic: false);
        GrantLedger.MarkPaid((items ?? new List<ItemInstance>()).Select(i => i.ItemInstanceId));
        var camera = Camera2D.Main;
        var at = camera != null ? camera.Transform.Position : Vector3.Zero;
        var number = CreateNumber(coins, new Vector3(at.X, at.Y + GiftNumberRise, 0));
        if (number != null) Destroy(number, 2f);
        DisableGift();
        SendEvent(GameEvents.GiftSuccess);
        services.Events?.IncrementFirebaseUserProperty(PropertyKey.successGift, 1);
    }

    /// <summary>Subscribed to the gift module's event that nothing raises.</summary>
    public void ScriptGift_giftAlreadyUsed() => SendEvent(GameEvents.GiftAlreadyUsed);

    /// <summary>Subscribed to the gift module's event that nothing raises.</summary>
    public void ScriptGift_noGiftExist() => SendEvent(GameEvents.GiftNoExist);

    /// <summary>A copy of <see cref="textNumber"/> at <paramref name="pos"/>, without rotation, floating "+reward".</summary>
    public SceneObject? CreateNumber(int reward, Vector3 pos)
    {
        if (textNumber is null) return null;
        var copy = textNumber.Instantiate(pos);
        if (copy.GetComponent<FloatingText>() is { } world) world.Init(false, reward);
        else copy.GetComponent<FloatingUiText>()?.Init(false, reward);
        return copy;
    }

    // ---- the invite page ----

    public void OpenRefrallPage()
    {
        PlayClick();
        if (!ReadyForSocial()) return;
        services.InvitePage?.EnableCanvasGroup();
    }

    public void CloseRefrallPage()
    {
        services.InvitePage?.DisableCanvasGroup();
        PlayClick();
    }

    /// <summary>The invite message, seven lines: the invitation, the code and the two store pages.</summary>
    public string InviteMessage(string code)
    {
        var sb = new StringBuilder();
        foreach (var line in new[] { InviteLine1, InviteLine2, code, InviteBazaarLine, inviteBazaarLink, InviteMyketLine, inviteMyketLink })
            sb.Append(line).Append('\n');
        return sb.ToString();
    }

    /// <summary>Shares the invite. The code comes with the login: before it has come there is nothing to
    /// invite with, and the no-internet alert says what is missing instead of sharing an empty code.</summary>
    public void Script_shareCode()
    {
        SendEvent(GameEvents.ShareRefrallCode);
        string code = services.Account?.PlayerId ?? "";
        if (string.IsNullOrEmpty(code))
        {
            ShareController.NoInternetAlert();
            return;
        }
        ShareController.ShareImage(InviteMessage(code), friendInviteTexuture);
    }

    /// <summary>Takes in the answer of a redeemed code: the granted items join the inventory, the invite
    /// containers among them are opened, and a refusal shows the page's error. The page's button works
    /// again afterwards in every case, a script failure or an unreadable answer included.</summary>
    public void Script_onReedeemRefrall(ExecuteCloudScriptResult result)
    {
        var page = services.InvitePage;
        page?.EnableRefreallLoading();
        var account = services.Account;
        if (result?.Error is { } scriptError)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} -- {1}", scriptError, scriptError.Message));
            EndRedeem(page);
            return;
        }
        var json = account?.Json ?? JsonTextSerializer.Instance;
        List<ItemInstance>? items = null;
        try { items = json.DeserializeObject<List<ItemInstance>>(json.SerializeObject(result?.FunctionResult)); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning($"The redeem answer is not a list of items: {e.Message}");
        }
        if (items is null)
        {
            EndRedeem(page);
            return;
        }
        if (account != null) (account.Inventory ??= new List<ItemInstance>()).AddRange(items);
        if (items.Count == 0 && page != null) page.ShowError(result!);
        string container = account?.InviteContainerItem ?? "";
        foreach (var item in items.Where(i => i.ItemId == container).ToList()) UnlockContainer(item);
        if (GlobalValue.debug)
        {
            var sb = new StringBuilder();
            foreach (var item in items) sb.AppendFormat(CultureInfo.InvariantCulture, "\t {0} \n", item.DisplayName);
            Log.Info(sb.ToString());
        }
        EndRedeem(page);
    }

    private static void EndRedeem(ReferralCodeDemo? page)
    {
        if (page == null) return;
        page.UnlockUI();
        page.DisableRefrallLoading();
    }

    /// <summary>Asks the backend to open one invite container; its coins are paid by the invite list. A
    /// container is asked for once while its request is under way or after it opened, and only when
    /// the list is there to pay it; a failure for want of a connection lets a later search ask again.</summary>
    public void UnlockContainer(ItemInstance itemInstance)
    {
        var backend = GameEngine.Current.Platform.Get<IBackendClient>();
        var invites = services.Invites;
        string id = itemInstance?.ItemInstanceId ?? "";
        if (backend is null || invites == null || id.Length == 0) return;
        if (!invites.BeginUnlock(id)) return;
        if (GrantLedger.IsPaid(id))
        {
            // Opened and paid before: nothing is asked for again.
            services.Account?.Inventory?.RemoveAll(i => i.ItemInstanceId == id);
            GrantLedger.ForgetAsked(id);
            return;
        }
        string? annotation = itemInstance!.Annotation;
        // Noted before it is asked for: should the answer never come, the next login asks again, and
        // the backend answers with what the opening granted.
        GrantLedger.NoteAsked(id, annotation);
        backend.UnlockContainerInstance(new UnlockContainerInstanceRequest { ContainerItemInstanceId = id }, result =>
        {
            // The backend has used the container up; the inventory the game holds follows.
            services.Account?.Inventory?.RemoveAll(i => i.ItemInstanceId == id);
            services.Invites?.ShowYouAreRedeemed(result, annotation);
        }, error =>
        {
            switch (error.Error)
            {
                case BackendErrorCode.ContainerAlreadyUnlocked:
                    // Opened before the backend kept what openings granted: nothing is left to pay.
                    services.Account?.Inventory?.RemoveAll(i => i.ItemInstanceId == id);
                    GrantLedger.ForgetAsked(id);
                    break;
                case BackendErrorCode.ItemNotFound or BackendErrorCode.NotAContainer or BackendErrorCode.InvalidParams:
                    GrantLedger.ForgetAsked(id);   // never this player's to open
                    break;
                default:
                    services.Invites?.UnlockFailed(id);
                    break;
            }
        });
    }
}
