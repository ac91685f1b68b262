using System.Collections;
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The game's own banner, fed by the backend's title news: after a login the item titled
/// <see cref="titleNewskey"/> names a picture and a link ("picture|link"); the picture is downloaded,
/// the main menu shows the panel on the back key, a tap on the picture opens the link.
/// </summary>
public class BannerAdvertise : Behaviour
{
    public bool debugEnable;
    public bool aliveScene;
    public static BannerAdvertise? instance;
    public string titleNewskey = "HouseBanner";
    public SceneObject? panel;
    public bool loginAnonymousIfCliendDosentLogin;
    public string? clickUrl;
    public Picture? texture;
    public Image? imageToShow;
    public bool avaiableAdd;

    // Each start of the routine counts; an older run that is still waiting ends instead of loading
    // the news and the picture a second time.
    private int runs;

    static BannerAdvertise() => GameEngine.ProcessStarted += () => instance = null;

    private static IBackendClient? Backend => GameEngine.Current.Platform.Get<IBackendClient>();

    protected override void Awake()
    {
        if (!ClaimInstance(ref instance, keepAcrossLoads: aliveScene)) return;
    }

    /// <summary>Loads the title news and the banner's picture; the backend connection runs it after each login.</summary>
    public IEnumerator LoadTitleNewsAndImage()
    {
        int run = ++runs;
        if (!(Backend?.IsClientLoggedIn() ?? false))
        {
            var network = GameEngine.Current.Platform.Get<INetwork>();
            bool reachable = network is not null && network.Reachability != NetworkReachability.NotReachable;
            if (loginAnonymousIfCliendDosentLogin && reachable && PlayFabConnection.instance != null) PlayFabConnection.instance.Login();
            else
            {
                MyDebug("Client DOsent Login and we Dont have Peremission or Internet");
                avaiableAdd = false;
                yield break;
            }
        }
        while (!(Backend?.IsClientLoggedIn() ?? false))
        {
            if (Stale(run)) yield break;
            yield return null;
        }
        if (Stale(run)) yield break;

        bool answered = false;
        TitleNewsItem? item = null;
        Backend!.GetTitleNews(new GetTitleNewsRequest(), result =>
        {
            item = result.News.FirstOrDefault(n => string.Equals(n.Title, titleNewskey, StringComparison.Ordinal));
            answered = true;
        }, _ => answered = true);
        while (!answered) yield return null;
        if (Stale(run) || item is null) yield break;

        var pieces = (item.Body ?? "").Split('|');
        clickUrl = pieces.Length > 1 ? pieces[1] : "";
        yield return DownloadImage(pieces[0], run);
    }

    private bool Stale(int run) => run != runs || this == null;

    private IEnumerator DownloadImage(string address, int run)
    {
        ImageDownloadResult? result = null;
        var images = GameEngine.Current.Platform.Get<IWebImages>();
        if (images is null) result = new ImageDownloadResult(address, null, "the device offers no picture downloads");
        else images.Download(address, r => result = r);
        while (result is null) yield return null;
        if (Stale(run)) yield break;
        // A failed download leaves no banner (or the one loaded before): an empty panel is not shown.
        if (!result.Succeeded)
        {
            Log.Warning($"House banner: the picture {address} could not be downloaded: {result.Error}");
            yield break;
        }
        texture = Opaque(result.Picture!);
        avaiableAdd = true;
        if (imageToShow != null)
        {
            imageToShow.Sprite = SpriteOf(texture);
            imageToShow.Color = Color.White;   // the picture in its own colours, untinted
        }
    }

    /// <summary>The picture without its alpha, as a 24-bit one is.</summary>
    private static Picture Opaque(Picture p)
    {
        var px = p.Rgba.ToArray();
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        return new Picture(p.Width, p.Height, px);
    }

    /// <summary>The picture itself, on a rectangle in its colours (the top half's at the top fading into
    /// the bottom half's), which is all a drawer that shows no pictures gives of it.</summary>
    public static Sprite SpriteOf(Picture picture)
    {
        Color Mean(int fromRow, int toRow)
        {
            long r = 0, g = 0, b = 0, n = 0;
            var px = picture.Rgba;
            for (int y = fromRow; y < toRow; y++)
                for (int x = 0; x < picture.Width; x++)
                {
                    int i = (y * picture.Width + x) * 4;
                    r += px[i]; g += px[i + 1]; b += px[i + 2]; n++;
                }
            return n == 0 ? Color.White : new Color((byte)(r / n), (byte)(g / n), (byte)(b / n));
        }
        int half = Math.Max(1, picture.Height / 2);
        return new Sprite("HouseBanner")
        {
            Shape = SpriteShape.Rectangle,
            Fill = Mean(0, half),
            FillBottom = Mean(picture.Height - half, picture.Height),
            Picture = picture,
        };
    }

    /// <summary>Shows the panel when a picture is there (the main menu's back key).</summary>
    public void ShowAd()
    {
        if (!avaiableAdd) return;
        if (panel != null) panel.SetActive(true);
        if (PlayFabConnection.instance != null) PlayFabConnection.instance.SendFirebaseAnalyticsEvent("Show_AdvertiseBanner");
    }

    /// <summary>A tap on the picture: the link opens.</summary>
    public void OpenAdClick()
    {
        GameEngine.Current.Platform.Get<ILinkOpener>()?.OpenURL(clickUrl ?? "");
        if (PlayFabConnection.instance != null) PlayFabConnection.instance.SendFirebaseAnalyticsEvent("ClickOn_AdvertiseBanner");
    }

    /// <summary>The close button: the panel's closing animation, whose end hides the panel.</summary>
    public void CloseAd() => GetComponentInChildren<Animator>(includeInactive: true)?.SetTrigger("close");

    public void DisableADPanel()
    {
        if (panel != null) panel.SetActive(false);
    }

    public void MyDebug(object obj)
    {
        if (debugEnable) Log.Info(obj?.ToString() ?? "");
    }

    /// <summary>
    /// The banner as the main menu has it, under <paramref name="parent"/> (a canvas): the component,
    /// and its hidden panel of a shade, the picture (a button) and a close button, with the closing
    /// animation that ends in <see cref="AnimatorS.close"/>.
    /// </summary>
    public static BannerAdvertise Build(Transform parent, string newsTitle = "HouseBanner")
    {
        var root = UiKit.Fill(parent, "BannerAdvertise");
        var panelObject = UiKit.Fill(root.Transform, "Panel");
        UiKit.Dimmer(panelObject.Transform);
        var card = UiKit.Panel(panelObject.Transform, "Card", UiKit.Center, Vector2.Zero, new Vector2(960, 420), Palette.Card, 40);
        card.OutlineColor = Palette.Accent;
        card.OutlineWidth = 6;
        var picture = UiKit.Panel(card.Transform, "Picture", UiKit.Center, Vector2.Zero, new Vector2(900, 300), Palette.Accent, 0);
        var open = picture.SceneObject.AddComponent<Button>();
        open.TargetGraphic = picture;
        var close = UiKit.IconButton(card.Transform, "Close", "✕", UiKit.TopRight, new Vector2(30, -30), 96, ButtonStyle.Secondary);

        var banner = root.Add(new BannerAdvertise { titleNewskey = newsTitle, panel = panelObject, imageToShow = picture });
        open.OnClick.AddListener(banner.OpenAdClick);
        close.OnClick.AddListener(banner.CloseAd);
        var end = card.SceneObject.Add(new AnimatorS { banner = banner });
        card.SceneObject.AddComponent<Animator>().AddClip("close", a =>
        {
            Tweens.Kill(a.Transform, complete: true);
            Tweens.Scale(a.Transform, 0.8f, 0.2f).SetEase(Ease.InQuad).OnComplete(() =>
            {
                a.Transform.LocalScale = Vector3.One;
                end.close();
            });
        });
        panelObject.SetActive(false);
        return banner;
    }
}

/// <summary>On the banner's animated child: the end of the closing animation hides the panel.</summary>
public class AnimatorS : Behaviour
{
    public BannerAdvertise? banner;

    public void close()
    {
        if (banner != null) banner.DisableADPanel();
    }
}
