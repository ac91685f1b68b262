using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

public enum ButtonStyle { Primary, Secondary, Danger, Light, Success }

/// <summary>
/// Builders for the game's common UI pieces in its palette, so that every screen looks alike:
/// panels, labels (Persian shown through the display form), buttons, dimmers, dialogs, and the bars
/// with the coin counter that the menu and the boards share.
/// Positions are canvas pixels (1080 x 1920, origin top-left).
/// </summary>
public static class UiKit
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 TopCenter = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    /// <summary>The gold coin of the coin counters.</summary>
    public static readonly Sprite Coin = new("coin")
    {
        Shape = SpriteShape.Circle, Fill = Palette.Accent, FillBottom = Palette.AccentDark, Outline = Palette.AccentDark.Darken(0.2f),
        OutlineWidth = 0.08f, Glyph = "★", GlyphColor = Palette.Card, GlyphScale = 0.5f,
    };

    /// <summary>True when the text holds Arabic-script letters and so needs the Persian display form.</summary>
    public static bool IsPersian(string text) => text.Any(Korvelin.Engine.Text.PersianShaper.IsArabicLetter);

    /// <summary>A UI object placed at <paramref name="anchor"/> of its parent, with its pivot on the same point.</summary>
    public static SceneObject Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.Place(anchor, position, size);
        return o;
    }

    /// <summary>A UI object stretched over its parent with margins.</summary>
    public static SceneObject Fill(Transform parent, string name, float margin = 0)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.Stretch(margin, margin, margin, margin);
        return o;
    }

    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 36f)
    {
        var img = Node(parent, name, anchor, position, size).AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A text; Persian text is set through the display form and laid out right to left.</summary>
    public static Label Label(Transform parent, string name, string text, float fontSize, Color color,
        Vector2 anchor, Vector2 position, Vector2 size, TextAlign align = TextAlign.MiddleCenter)
    {
        var label = Node(parent, name, anchor, position, size).AddComponent<Label>();
        label.Alignment = align;
        return Styled(label, text, fontSize, color);
    }

    /// <summary>A label over the whole of its parent.</summary>
    public static Label FillLabel(Transform parent, string name, string text, float fontSize, Color color, float margin = 12f)
    {
        return Styled(Fill(parent, name, margin).AddComponent<Label>(), text, fontSize, color);
    }

    // The kit's labels shrink to fit, down to half their size.
    private static Label Styled(Label label, string text, float fontSize, Color color)
    {
        label.FontSize = fontSize;
        label.Color = color;
        label.BestFit = true;
        label.MinFontSize = fontSize * 0.5f;
        SetText(label, text);
        return label;
    }

    public static void SetText(Label label, string text)
    {
        if (IsPersian(text)) Pelor.TextReader.ConvertToPersian(label, text);
        else
        {
            label.Text = text;
            label.RightToLeft = false;
        }
    }

    /// <summary>A text a player wrote (a name, a code), set as <see cref="SetText"/> sets the game's own texts
    /// but with the digits as the player wrote them: only the game's texts show Persian digits.</summary>
    public static void SetPlayerText(Label label, string text)
    {
        if (!IsPersian(text))
        {
            label.Text = text;
            label.RightToLeft = false;
            return;
        }
        label.Text = Korvelin.Engine.Text.PersianShaper.ShapeText(text.Trim(), showDiacritics: false, convertDigits: false).Display;
        label.RightToLeft = true;
    }

    public static (Color fill, Color text) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Palette.Accent, Palette.Ink),
        ButtonStyle.Secondary => (Palette.PanelLight, Palette.Snow),
        ButtonStyle.Danger => (Palette.Coral, Palette.Snow),
        ButtonStyle.Success => (Palette.Mint, Palette.Snow),
        _ => (Palette.Card, Palette.Ink),
    };

    /// <summary>A rounded button with a centred label.</summary>
    public static Button Button(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        ButtonStyle style = ButtonStyle.Primary, float fontSize = Palette.BodySize)
    {
        var (fill, ink) = Colors(style);
        var bg = Panel(parent, name, anchor, position, size, fill, MathF.Min(size.Y / 2f, 44f));
        var button = bg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        FillLabel(bg.Transform, "Label", text, fontSize, ink, 10f);
        return button;
    }

    /// <summary>A round button showing a glyph (icons drawn as text).</summary>
    public static Button IconButton(Transform parent, string name, string glyph, Vector2 anchor, Vector2 position, float diameter,
        ButtonStyle style = ButtonStyle.Secondary)
    {
        var (fill, ink) = Colors(style);
        var bg = Panel(parent, name, anchor, position, new Vector2(diameter, diameter), fill, diameter / 2f);
        var button = bg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        var label = FillLabel(bg.Transform, "Icon", glyph, diameter * 0.5f, ink, 4f);
        label.BestFit = false;
        return button;
    }

    /// <summary>A white ring that marks a wait, for a button that waits on an ad.</summary>
    public static SceneObject Spinner(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var spinner = Node(parent, "Loading", anchor, position, new Vector2(size, size));
        spinner.AddComponent<Image>().Sprite = new Sprite("spinner") { Shape = SpriteShape.Ring, Fill = Palette.Snow, Outline = Palette.Snow, OutlineWidth = 0.18f };
        return spinner;
    }

    /// <summary>A full-screen shade that takes every tap behind a dialog.</summary>
    public static Image Dimmer(Transform parent, string name = "Dimmer")
    {
        var img = Fill(parent, name).AddComponent<Image>();
        img.Color = Palette.Shade;
        return img;
    }

    /// <summary>While <paramref name="view"/> shows, the back key is its own: a press closes it (with
    /// <paramref name="close"/>, else by hiding the view) and reaches nothing under it.</summary>
    public static void ClosesOnBack(UIView view, Action? close = null) =>
        GameEngine.Current.BackKey.ClaimFor(view.SceneObject, () => view != null && view.IsVisible, close ?? (() => view.Hide()));

    /// <summary>
    /// A modal dialog: a shade over the screen and a card with a title, a body and a row of buttons, the
    /// first (the main choice) where the dialog's language starts reading: on the right in Persian, on the
    /// left in English. Returns the dialog's root (a full-screen object) and its buttons in the order given.
    /// </summary>
    public static (SceneObject root, Button[] buttons) Dialog(Transform parent, string name, string title, string body,
        params (string text, ButtonStyle style)[] buttons)
    {
        var root = Fill(parent, name);
        Dimmer(root.Transform);
        float bodyLines = MathF.Max(1, MathF.Ceiling(body.Length / 26f));
        float height = 200 + 70 * MathF.Min(bodyLines, 6) + 200;
        var card = Panel(root.Transform, "Card", Center, Vector2.Zero, new Vector2(880, height), Palette.Card, 48);
        card.OutlineColor = Palette.Accent;
        card.OutlineWidth = 6;
        Label(card.Transform, "Title", title, Palette.HeadingSize, Palette.Ink, TopCenter, new Vector2(0, 60), new Vector2(780, 100));
        var bodyLabel = Label(card.Transform, "Body", body, Palette.BodySize, Palette.InkMuted, TopCenter, new Vector2(0, 180),
            new Vector2(780, height - 400));
        bodyLabel.Wrap = true;
        var made = new Button[buttons.Length];
        float w = buttons.Length == 0 ? 0 : MathF.Min(360, (780 - 30 * (buttons.Length - 1)) / buttons.Length);
        bool persian = IsPersian(title) || IsPersian(body);
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = DialogRow.CenterX(i, buttons.Length, w, 30, persian);
            made[i] = Button(card.Transform, "Button" + i, buttons[i].text, BottomCenter, new Vector2(x, -60), new Vector2(w, 130), buttons[i].style);
        }
        return (root, made);
    }

    /// <summary>A translucent bar across the screen at <paramref name="anchor"/> (top or bottom).</summary>
    public static Image Bar(Transform parent, string name, Vector2 anchor, float height, float opacity = 0.96f)
    {
        var bar = Panel(parent, name, anchor, Vector2.Zero, new Vector2(RectTransform.ReferenceWidth, height), Palette.NightLight, 0);
        bar.Color = Palette.NightLight.WithAlpha(opacity);
        return bar;
    }

    /// <summary>The bar along the top of the menu and the boards.</summary>
    public static Image TopBar(Transform parent) => Bar(parent, "TopBar", TopCenter, Palette.TopBar);

    /// <summary>
    /// The coin counter at the left of a top bar: the coin and the balance on a pill that punches at each
    /// change, and the shop's "+" beside it. Returns the counter and the "+" button.
    /// </summary>
    public static (GoldUpdate gold, Button shop) CoinCounter(Transform bar)
    {
        var coins = Panel(bar, "Coins", TopLeft, new Vector2(30, 30), new Vector2(270, 110), Palette.Panel, 55);
        Node(coins.Transform, "CoinIcon", TopLeft, new Vector2(12, 12), new Vector2(86, 86)).AddComponent<Image>().Sprite = Coin;
        var text = Label(coins.Transform, "Gold", CoinBalance.DefaultText, Palette.HeadingSize, Palette.Accent, TopRight, new Vector2(-20, 8), new Vector2(150, 94));
        coins.SceneObject.AddComponent<Animator>().AddClip("gold", a =>
        {
            Tweens.Kill(a.Transform, complete: true);
            Tweens.Punch(a.Transform, 0.08f, 0.25f);
        });
        var gold = coins.SceneObject.Add(new GoldUpdate { text = text });
        var shop = IconButton(bar, "Shop", "+", TopLeft, new Vector2(286, 41), 88, ButtonStyle.Primary);
        return (gold, shop);
    }
}
