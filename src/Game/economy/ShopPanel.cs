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

    /// <summary>Makes the shop once; later calls return the one there is.</summary>
    public static Shop Build()
    {
        if (Shop.instance != null) return Shop.instance;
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
        var card = UiKit.Panel(shop.Transform, name, UiKit.Center, Vector2.Zero, new Vector2(900, 1060), Palette.Card, 56);
        card.OutlineColor = Palette.Accent;
        card.OutlineWidth = 6;
        var panel = card.SceneObject;
        panel.SetActive(false);
        var view = panel.Add(new CoinPanelView { channelKey = shop.telegramClicked });

        var coin = UiKit.Node(card.Transform, "Coin", UiKit.TopCenter, new Vector2(0, -110), new Vector2(220, 220));
        coin.AddComponent<Image>().Sprite = new Sprite("shopCoin")
        {
            Shape = SpriteShape.Circle, Fill = Palette.Accent, FillBottom = Palette.AccentDark, Outline = Palette.Card, OutlineWidth = 0.06f,
            Glyph = "★", GlyphColor = Palette.Card, GlyphScale = 0.55f, Shadow = new Color(0, 0, 0, 90), ShadowOffset = 0.04f,
        };
        view.Add(UiKit.Label(card.Transform, "Title", "", Palette.TitleSize, Palette.Ink, UiKit.TopCenter, new Vector2(0, 140), new Vector2(780, 110)),
            persian.Title, english.Title);
        view.Add(UiKit.Label(card.Transform, "Subtitle", "", Palette.BodySize, Palette.InkMuted, UiKit.TopCenter, new Vector2(0, 260), new Vector2(780, 80)),
            persian.Subtitle, english.Subtitle);

        var channel = UiKit.Button(card.Transform, "Channel", "", UiKit.TopCenter, new Vector2(0, 400), new Vector2(720, 170), ButtonStyle.Primary, Palette.HeadingSize);
        view.Add(channel.GetComponentInChildren<Label>(includeInactive: true)!, "✈  " + persian.Channel, "✈  " + english.Channel);
        var badge = UiKit.Panel(channel.Transform, "Badge", UiKit.TopLeft, new Vector2(-24, -34), new Vector2(140, 76), Palette.Coral, 38);
        badge.OutlineColor = Palette.Card;
        badge.OutlineWidth = 4;
        badge.RaycastTarget = false;
        var badgeText = UiKit.FillLabel(badge.Transform, "Text", "", Palette.SmallSize, Palette.Snow, 6);
        badgeText.BestFit = false;
        view.Add(badgeText, persian.Badge, english.Badge);
        view.channelBadge = badge.SceneObject;

        var invite = UiKit.Button(card.Transform, "Invite", "", UiKit.TopCenter, new Vector2(0, 620), new Vector2(720, 170), ButtonStyle.Secondary, Palette.HeadingSize);
        view.Add(invite.GetComponentInChildren<Label>(includeInactive: true)!, "♥  " + persian.Invite, "♥  " + english.Invite);

        var close = UiKit.IconButton(card.Transform, "Close", "✕", UiKit.TopRight, new Vector2(-30, 30), 100, ButtonStyle.Light);
        close.GetComponent<Image>()!.OutlineColor = Palette.InkMuted.WithAlpha(0.4f);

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
