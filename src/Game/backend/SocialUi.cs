using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Pieces shared by the social panels (leaderboard, gift code, invite page, cloud backup): the card
/// that holds a panel, a one-line text entry, a notice over a card and a loading mark, all in the
/// game's palette.
/// </summary>
internal static class SocialUi
{
    public const string OkText = "باشه";

    /// <summary>A hidden full-screen view: a shade that takes the taps behind it and a dark card with an
    /// accent outline, a title and a close control at the top right.</summary>
    public static (UIView view, Image card, Button close) Popup(Transform parent, string name, string title, Vector2 cardSize)
    {
        var root = UiKit.Fill(parent, name);
        root.SetActive(false);
        UiKit.Dimmer(root.Transform);
        var card = UiKit.Panel(root.Transform, "Card", UiKit.Center, Vector2.Zero, cardSize, Palette.Panel, 56);
        card.OutlineColor = Palette.Accent;
        card.OutlineWidth = 6;
        UiKit.Label(card.Transform, "Title", title, Palette.TitleSize, Palette.Accent, UiKit.TopCenter, new Vector2(0, 46), new Vector2(cardSize.X - 260, 110));
        var close = UiKit.IconButton(card.Transform, "Close", "✕", UiKit.TopRight, new Vector2(-30, 30), 100, ButtonStyle.Secondary);
        var view = root.AddComponent<UIView>();
        view.Animation = ViewAnimation.Pop;
        return (view, card, close);
    }

    /// <summary>A one-line text entry on a light box; the placeholder shows while it is empty.</summary>
    public static InputField Entry(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size, int characterLimit)
    {
        var box = UiKit.Panel(parent, name, anchor, position, size, Palette.Card, 30);
        box.OutlineColor = Palette.AccentDark;
        box.OutlineWidth = 4;
        var text = UiKit.FillLabel(box.Transform, "Text", "", Palette.BodySize, Palette.Ink, 18);
        text.BestFit = false;
        text.Wrap = false;
        text.RaycastTarget = false;
        var hint = UiKit.FillLabel(box.Transform, "Placeholder", placeholder, Palette.BodySize, Palette.InkMuted, 18);
        hint.RaycastTarget = false;
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = characterLimit;
        return field;
    }

    /// <summary>A hidden notice over the whole of <paramref name="parent"/>: a shade (with a card's rounded
    /// corners when it lies over a card) and a light card with a message and one button, which hides the
    /// notice unless <paramref name="onOk"/> is given.</summary>
    public static (SceneObject root, Label message, Button ok) Notice(Transform parent, string name, string message, Action? onOk = null, bool overCard = true)
    {
        var root = UiKit.Fill(parent, name);
        var shade = UiKit.Dimmer(root.Transform);
        if (overCard) shade.CornerRadius = 56;
        var card = UiKit.Panel(root.Transform, "Card", UiKit.Center, Vector2.Zero, new Vector2(820, 520), Palette.Card, 48);
        card.OutlineColor = Palette.Accent;
        card.OutlineWidth = 6;
        var text = UiKit.Label(card.Transform, "Message", message, Palette.BodySize, Palette.Ink, UiKit.TopCenter, new Vector2(0, 50), new Vector2(720, 260));
        text.Wrap = true;
        var ok = UiKit.Button(card.Transform, "Ok", OkText, UiKit.BottomCenter, new Vector2(0, -50), new Vector2(360, 130));
        ok.OnClick.AddListener(onOk ?? (() => root.SetActive(false)));
        root.SetActive(false);
        return (root, text, ok);
    }

    /// <summary>A full-screen notice that shows and hides with an animation; its button hides it.</summary>
    public static UIView NoticeView(Transform parent, string name, string message)
    {
        UIView? view = null;
        var (root, _, _) = Notice(parent, name, message, () => view!.Hide(), overCard: false);
        view = root.AddComponent<UIView>();
        view.Animation = ViewAnimation.Pop;
        return view;
    }

    /// <summary>Three dots that fill one after another, on a shade over <paramref name="parent"/>; hidden.</summary>
    public static SceneObject LoadingMark(Transform parent, string name, float speed)
    {
        var root = UiKit.Fill(parent, name);
        root.SetActive(false);
        var shade = root.AddComponent<Image>();
        shade.Color = Palette.Shade;
        shade.CornerRadius = 56;
        var dots = UiKit.Node(root.Transform, "Dots", UiKit.Center, Vector2.Zero, new Vector2(360, 100));
        for (int i = 0; i < 3; i++)
        {
            var dot = UiKit.Node(dots.Transform, "Dot" + i, UiKit.Center, new Vector2(120 - i * 120, 0), new Vector2(90, 90)).AddComponent<Image>();
            dot.Sprite = new Sprite("LoadingDot") { Shape = SpriteShape.Circle, Fill = Color.White };
            dot.Color = Palette.Accent;
            dot.Type = ImageType.Filled;
            dot.FillMethod = FillMethod.Radial360;
            dot.FillAmount = 0;
        }
        // On the dots' own object, so that its first three images are the dots and not the shade.
        dots.Add(new CustomizeLogin { speed = speed });
        return root;
    }

    /// <summary>Plays a sound once, as a button click does.</summary>
    public static void Click(AudioClip? clip) => Audio.PlayClipAtPoint(clip, Vector3.Zero);
}
