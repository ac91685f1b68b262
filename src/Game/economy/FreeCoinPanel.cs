using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Builds the main menu's free-coin panel under a canvas of the menu: a hidden card with the channel
/// visit (its one-time coins on a badge), the invitation, and the rewarded video with the videos left
/// and a loading mark until the ad service has started. The channel button opens the maker's channel;
/// the invite button opens the invite page. Texts follow the interface language.
/// </summary>
public static class FreeCoinPanel
{
    public static FreeCoinManager Build(Transform canvas)
    {
        var root = UiKit.Fill(canvas, "FreeCoinManager");
        var dim = UiKit.Fill(root.Transform, "Panel");
        dim.SetActive(false);
        UiKit.Dimmer(dim.Transform);
        var view = dim.Add(new UIView { Animation = ViewAnimation.Pop, Duration = 0.25f });
        var texts = dim.Add(new CoinPanelView());

        var card = UiKit.Panel(dim.Transform, "Card", UiKit.Center, Vector2.Zero, new Vector2(900, 1180), Palette.Card, 56);
        card.OutlineColor = Palette.Accent;
        card.OutlineWidth = 6;
        var coin = UiKit.Node(card.Transform, "Coin", UiKit.TopCenter, new Vector2(0, -110), new Vector2(220, 220));
        coin.AddComponent<Image>().Sprite = new Sprite("freeCoin")
        {
            Shape = SpriteShape.Circle, Fill = Palette.Accent, FillBottom = Palette.AccentDark, Outline = Palette.Card, OutlineWidth = 0.06f,
            Glyph = "★", GlyphColor = Palette.Card, GlyphScale = 0.55f, Shadow = new Color(0, 0, 0, 90), ShadowOffset = 0.04f,
        };
        texts.Add(UiKit.Label(card.Transform, "Title", "", Palette.TitleSize, Palette.Ink, UiKit.TopCenter, new Vector2(0, 140), new Vector2(780, 110)),
            "سکه‌ی رایگان", "Free coins");
        texts.Add(UiKit.Label(card.Transform, "Subtitle", "", Palette.BodySize, Palette.InkMuted, UiKit.TopCenter, new Vector2(0, 260), new Vector2(780, 80)),
            "یکی از این راه‌ها را انتخاب کن", "Pick one of these");

        Button Row(string name, float y, ButtonStyle style, string persian, string english)
        {
            var b = UiKit.Button(card.Transform, name, "", UiKit.TopCenter, new Vector2(0, y), new Vector2(720, 170), style, Palette.HeadingSize);
            texts.Add(b.GetComponentInChildren<Label>(includeInactive: true)!, persian, english);
            return b;
        }
        var channel = Row("Channel", 400, ButtonStyle.Primary, "✈  عضویت در کانال", "✈  Join our channel");
        var invite = Row("Invite", 610, ButtonStyle.Secondary, "♥  دعوت از دوستان", "♥  Invite friends");
        var video = Row("Video", 820, ButtonStyle.Success, "▶  دیدن ویدیو", "▶  Watch a video");

        var badge = UiKit.Panel(channel.Transform, "Badge", UiKit.TopLeft, new Vector2(-24, -34), new Vector2(140, 76), Palette.Coral, 38);
        badge.OutlineColor = Palette.Card;
        badge.OutlineWidth = 4;
        badge.RaycastTarget = false;
        var badgeText = UiKit.FillLabel(badge.Transform, "Text", "", Palette.SmallSize, Palette.Snow, 6);
        badgeText.BestFit = false;
        texts.Add(badgeText, Pelor.TextReader.DisplayDigits("+10"), "+10");
        texts.channelBadge = badge.SceneObject;

        // The videos left, on a round counter at the button's corner.
        var counter = UiKit.Panel(video.Transform, "Count", UiKit.TopLeft, new Vector2(-20, -30), new Vector2(86, 86), Palette.Card, 43);
        counter.OutlineColor = Palette.MintDark;
        counter.OutlineWidth = 5;
        counter.RaycastTarget = false;
        var count = UiKit.FillLabel(counter.Transform, "Number", "0", Palette.BodySize, Palette.MintDark, 4);
        count.BestFit = false;
        var spinner = UiKit.Spinner(video.Transform, UiKit.TopRight, new Vector2(8, -18), 70);
        spinner.AddComponent<SpinningLoadingBar_2>();
        spinner.SetActive(false);

        var close = UiKit.IconButton(card.Transform, "Close", "✕", UiKit.TopRight, new Vector2(-30, 30), 100, ButtonStyle.Light);
        close.GetComponent<Image>()!.OutlineColor = Palette.InkMuted.WithAlpha(0.4f);

        var manager = root.Add(new FreeCoinManager
        {
            loading = spinner,
            uiElement = view,
            videoButton = video,
            currentVideoNumber = count,
        });
        texts.channelKey = manager.telegramClicked;
        manager.TelegramClick.AddListener(() => OpenChannel(ShopPanel.ChannelLink));
        manager.InviteFriend.AddListener(() =>
        {
            if (ReferralCodeDemo.instance != null) ReferralCodeDemo.instance.EnableCanvasGroup();
            else Log.Warning("The free-coin panel found no invite page to open.");
        });

        channel.OnClick.AddListener(() => { Audio.Play(Sounds.Click); manager._Telegram(); });
        invite.OnClick.AddListener(() => { Audio.Play(Sounds.Click); manager._InviteFriend(); });
        video.OnClick.AddListener(() => { Audio.Play(Sounds.Click); manager._SeeVideoAd(); });
        close.OnClick.AddListener(() => { Audio.Play(Sounds.Click); manager.CloseFreeCoinCanvas(); });
        return manager;
    }

    /// <summary>The channel visit as the menu's own channel button makes it: the event, then the link.</summary>
    private static void OpenChannel(string link)
    {
        if (PlayFabConnection.instance != null) PlayFabConnection.instance.SendFirebaseAnalyticsEvent(GameEvents.TelegramClicked);
        Shop.OpenLink(link);
    }
}
