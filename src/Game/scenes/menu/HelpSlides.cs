/*
 * Builds the help overlay and leaves its parts with the MenuHandler: the full-screen view, the
 * card's view and the array of slide images. The slides are stacked in the same spot on one card,
 * and the whole card is the button that advances them. A tap goes to menu.Clicked(), and
 * menu.count tells the listener here when the last slide has been reached.
 */
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The help slides over everything in the menu: a card that shows one slide at a time (a picture, a
/// title and a body), moves to the next at a tap and closes after the last, with the close button and
/// the back key.
/// </summary>
public static class HelpSlides
{
    /// <summary>
    /// Array order is page order. The loop, the page captions and the last-slide test all take
    /// their length from this array or the images built from it, so an added entry becomes a slide
    /// without other changes here.
    /// </summary>
    public static readonly (string Title, string Body, string Icon)[] Slides =
    {
        ("به Korvelin خوش آمدی", "حروف جدول به هم ریخته‌اند. آن‌ها را سر جایشان بنشان تا جدول کامل شود.", "✦"),
        ("جابه‌جا کن", "روی یک خانه بزن و بعد روی خانه‌ای دیگر تا حرف‌هایشان جابه‌جا شوند. با دو بار زدن، صفحه حروف باز می‌شود.", "↻"),
        ("سکه جمع کن", "هر حرفی که سر جایش بنشیند سکه می‌دهد و جابه‌جایی بی‌نتیجه سکه کم می‌کند.", "★"),
        ("هر روز سر بزن", "هر روز یک جدول روزانه و گردونه شانس منتظر توست.", "✓"),
    };
    public const string Hint = "برای ادامه بزن";

    public static void Build(MenuHandler menu)
    {
        var canvas = Canvas.Create("HelpCanvas", MainMenuScene.HelpOrder);
        var root = UiKit.Fill(canvas.Transform, "Help");
        UiKit.Dimmer(root.Transform);
        var card = UiKit.Node(root.Transform, "Card", UiKit.Center, Vector2.Zero, new Vector2(900, 1180));
        var back = card.AddComponent<Image>();
        back.Color = Palette.NightLight;
        back.CornerRadius = 56;
        back.OutlineColor = Palette.Accent;
        back.OutlineWidth = 6;
        // A pressed scale of 1 keeps the large card from shrinking at each tap.
        var next = card.Add(new Button { TargetGraphic = back, PressedScale = 1f });

        var slides = new Image[Slides.Length];
        for (int i = 0; i < Slides.Length; i++)
        {
            var (title, body, icon) = Slides[i];
            var slide = UiKit.Node(card.Transform, "Slide" + i, UiKit.TopCenter, new Vector2(0, 50), new Vector2(800, 960));
            var image = slide.AddComponent<Image>();
            image.Sprite = new Sprite("helpSlide") { Shape = SpriteShape.RoundedRectangle, Fill = Palette.Card, CornerRadius = 0.08f };
            // Slides are hidden by colour and alpha, not by deactivating them: the first starts
            // white with its content at alpha 1, the others clear with alpha 0.
            image.Color = i == 0 ? Color.White : Color.Clear;
            // Neither the image nor the content group below takes raycasts, so a tap on a slide
            // reaches the card's button.
            image.RaycastTarget = false;
            var content = UiKit.Fill(slide.Transform, "Content");
            var group = content.Add(new CanvasGroup { Alpha = i == 0 ? 1 : 0, BlocksRaycasts = false });
            var badge = UiKit.Node(content.Transform, "Picture", UiKit.TopCenter, new Vector2(0, 90), new Vector2(300, 300));
            badge.AddComponent<Image>().Sprite = new Sprite("helpPicture" + i)
            {
                Shape = SpriteShape.Circle, Fill = Palette.Accent, FillBottom = Palette.AccentDark, Glyph = icon, GlyphColor = Palette.Card, GlyphScale = 0.5f,
                Shadow = new Color(0, 0, 0, 60), ShadowOffset = 0.04f,
            };
            UiKit.Label(content.Transform, "Title", title, Palette.HeadingSize, Palette.Ink, UiKit.TopCenter, new Vector2(0, 460), new Vector2(720, 100));
            var text = UiKit.Label(content.Transform, "Body", body, Palette.BodySize, Palette.InkMuted, UiKit.TopCenter, new Vector2(0, 580), new Vector2(700, 300));
            text.Wrap = true;
            UiKit.Label(content.Transform, "Page", Pelor.TextReader.DisplayNumber(i + 1) + " / " + Pelor.TextReader.DisplayNumber(Slides.Length),
                Palette.CaptionSize, Palette.InkMuted, UiKit.BottomCenter, new Vector2(0, -30), new Vector2(200, 50));
            // Pairs the slide's image with its content group, as the image's colour alone doesn't
            // hide the text and picture.
            slide.Add(new HelpSlideContent { slide = image, content = group });
            slides[i] = image;
        }
        UiKit.Label(card.Transform, "Hint", Hint, Palette.SmallSize, Palette.SnowMuted, UiKit.BottomCenter, new Vector2(0, -50), new Vector2(700, 70));
        var close = UiKit.IconButton(card.Transform, "Close", "✕", UiKit.TopLeft, new Vector2(-20, -20), 100, ButtonStyle.Secondary);

        // Card and root are both switched off, each with its own view: the card pops while the
        // root, with the dimmer, fades.
        card.SetActive(false);
        var cardView = card.Add(new UIView { Animation = ViewAnimation.Pop, Duration = 0.3f });
        root.SetActive(false);
        var view = root.Add(new UIView { Animation = ViewAnimation.Fade, Duration = 0.25f });
        menu.helpElements = view;
        menu.helpElements1 = cardView;
        menu.helpSlide = slides;

        // A tap moves to the next slide; a tap on the last one closes the slides.
        next.OnClick.AddListener(() =>
        {
            // Read before menu.Clicked(), so the answer can't depend on what that call does to the
            // count. With four slides, count 2 gives 3 >= 4, false, and the help stays; count 3
            // gives 4 >= 4, true, and it hides.
            bool last = menu.count + 1 >= menu.helpSlide.Length;
            menu.Clicked();
            if (last) view.Hide();
        });
        // Closing early hides the view without calling menu.Clicked(), so this path leaves
        // menu.count as it was.
        close.OnClick.AddListener(() => view.Hide());
        UiKit.ClosesOnBack(view);
    }
}
