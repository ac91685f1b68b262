using System.Collections;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>A redeemed gift: the items the purchase granted and the catalog of the attempt.</summary>
public delegate void GiftConsumer(List<ItemInstance> items, List<CatalogItem>? catalogItems);

/// <summary>
/// Redeems a typed gift code. A gift code is a catalog item that the gift store sells for 0 in a
/// virtual currency: redeeming buys it, and the backend adds it to the player's inventory, so a code
/// the player already holds is refused on the device. A success raises <see cref="giftSuccess"/>,
/// whose listener pays the coins the item bundles; every failure shows the one error panel.
/// </summary>
public class PlayFabGift_Module : Behaviour
{
    /// <summary>The most characters a gift code has.</summary>
    public const int MaxCodeLength = 32;

    /// <summary>The error panel, one for every kind of failure.</summary>
    public SceneObject? errorShow;

    /// <summary><see cref="MyDebug"/> writes only when set.</summary>
    public bool debugEnable;

    /// <summary>Keep the module's object across scene loads.</summary>
    public bool aliveScene;

    public static PlayFabGift_Module? instance;

    /// <summary>Store id of the backend store that sells the gift items.</summary>
    public string giftShopName = "";

    /// <summary>Currency in which the gift items are priced (at 0).</summary>
    public string currencyAbbreveation = "";

    /// <summary>The module may start a login when the player is not logged in.</summary>
    public bool loginAnonymousIfCliendDosentLogin;

    /// <summary>Shown while a code is redeemed.</summary>
    public SceneObject? loadingObject;

    public event GiftConsumer? giftSuccess;

    private Action? giftAlreadyUsedListeners;
    private Action? noGiftExistListeners;

    /// <summary>Offered to the main menu, which subscribes; nothing raises it.</summary>
    public event Action? giftAlreadyUsed
    {
        add => giftAlreadyUsedListeners += value;
        remove => giftAlreadyUsedListeners -= value;
    }

    /// <summary>Offered to the main menu, which subscribes; nothing raises it.</summary>
    public event Action? noGiftExist
    {
        add => noGiftExistListeners += value;
        remove => noGiftExistListeners -= value;
    }

    /// <summary>The inventory fetched during the current attempt.</summary>
    public List<ItemInstance>? inventory;

    /// <summary>The catalog fetched during the current attempt; none when that request failed.</summary>
    public List<CatalogItem>? catalogItems;

    public bool inLoading;
    public bool inventoryCallback;
    public bool catalogItemCallBack;

    static PlayFabGift_Module() => GameEngine.ProcessStarted += () => instance = null;

    private static IBackendClient? Backend => GameEngine.Current.Platform.Get<IBackendClient>();

    protected override void Awake()
    {
        ClaimInstance(ref instance, keepAcrossLoads: aliveScene);
    }

    /// <summary>Redeems the code shown in <paramref name="text"/>; ignored while an attempt runs.</summary>
    public void TakeGift(InputField? text)
    {
        if (inLoading) return;
        StartRoutine(Redeem(text));
    }

    /// <summary>A code worth sending: 1 to <see cref="MaxCodeLength"/> ASCII letters, digits, '-' or '_'.
    /// Typed text is outside input: anything else is refused before it reaches the backend.</summary>
    public static bool IsGiftCode(string code) =>
        code.Length is > 0 and <= MaxCodeLength && code.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_');

    private IEnumerator Redeem(InputField? field)
    {
        EnableWait();
        // Read when the attempt starts; surrounding spaces of a pasted code are not part of it.
        string code = (field?.Text ?? "").Trim();
        if (!IsGiftCode(code))
        {
            DisableWait();
            ShowError("not a gift code");
            yield break;
        }
        var backend = Backend;
        var hub = PlayFabConnection.instance;
        if (backend is null || hub == null)
        {
            DisableWait();
            ShowError("no backend client");
            yield break;
        }

        if (!backend.IsClientLoggedIn())
        {
            if (!loginAnonymousIfCliendDosentLogin || !Reachable())
            {
                MyDebug("Client DOsent Login and we Dont have Peremission or Internet");
                DisableWait();
                yield break;
            }
            hub.Login();
            // A login that fails ends the attempt: waiting on for a later login would keep the loading
            // mark up, and the canvas shut to the player, with nothing happening.
            yield return Wait.Until(() => backend.IsClientLoggedIn() || hub == null || !hub.loginRequestSent);
            if (!backend.IsClientLoggedIn())
            {
                DisableWait();
                ShowError("the login failed");
                yield break;
            }
        }

        MyDebug("Getting Inventory");
        backend.GetUserInventory(new GetUserInventoryRequest(),
            result => { inventory = result.Inventory; inventoryCallback = true; },
            _ => inventoryCallback = true);
        yield return Wait.Until(() => inventoryCallback);

        MyDebug("Getting Catalog");
        backend.GetCatalogItems(new GetCatalogItemsRequest { CatalogVersion = null },
            result => { catalogItems = result.Catalog; catalogItemCallBack = true; },
            _ => { catalogItems = null; catalogItemCallBack = true; });
        yield return Wait.Until(() => catalogItemCallBack);

        if (hub != null && hub.inventory is { } owned && owned.Any(i => string.Equals(i.ItemId, code, StringComparison.Ordinal)))
        {
            DisableWait();
            ShowError("the gift is in the inventory already");
            yield break;
        }
        // The coins of a gift are read from its catalog entry. Without the catalog a purchase would use
        // the code up and pay nothing, so the attempt ends here and the code stays good for another try.
        var catalog = catalogItems;
        if (catalog is null)
        {
            DisableWait();
            ShowError("no catalog");
            yield break;
        }

        MyDebug("requestin gift");
        var request = new PurchaseItemRequest
        {
            ItemId = code,
            StoreId = giftShopName,
            VirtualCurrency = currencyAbbreveation,
            Price = 0,
        };
        backend.PurchaseItem(request, result =>
        {
            DisableWait();
            var granted = result.Items ?? new List<ItemInstance>();
            if (PlayFabConnection.instance != null)
            {
                PlayFabConnection.instance.SendFirebaseAnalyticsEvent(GameEvents.GiftSuccess);
                (PlayFabConnection.instance.inventory ??= new List<ItemInstance>()).AddRange(granted);
            }
            giftSuccess?.Invoke(granted, catalog);
        }, error =>
        {
            DisableWait();
            ShowError(error.ErrorMessage);
        });
    }

    /// <summary>The device reports some network.</summary>
    private static bool Reachable()
    {
        var network = GameEngine.Current.Platform.Get<INetwork>();
        return network is not null && network.Reachability != NetworkReachability.NotReachable;
    }

    public void DisableError()
    {
        if (errorShow != null) errorShow.SetActive(false);
    }

    public void ClearState()
    {
        inventory = null;
        inventoryCallback = false;
        catalogItemCallBack = false;
    }

    public void EnableWait()
    {
        inLoading = true;
        if (loadingObject != null) loadingObject.SetActive(true);
    }

    public void DisableWait()
    {
        inLoading = false;
        if (loadingObject != null) loadingObject.SetActive(false);
        ClearState();
    }

    /// <summary>The error panel; <paramref name="message"/> goes to the debug log only.</summary>
    public void ShowError(string message)
    {
        MyDebug(message);
        if (PlayFabConnection.instance != null) PlayFabConnection.instance.SendFirebaseAnalyticsEvent(GameEvents.GiftError);
        if (errorShow != null) errorShow.SetActive(true);
    }

    public void MyDebug(object value)
    {
        if (debugEnable) Log.Info(value?.ToString() ?? "");
    }
}

/// <summary>
/// The loading mark's animation: three images filled one after another at <see cref="speed"/> per
/// second; once all three are full they start again from empty.
/// </summary>
public class CustomizeLogin : Behaviour
{
    /// <summary>Fill added per second.</summary>
    public float speed = 2f;

    private Image[] images = Array.Empty<Image>();

    protected override void OnEnable()
    {
        // Its own object's images and its active children's, in hierarchy order.
        images = GetComponentsInChildren<Image>().Take(3).ToArray();
        if (images.Length == 3) StartRoutine(Fill());
    }

    protected override void OnDisable() => StopAllRoutines();

    private IEnumerator Fill()
    {
        while (true)
        {
            var next = images.FirstOrDefault(i => i.FillAmount < 1);
            if (next is null)
                foreach (var i in images) i.FillAmount = 0;
            else next.FillAmount += speed * Time.DeltaTime;
            yield return null;
        }
    }
}
