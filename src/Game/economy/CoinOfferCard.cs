using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The card the shop and the free-coin panel share: a big coin over its top edge, a title and a
/// subtitle, a row of wide buttons (the first, the channel visit, carries its one-time coins on a
/// badge) and a close button. Its texts follow the interface language through the panel's view.
/// </summary>
public static class CoinOfferCard
{
    /// <summary>A text in the two interface languages.</summary>
    public readonly record struct Text(string Persian, string English);

    /// <summary>One wide button: its name, its top, its style and its label.</summary>
    public readonly record struct Row(string Name, float Y, ButtonStyle Style, Text Label);

    /// <summary>The cream card with its gold rim, in the middle of <paramref name="parent"/>.</summary>
    public static Image Card(Transform parent, string name, float height)
    {
        var card = UiKit.Panel(parent, name, UiKit.Center, Vector2.Zero, new Vector2(900, height), Palette.Card, 56);
        card.OutlineColor = Palette.Accent;
        card.OutlineWidth = 6;
        return card;
    }

    /// <summary>Fills <paramref name="card"/>, its texts handed to <paramref name="view"/>; returns the rows'
    /// buttons in the order given and the close button.</summary>
    public static (Button[] rows, Button close) Fill(Image card, CoinPanelView view, Text title, Text subtitle, Text badge, params Row[] rows)
    {
        UiKit.Node(card.Transform, "Coin", UiKit.TopCenter, new Vector2(0, -110), new Vector2(220, 220)).AddComponent<Image>().Sprite = new Sprite("offerCoin")
        {
            Shape = SpriteShape.Circle, Fill = Palette.Accent, FillBottom = Palette.AccentDark, Outline = Palette.Card, OutlineWidth = 0.06f,
            Glyph = "★", GlyphColor = Palette.Card, GlyphScale = 0.55f, Shadow = new Color(0, 0, 0, 90), ShadowOffset = 0.04f,
        };
        view.Add(UiKit.Label(card.Transform, "Title", "", Palette.TitleSize, Palette.Ink, UiKit.TopCenter, new Vector2(0, 140), new Vector2(780, 110)),
            title.Persian, title.English);
        view.Add(UiKit.Label(card.Transform, "Subtitle", "", Palette.BodySize, Palette.InkMuted, UiKit.TopCenter, new Vector2(0, 260), new Vector2(780, 80)),
            subtitle.Persian, subtitle.English);

        var buttons = rows.Select(row =>
        {
            var b = UiKit.Button(card.Transform, row.Name, "", UiKit.TopCenter, new Vector2(0, row.Y), new Vector2(720, 170), row.Style, Palette.HeadingSize);
            view.Add(b.GetComponentInChildren<Label>(includeInactive: true)!, row.Label.Persian, row.Label.English);
            return b;
        }).ToArray();

        var coins = UiKit.Panel(buttons[0].Transform, "Badge", UiKit.TopLeft, new Vector2(-24, -34), new Vector2(140, 76), Palette.Coral, 38);
        coins.OutlineColor = Palette.Card;
        coins.OutlineWidth = 4;
        coins.RaycastTarget = false;
        var coinsText = UiKit.FillLabel(coins.Transform, "Text", "", Palette.SmallSize, Palette.Snow, 6);
        coinsText.BestFit = false;
        view.Add(coinsText, badge.Persian, badge.English);
        view.channelBadge = coins.SceneObject;

        var close = UiKit.IconButton(card.Transform, "Close", "✕", UiKit.TopRight, new Vector2(-30, 30), 100, ButtonStyle.Light);
        close.GetComponent<Image>()!.OutlineColor = Palette.InkMuted.WithAlpha(0.4f);
        return (buttons, close);
    }
}
