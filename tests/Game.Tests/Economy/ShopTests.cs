/*
 * Checks when the shop opens, which of its panels it shows, and what its channel and invite
 * controls do. Some tests run on an open board, others with only the hub's app objects started.
 * They act by a tap, the back key, a button or the shop's own methods, then compare the shop's
 * isOpen flag with what Visible and OpenPanel find on screen. Alerts and opened links are read
 * back from the desktop platform services.
 */
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Game.Tests.Backend;
using Korvelin.Game.Tests.Play;
using Korvelin.Services.Ads;
using Korvelin.Services.Native;

namespace Korvelin.Game.Tests.Economy;

public sealed class ShopTests
{
    /// <summary>
    /// Looked up anew at each use, so a fixture must have started or opened a board before any
    /// helper here is called.
    /// </summary>
    private static Shop Shop => Shop.instance!;

    /// <summary>
    /// One failing condition is enough for false: a half-faded canvas, or one that lets taps
    /// through, does not count as visible.
    /// </summary>
    private static bool Visible => Shop.canvasGroup is { Alpha: 1, Interactable: true, BlocksRaycasts: true };

    /// <summary>
    /// Gives null when no panel is active and throws when two are, so each call also checks that
    /// the panels exclude one another.
    /// </summary>
    private static SceneObject? OpenPanel() =>
        new[] { Shop.defultShop, Shop.appStoreShop, Shop.automaticShop }.SingleOrDefault(p => p!.ActiveSelf);

    private static NativeAlerts Alerts(GameEngine engine) => (NativeAlerts)engine.Platform.Get<INativeAlerts>()!;

    private static DesktopLinks Links(GameEngine engine) => (DesktopLinks)engine.Platform.Get<ILinkOpener>()!;

    [Fact]
    public void The_board_s_shop_button_opens_the_shop_and_the_back_key_closes_it_before_it_leaves_the_board()
    {
        using var f = new BoardFixture();
        var board = f.Open();
        Assert.False(Shop.isOpen || Visible);

        var button = (RectTransform)SceneObject.Find("HUD")!.Transform.Find("TopBar/Shop")!;
        f.Host.Tap(button.CanvasBounds.Center);
        Assert.True(Shop.isOpen && Visible);
        Assert.Same(Shop.defultShop, OpenPanel());

        f.Host.PressBack();
        f.Host.Frame(2);
        Assert.False(Shop.isOpen || Visible);
        Assert.Null(OpenPanel());
        // The variable is never reassigned, so this comparison can turn true only through the
        // board type's own equality, once the board is gone. A plain reference check would not
        // show it.
        Assert.False(board == null);                  // the same press did not leave the board

        f.Host.PressBack();
        f.Host.Frame(2);
        Assert.True(board == null);                   // the next one did
    }

    [Theory]
    [InlineData("Persian", "DefultShop")]
    [InlineData("English", "AppStoreShop")]
    public void The_shop_opens_the_panel_of_the_interface_language(string language, string panel)
    {
        using var f = new HubFixture();
        f.Start();
        f.Engine.Localization.SetLanguage(language);
        f.Host.Advance(1);

        Shop.ShowShop();
        Assert.Equal(panel, OpenPanel()!.Name);
        Assert.Empty(Alerts(f.Engine).Open);
        // The path starts from the panels' shared parent, so one line serves both rows, for
        // example "AppStoreShop/Close".
        Shop.defultShop!.Transform.Parent!.Find(panel + "/Close")!.SceneObject.GetComponent<Button>()!.Click();
        Assert.False(Shop.isOpen || Visible);
    }

    [Theory]
    [InlineData(false, false, false)]   // no connection: the alert, and the shop stays closed
    [InlineData(false, true, true)]     // the switch opens the language panel anyway
    [InlineData(true, true, false)]     // but never the zero-coin panel
    public void Without_a_connection_the_shop_shows_the_no_internet_alert_unless_switched_to_open_anyway(bool automatic, bool withoutInternet, bool opens)
    {
        using var f = new HubFixture(offline: true);
        f.Start();
        // The shop is asked only after the connection check has reported the loss.
        Assert.True(f.Host.RunUntil(() => !GlobalInternetCheck.instance!.hasInternet, 15));
        Shop.showShopWithoutInternet = withoutInternet;

        if (automatic) Shop.AutomaticShowShop();
        else Shop.ShowShop();

        Assert.Equal(opens, Shop.isOpen);
        Assert.Equal(opens, Visible);
        // The language is left alone here, so the panel expected is the Persian one. In the third
        // row the switch is on, yet the automatic call must still leave no panel open.
        Assert.Equal(opens ? Shop.defultShop : null, OpenPanel());
        if (opens) Assert.Empty(Alerts(f.Engine).Open);
        else Assert.Equal((ShareController.NoInternetTitle, ShareController.NoInternetBody), Assert.Single(Alerts(f.Engine).Open));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_swap_at_zero_coins_opens_the_zero_coin_shop_online_and_the_alert_offline(bool offline)
    {
        using var f = new BoardFixture(offline: offline);
        ProtectedStoreKey.Apply();
        // Zero has to be stored, not just left out: a missing balance would count as 500.
        f.Engine.SecurePrefs.SetInt("gold", 0);
        f.Open();
        // One condition serves both rows: it waits for true when online and for false when
        // offline.
        Assert.True(f.Host.RunUntil(() => GlobalInternetCheck.instance!.hasInternet != offline, 15));

        f.Swap(7, 9);

        if (offline)
        {
            Assert.False(Shop.isOpen || Visible);
            Assert.Equal(ShareController.NoInternetTitle, Assert.Single(f.Alerts.Open).Title);
        }
        else
        {
            Assert.True(Shop.isOpen && Visible);
            Assert.Same(Shop.automaticShop, OpenPanel());
            Assert.Empty(f.Alerts.Open);
        }
    }

    [Fact]
    public void The_channel_visit_pays_10_coins_once_whichever_panel_pays_it_and_opens_the_channel_every_time()
    {
        using var f = new HubFixture();
        f.Start();
        f.Host.Advance(1);
        f.Engine.SecurePrefs.DeleteKey("gold");
        // A free-coin panel made before the shop pays; it must not pay again afterwards.
        var earlier = FreeCoinPanel.Build(Canvas.Create("Menu").Transform, f.Roles());
        f.Host.Frame();

        Shop.ShowShop();
        Shop.defultShop!.Transform.Find("Channel")!.SceneObject.GetComponent<Button>()!.Click();
        Assert.Equal(510, f.Engine.SecurePrefs.GetInt("gold"));   // 500 when nothing was stored, plus 10
        Assert.False(Shop.isOpen);
        Assert.Equal(1, f.Engine.SecurePrefs.GetInt(Shop.telegramClicked));

        Shop._Telegram();
        // This panel was built before the visit was paid. If it relied on what it knew then, it
        // would pay again and the balance would be 520.
        earlier._Telegram();
        var later = FreeCoinPanel.Build(Canvas.Create("Menu2").Transform, f.Roles());
        f.Host.Frame();
        // A panel built after the payment knows of it after one frame, without having been clicked
        // itself.
        Assert.True(later.isClicked);
        later._Telegram();

        Assert.Equal(510, f.Engine.SecurePrefs.GetInt("gold"));
        // Four visits: the shop's button, the shop's method, the earlier panel and the later one.
        // Each opens the link and is reported, but only the first pays.
        Assert.Equal(Enumerable.Repeat(ShopPanel.ChannelLink, 4), Links(f.Engine).Opened);
        Assert.Equal(4, f.AppMetricaEvents().Count(e => e == GameEvents.TelegramClicked));
    }

    [Fact]
    public void The_invite_control_opens_the_invite_page_with_a_connection_and_closes_the_shop()
    {
        using var f = new HubFixture();
        f.Start();
        f.Host.Advance(1);
        Shop.ShowShop();
        Shop.OpenRefrallPage();
        Assert.True(ReferralCodeDemo.instance!.show);
        Assert.False(Shop.isOpen);
    }
}
