using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Builds the main menu's free-coin panel under a canvas of the menu: a hidden card with the channel
/// visit (its one-time coins on a badge), the invitation, and the rewarded video with the videos left
/// and a loading mark until the ad service has started. The channel button opens the maker's channel;
/// the invite button opens the invite page. Texts follow the interface language. The panel takes the
/// menu's roles.
/// </summary>
public static class FreeCoinPanel
{
    public static FreeCoinManager Build(Transform canvas, AppRoles services)
    {
        var root = UiKit.Fill(canvas, "FreeCoinManager");
        var dim = UiKit.Fill(root.Transform, "Panel");
        dim.SetActive(false);
        UiKit.Dimmer(dim.Transform);
        var view = dim.Add(new UIView { Animation = ViewAnimation.Pop, Duration = 0.25f });
        var texts = dim.Add(new CoinPanelView());

        var card = CoinOfferCard.Card(dim.Transform, "Card", 1180);
        var (rows, close) = CoinOfferCard.Fill(card, texts, new("سکه‌ی رایگان", "Free coins"), new("یکی از این راه‌ها را انتخاب کن", "Pick one of these"),
            new(Pelor.TextReader.DisplayDigits("+10"), "+10"),
            new("Channel", 400, ButtonStyle.Primary, new("✈  عضویت در کانال", "✈  Join our channel")),
            new("Invite", 610, ButtonStyle.Secondary, new("♥  دعوت از دوستان", "♥  Invite friends")),
            new("Video", 820, ButtonStyle.Success, new("▶  دیدن ویدیو", "▶  Watch a video")));
        var (channel, invite, video) = (rows[0], rows[1], rows[2]);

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

        var manager = root.Add(new FreeCoinManager
        {
            loading = spinner,
            uiElement = view,
            videoButton = video,
            currentVideoNumber = count,
            services = services,
        });
        texts.channelKey = manager.telegramClicked;
        manager.TelegramClick.AddListener(() => OpenChannel(services, ShopPanel.ChannelLink));
        manager.InviteFriend.AddListener(() =>
        {
            if (services.InvitePage is { } page) page.EnableCanvasGroup();
            else Log.Warning("The free-coin panel found no invite page to open.");
        });

        channel.OnClick.AddListener(() => { Audio.Play(Sounds.Click); manager._Telegram(); });
        invite.OnClick.AddListener(() => { Audio.Play(Sounds.Click); manager._InviteFriend(); });
        video.OnClick.AddListener(() => { Audio.Play(Sounds.Click); manager._SeeVideoAd(); });
        close.OnClick.AddListener(() => { Audio.Play(Sounds.Click); manager.CloseFreeCoinCanvas(); });
        return manager;
    }

    /// <summary>The channel visit as the menu's own channel button makes it: the event, then the link.</summary>
    private static void OpenChannel(AppRoles services, string link)
    {
        services.Events?.SendFirebaseAnalyticsEvent(GameEvents.TelegramClicked);
        Shop.OpenLink(link);
    }
}
