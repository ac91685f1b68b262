using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Builds the shop as the first scene holds it: its own long-lived canvas (closed until asked for) with
/// a shade and three panels of one layout — Persian, English, and the zero-coin one, whose texts follow
/// the interface language. Each offers the channel visit with its one-time coins, the invite page and
/// a close control.
/// </summary>
public static class ShopPanel
{
    /// <summary>Above the boards' HUD and win panel, under the wheel and the floating amounts.</summary>
    public const int CanvasOrder = BoardSceneBuilder.WinOrder + 3;

    /// <summary>The maker's messaging channel.</summary>
    public const string ChannelLink = "https://t.me/korvelin_game";

    private sealed record Texts(string Title, string Subtitle, string Channel, string Badge, string Invite);

    private static readonly Texts Persian = new("فروشگاه", "سکه‌ی رایگان بگیر", "عضویت در کانال", Pelor.TextReader.DisplayDigits("+10"), "دعوت از دوستان");
    private static readonly Texts English = new("Shop", "Get free coins", "Join our channel", "+10", "Invite friends");
    private static readonly Texts PersianOut = new("سکه‌هات تموم شد!", "سکه‌ی رایگان بگیر و ادامه بده", "عضویت در کانال", Pelor.TextReader.DisplayDigits("+10"), "دعوت از دوستان");
    private static readonly Texts EnglishOut = new("Out of coins!", "Get free coins and play on", "Join our channel", "+10", "Invite friends");

    /// <summary>Makes the shop; it takes its roles from the app's objects once they are all made.</summary>
    public static Shop Build()
    {
        var canvas = Canvas.Create("Shop", CanvasOrder);
        var root = canvas.SceneObject;
        root.AddComponent<CanvasGroup>();
        UiKit.Dimmer(root.Transform);
        // Closed from the start: the shop's first frame closes it again and finds this group.
        var group = root.GetComponent<CanvasGroup>()!;
        group.Alpha = 0;
        group.Interactable = false;
        group.BlocksRaycasts = false;

        var shop = root.Add(new Shop { telegramLink = ChannelLink });
        shop.defultShop = BuildPanel(shop, "DefultShop", Persian, Persian);
        shop.appStoreShop = BuildPanel(shop, "AppStoreShop", English, English);
        shop.automaticShop = BuildPanel(shop, "AutomaticShop", PersianOut, EnglishOut);
        return shop;
    }

    private static SceneObject BuildPanel(Shop shop, string name, Texts persian, Texts english)
    {
        var card = CoinOfferCard.Card(shop.Transform, name, 980);
        var panel = card.SceneObject;
        panel.SetActive(false);
        var view = panel.Add(new CoinPanelView { channelKey = shop.telegramClicked });
        var (rows, close) = CoinOfferCard.Fill(card, view, new(persian.Title, english.Title), new(persian.Subtitle, english.Subtitle),
            new(persian.Badge, english.Badge),
            new("Channel", 400, ButtonStyle.Primary, new("✈  " + persian.Channel, "✈  " + english.Channel)),
            new("Invite", 620, ButtonStyle.Secondary, new("♥  " + persian.Invite, "♥  " + english.Invite)));
        var (channel, invite) = (rows[0], rows[1]);

        channel.OnClick.AddListener(() =>
        {
            Audio.Play(Sounds.Click);
            shop._Telegram();
        });
        invite.OnClick.AddListener(() =>
        {
            Audio.Play(Sounds.Click);
            shop.OpenRefrallPage();
        });
        close.OnClick.AddListener(() =>
        {
            Audio.Play(Sounds.Click);
            shop.CloseShop();
        });
        return panel;
    }
}
